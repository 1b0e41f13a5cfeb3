/*
 * Pins down how RichText.Parse splits marked-up text into plain text and styled runs, and how
 * RichText.Escape keeps outside text from being read as markup. The tests compare either the plain
 * text or the compact form that Describe makes of the runs, where empty brackets mean a run with
 * no style of its own. Tags that are malformed or lack a partner must survive as literal
 * characters.
 */
using System.Globalization;
using System.Text;
using Veridan.Engine.Text;
using Xunit;

namespace Veridan.Tests.Text;

/// <summary>
/// A closing tag pairs with an open one of its own name even across other tags: in
/// `&lt;b&gt;&lt;i&gt;x&lt;/b&gt;y&lt;/i&gt;z`, y stays italic only. An inner colour wins until it
/// closes, then the outer one returns. Sizes are held within limits, 99999 becoming 1000 and -5
/// becoming 1, and neighbouring text of equal style forms one run.
/// </summary>
public class RichTextTests
{
    // Each run is written as its text followed by its style in brackets: size, colour, b, i.
    [Theory]
    [InlineData("<size=32><color=#454558><b>12</b></color></size> verse text", "12[32 #454558 b] verse text[]")]
    [InlineData("Gênesis <color=#65667B>(3)</color>", "Gênesis [](3)[#65667B]")]
    [InlineData("word <color=#45CDD1><i>Deus</i></color>, more", "word []Deus[#45CDD1 i], more[]")]
    [InlineData("<b><i>x</b>y</i>z", "x[b i]y[i]z[]")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>", "a[#FF0000]b[#00FF00]c[#FF0000]")]
    [InlineData("<B>x</B>", "x[b]")]
    [InlineData("<color=\"#FF0000\">x</color>", "x[#FF0000]")]
    [InlineData("<size=99999>x</size>", "x[1000]")]
    [InlineData("<size=-5>x</size>", "x[1]")]
    [InlineData("<size=12.5>x</size>", "x[12.5]")]
    [InlineData("<<b>x</b>", "<[]x[b]")]
    [InlineData("<b>a</b></b>", "a[b]</b>[]")]
    [InlineData("<b><b>a</b>b</b>c", "ab[b]c[]")]
    public void Markup_becomes_styled_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    // What is not a well-formed, paired tag is shown exactly as typed.
    [Theory]
    [InlineData("<u>a</u>")]
    [InlineData("a</b>b")]
    [InlineData("<b>a")]
    [InlineData("<")]
    [InlineData("a < b > c")]
    [InlineData("a<b")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<size=>x</size>")]
    [InlineData("<size=NaN>x</size>")]
    [InlineData("<color=red>x</color>")]
    [InlineData("<color=#12345>x</color>")]
    [InlineData("<b=1>x</b>")]
    [InlineData("</i>x<i>")]
    [InlineData("<>")]
    public void Bad_or_unpaired_tags_stay_as_text(string text)
    {
        var rt = RichText.Parse(text);
        Assert.Equal(text, rt.Plain);
        // Keeping the characters is not enough: an unclosed `<b>` must not style what follows it
        // either.
        Assert.All(rt.Runs, r => Assert.False(r.Bold || r.Italic || r.HasColor || r.Size > 0));
    }

    // Outside text escaped and then marked up shows as it was, and only the markup around it styles it.
    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("</b></color></size>")]
    [InlineData("<color=#FF0000>vermelho</color> e <size=200>grande</size>")]
    [InlineData("<lt>")]
    [InlineData("a < b > c <")]
    [InlineData("<<b>>")]
    [InlineData("sem marcas")]
    [InlineData("")]
    public void Escaped_text_shows_as_given_and_can_not_open_or_close_a_tag(string outside)
    {
        var escaped = RichText.Escape(outside);
        var built = new StringBuilder();
        // The two ways of escaping, into a new string and into an existing builder, must agree.
        RichText.AppendEscaped(built, outside);
        Assert.Equal(escaped, built.ToString());

        Assert.Equal(outside, RichText.Parse(escaped).Plain);
        Assert.All(RichText.Parse(escaped).Runs, r => Assert.False(r.Bold || r.Italic || r.HasColor || r.Size > 0));
        // Empty text yields no run, so Describe would give nothing at all rather than the "[b]"
        // expected below.
        if (outside.Length == 0) return;
        // One bold run has to cover the whole text, so an outside `</b>` has neither ended the
        // real tag nor split the run.
        Assert.Equal(outside + "[b]", Describe(RichText.Parse("<b>" + escaped + "</b>")));
        Assert.Equal("a[]" + outside + "[#00FF00 i]z[]", Describe(RichText.Parse("a<color=#00FF00><i>" + escaped + "</i></color>z")));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<b>a</b> <i>b</i>", "a b")]
    [InlineData("<size=32><color=#454558><b>12</b></color></size> No princípio", "12 No princípio")]
    [InlineData("x<b></b>y", "xy")]
    public void Plain_text_drops_only_the_markup(string text, string plain)
    {
        var rt = RichText.Parse(text);
        Assert.Equal(plain, rt.Plain);
        // Runs tile the shown text without gaps or empties.
        int at = 0;
        foreach (var r in rt.Runs)
        {
            Assert.Equal(at, r.Start);
            // An empty pair, as in `x<b></b>y`, must not leave a zero-length run behind.
            Assert.True(r.Length > 0);
            at += r.Length;
        }
        // Catches a tail that no run covers, which the checks inside the loop would miss; for
        // empty text both sides are 0.
        Assert.Equal(plain.Length, at);
    }

    /// <summary>
    /// Styles are written in a fixed order whatever the order of the tags, and in the invariant
    /// culture, so 12.5 keeps its point on a machine that writes decimals with a comma.
    /// </summary>
    static string Describe(RichText rt)
    {
        var sb = new StringBuilder();
        foreach (var r in rt.Runs)
        {
            // Start and Length index the plain text, not the marked-up input.
            sb.Append(rt.Plain, r.Start, r.Length).Append('[');
            var parts = new List<string>();
            if (r.Size > 0) parts.Add(r.Size.ToString(CultureInfo.InvariantCulture));
            // Alpha is added only below 1, so a translucent colour cannot pass for the opaque one
            // in an expected string.
            if (r.HasColor) parts.Add(r.Color.A < 1 ? r.Color.ToHex() + r.Color.A8.ToString("X2", CultureInfo.InvariantCulture) : r.Color.ToHex());
            if (r.Bold) parts.Add("b");
            if (r.Italic) parts.Add("i");
            sb.Append(string.Join(' ', parts)).Append(']');
        }
        return sb.ToString();
    }
}
