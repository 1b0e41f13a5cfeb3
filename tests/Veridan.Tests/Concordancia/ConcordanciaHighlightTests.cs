/*
 * Checks that a verse's markup highlights the stretches where the search would match, and that
 * everything else in the verse appears exactly as written. Marked builds a highlighter for a
 * culture, sets its query and produces the markup, and Shown parses that markup back into plain
 * text with brackets around the marked runs. Comparing the parsed result and not the markup string
 * leaves the highlighter free in how it writes its tags.
 */
using System.Globalization;
using System.Text;
using Veridan.Concordancia;
using Veridan.Engine.Text;
using Xunit;

namespace Veridan.Tests.Concordancia;

public sealed class ConcordanciaHighlightTests
{
    private const string Accent = "#3F6FE0";

    /// <summary>The rows' text as it shows: the marked stretches in brackets; anything else styled fails.</summary>
    private static string Shown(string markup)
    {
        // Plain holds the text after parsing, so tags that belong to a verse remain visible here
        // only if the highlighter wrote them as text. A run that is bold without the accent, or
        // coloured without bold, fails the test.
        var rich = RichText.Parse(markup);
        var shown = new StringBuilder();
        foreach (var run in rich.Runs)
        {
            string text = rich.Plain.Substring(run.Start, run.Length);
            if (!run.Bold && !run.HasColor && !run.Italic && run.Size == 0)
                shown.Append(text);
            else if (run.Bold && run.HasColor && run.Color.ToHex() == Accent && !run.Italic && run.Size == 0)
                shown.Append('[').Append(text).Append(']');
            else
                Assert.Fail($"\"{text}\" is styled otherwise than marked");
        }
        return shown.ToString();
    }

    private static string Marked(string verse, string query, string culture = "pt-BR") =>
        Shown(new ConcordanciaHighlight(new CultureInfo(culture), Accent) { Query = query }.Markup(verse));

    /// <summary>
    /// Matches that overlap or touch are joined: "aaa" occurs in "aaaa" at 0 and at 1, and both
    /// together give the single mark [aaaa].
    /// </summary>
    [Theory]
    [InlineData("E disse Deus: Haja luz; e houve luz.", "luz", "E disse Deus: Haja [luz]; e houve [luz].")]
    [InlineData("a LUZ voltou, Luz do mundo", "luz", "a [LUZ] voltou, [Luz] do mundo")]        // letter case aside
    [InlineData("a LUZ voltou", "LuZ", "a [LUZ] voltou")]
    [InlineData("com água nos olhos", "agua", "com água nos olhos")]                           // accents count
    [InlineData("com agua e água", "água", "com agua e [água]")]
    [InlineData("No princípio criou", "incípi", "No pr[incípi]o criou")]                       // inside a word
    [InlineData("Haja luz; e houve", "luz; e", "Haja [luz; e] houve")]                          // a phrase with punctuation
    [InlineData("aaaa b aaa", "aaa", "[aaaa] b [aaa]")]                                         // overlapping: one mark
    [InlineData("amémamém", "amém", "[amémamém]")]                                              // touching: one mark
    [InlineData("luz", "luz", "[luz]")]
    [InlineData("sem nada", "luz", "sem nada")]
    [InlineData("ISRAEL", "israel", "[ISRAEL]")]
    public void Every_occurrence_of_the_query_is_marked_as_the_search_matches_it(string verse, string query, string shown)
    {
        Assert.Equal(shown, Marked(verse, query));
    }

    [Fact]
    public void Lower_casing_follows_the_search_culture()
    {
        // Turkish lowers "I" to dotless "ı": its search would not find "israel" in "ISRAEL", so nothing is marked.
        Assert.Equal("ISRAEL", Marked("ISRAEL", "israel", "tr-TR"));
    }

    /// <summary>
    /// Tags inside a verse are ordinary characters to both search and display. A match may even
    /// begin inside one, as "&lt;b&gt;l" does, and unbalanced tags must not affect the text around
    /// them.
    /// </summary>
    [Theory]
    [InlineData("<b>luz</b> e trevas", "luz", "<b>[luz]</b> e trevas")]
    [InlineData("luz <color=#FF0000>vermelha</color>", "luz", "[luz] <color=#FF0000>vermelha</color>")]
    [InlineData("</color></b> luz <size=300>", "luz", "</color></b> [luz] <size=300>")]
    [InlineData("a <lt> luz", "luz", "a <lt> [luz]")]
    [InlineData("x <b>luz</b> y", "<b>l", "x [<b>l]uz</b> y")]                                   // a query with markup is text too
    [InlineData("a < b > c", "< b", "a [< b] > c")]
    public void Markup_like_verse_text_shows_as_written_and_styles_nothing(string verse, string query, string shown)
    {
        Assert.Equal(shown, Marked(verse, query));
    }
}
