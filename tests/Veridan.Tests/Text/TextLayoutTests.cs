/*
 * Checks how TextLayout.Build breaks text into lines, aligns them, and places and styles glyphs,
 * and that Rebuild on a used layout gives the same result. Most tests go through Lay, which parses
 * the text and builds it in a plain sans style. Widths are measured with the layout itself through
 * WidthOf rather than written as numbers, so the expectations do not depend on the font's metrics.
 * LineTexts turns glyph ranges back into strings for comparing line breaks.
 */
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;
using Xunit;

namespace Veridan.Tests.Text;

public class TextLayoutTests
{
    static readonly FontStyle Sans = new(FontFamily.Sans, false, false);

    /// <summary>
    /// The default infinite width means only line breaks in the text start a new line.
    /// </summary>
    static TextLayout Lay(string text, float width = float.PositiveInfinity, TextAlign align = TextAlign.Left,
                          float size = 40, bool wrap = true) =>
        TextLayout.Build(RichText.Parse(text), new TextSettings(size, Sans, align, wrap, width));

    /// <summary>
    /// Natural width on an unbounded line. Trailing spaces are not counted, so it measures the
    /// visible text only.
    /// </summary>
    static float WidthOf(string text, float size = 40) => Lay(text, size: size).Width;

    /// <summary>
    /// Pass the text as it is after parsing: Source indexes the plain text, so marked-up input
    /// would pick wrong characters. A line break has no glyph, so an empty line gives an empty
    /// string, while hanging spaces do appear.
    /// </summary>
    static string[] LineTexts(TextLayout layout, string plain)
    {
        var lines = layout.Lines;
        var result = new string[lines.Length];
        for (int l = 0; l < lines.Length; l++)
        {
            var chars = new System.Text.StringBuilder();
            for (int i = lines[l].FirstGlyph; i < lines[l].FirstGlyph + lines[l].GlyphCount; i++)
                chars.Append(plain[layout.Glyphs[i].Source]);
            result[l] = chars.ToString();
        }
        return result;
    }

    [Theory]
    [InlineData("aa bb cc", "aa bb", new[] { "aa bb ", "cc" })]          // breaks after the space; the space hangs
    [InlineData("aaa bbb", "bbb", new[] { "aaa ", "bbb" })]              // next line starts with the word, not a space
    [InlineData("abcdefghij", "abcd", new[] { "abcd", "efgh", "ij" })]   // a word wider than the line breaks by characters
    [InlineData("a abcdefghij", "abcd", new[] { "a ", "abcd", "efgh", "ij" })]
    [InlineData("bem-aventurado", "bem-aven", new[] { "bem-", "aventura", "do" })]
    [InlineData("ab    ", "ab", new[] { "ab    " })]                      // trailing spaces never push a wrap
    [InlineData("a\n\nb", "a", new[] { "a", "", "b" })]
    [InlineData("a\n", "a", new[] { "a", "" })]
    public void Wraps_at_word_boundaries_and_line_breaks(string text, string fits, string[] expected)
    {
        // The box is exactly as wide as the sample that should fit. In "bem-aventurado" the break
        // after the hyphen is taken first, and only then is "aventurado", still too wide, cut by
        // characters into "aventura" and "do".
        var layout = Lay(text, WidthOf(fits));
        Assert.Equal(expected, LineTexts(layout, text));
    }

    [Fact]
    public void Line_width_leaves_out_trailing_spaces_and_wrapped_lines_start_at_the_left()
    {
        var layout = Lay("aaa bbb", WidthOf("bbb"));
        Assert.Equal(WidthOf("aaa"), layout.Lines[0].Width, 3);
        // The space stays on the line it ended, so the wrapped word is not indented by it.
        Assert.Equal(0, layout.Glyphs[layout.Lines[1].FirstGlyph].X, 3);
        Assert.Equal(WidthOf("bbb"), layout.Width, 3);
    }

    [Fact]
    public void Text_laid_out_in_its_own_width_stays_on_one_line()
    {
        const string text = "No princípio criou Deus os céus e a terra.";
        float natural = WidthOf(text);
        // The width a text reports must be enough to hold it, or a label sized to its own text
        // would wrap through rounding. One unit less has to force a second line.
        Assert.Single(Lay(text, natural).Lines.ToArray());
        Assert.Equal(2, Lay(text, natural - 1).Lines.Length);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 0.5f)]
    [InlineData(TextAlign.Right, 1f)]
    public void Lines_are_aligned_in_the_width(TextAlign align, float share)
    {
        const float box = 800;
        var layout = Lay("Gênesis (3)", box, align);
        float width = WidthOf("Gênesis (3)");
        // The space left over is 800 less the text's width; left alignment puts none of it before
        // the line, centre half and right all.
        Assert.Equal((box - width) * share, layout.Lines[0].X, 3);
        Assert.Equal((box - width) * share, layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void Unbounded_lines_align_within_the_widest()
    {
        var layout = Lay("a\nwide line", align: TextAlign.Right);
        // With no finite box to align in, the widest line serves as one: "a" ends at its right
        // edge and "wide line" itself starts at 0.
        Assert.Equal(layout.Width, layout.Lines[0].X + layout.Lines[0].Width, 3);
        Assert.Equal(0, layout.Lines[1].X, 3);
    }

    [Fact]
    public void Size_runs_scale_advances_and_set_the_line_height()
    {
        var layout = TextLayout.Build(RichText.Parse("<size=80>A</size>A"), new TextSettings(40, Sans));
        var g = layout.Glyphs;
        Assert.Equal(80, g[0].Size);
        Assert.Equal(40, g[1].Size);
        Assert.Equal(2 * g[1].Advance, g[0].Advance, 3);
        // The largest size on the line sets its height: 80 × 1.25 = 100, not the 50 that the
        // label's own size would give.
        Assert.Equal(80 * 1.25f, layout.Height, 3);
        Assert.Equal(g[0].Baseline, g[1].Baseline);            // one baseline per line
    }

    [Fact]
    public void Empty_lines_keep_their_height()
    {
        var one = Lay("a");
        var three = Lay("a\n\nb");
        Assert.Equal(3 * one.Height, three.Height, 3);
        // Even empty text takes up height, so an empty label does not collapse.
        Assert.True(Lay("").Height > 0);
    }

    [Fact]
    public void Lines_know_the_characters_they_cover()
    {
        const string text = "um dois\ntrês";
        var layout = Lay(text, WidthOf("um dois"));
        var lines = layout.Lines;
        // SourceEnd is exclusive: "um dois" covers 0 to 7, the line break at index 7 belongs to
        // neither line, and "três" runs from 8 to 12.
        Assert.Equal((0, 7), (lines[0].SourceStart, lines[0].SourceEnd));
        Assert.Equal((8, 12), (lines[1].SourceStart, lines[1].SourceEnd));
    }

    [Fact]
    public void Style_comes_from_the_markup_and_the_label()
    {
        // A glyph's Face is an index into a library's Faces; no library is passed to Build here,
        // so the shared one must be the one it refers to.
        var fonts = FontLibrary.Shared;
        var layout = TextLayout.Build(RichText.Parse("a<b>b</b><color=#FF0000>c</color>"),
                                      new TextSettings(40, new FontStyle(FontFamily.Serif, false, true)));
        var g = layout.Glyphs;
        Assert.Same(fonts.Get(new FontStyle(FontFamily.Serif, false, true)), fonts.Faces[g[0].Face]);
        // Markup adds to the label's style instead of replacing it: bold inside an italic label
        // gives the bold italic face.
        Assert.Same(fonts.Get(new FontStyle(FontFamily.Serif, true, true)), fonts.Faces[g[1].Face]);
        Assert.False(g[0].HasColor);
        Assert.True(g[2].HasColor);
        Assert.Equal("#FF0000", g[2].Color.ToHex());
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_are_one_glyph()
    {
        var layout = Lay("a\U0001F600b");
        // The emoji takes two UTF-16 units, at 1 and 2, so "b" has source index 3 although it is
        // the third glyph.
        Assert.Equal(new[] { 0, 1, 3 }, layout.Glyphs.ToArray().Select(g => g.Source));
    }

    [Fact]
    public void Rebuilding_gives_the_same_layout_as_building_anew()
    {
        var settings = new TextSettings(40, Sans, TextAlign.Center, true, 500);
        var text = RichText.Parse("<size=32><b>12</b></size> No princípio criou Deus os céus e a terra.");
        var fresh = TextLayout.Build(text, settings);
        // Starts with more glyphs than the new text needs, so any left over from the earlier
        // content would show in the comparison.
        var reused = Lay("something else entirely, and longer than the verse that follows it here");
        reused.Rebuild(text, settings);
        Assert.Equal(fresh.Glyphs.ToArray(), reused.Glyphs.ToArray());
        Assert.Equal(fresh.Lines.ToArray(), reused.Lines.ToArray());
        Assert.Equal(fresh.Height, reused.Height);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void Degenerate_widths_do_not_hang_or_lose_text(float width)
    {
        // Nothing fits in a zero or negative width, and ordered comparisons with NaN are false, so
        // breaking must still move forward when no character ever fits.
        var layout = Lay("ab cd", width);
        // All five characters, the space included, keep their glyphs; how they are spread over
        // lines is left open.
        Assert.Equal(5, layout.Glyphs.Length);
        Assert.True(layout.Lines.Length >= 1);
    }
}
