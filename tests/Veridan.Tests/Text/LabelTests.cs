/*
 * Checks how a Label turns its text into layouts, measurements and draw commands. LayoutFor is the
 * centre of it: it gives the layout for a width and keeps it for later calls, and the tests
 * compare object identity or a renderer mark to tell reuse from rebuilding. The measuring tests
 * hold PreferredWidth, PreferredHeight and MeasureWidth against that layout or known line heights,
 * and the drawing tests read back the commands EmitDraw adds to a DrawList.
 */
using Veridan.Engine;
using Veridan.Engine.Rendering;
using Veridan.Engine.Widgets;
using Xunit;

namespace Veridan.Tests.Text;

public class LabelTests
{
    const string Verse = "<size=32><color=#454558><b>12</b></color></size> No princípio criou Deus os céus e a terra.";

    static Label NewLabel(string text = Verse) => new() { Text = text, FontSize = 40 };

    // A layout the renderer has marked keeps the mark until it is rebuilt.
    static bool Rebuilt(Label l, float width, Action change)
    {
        var layout = l.LayoutFor(width);
        layout.RendererStamp = -7;
        change();
        var after = l.LayoutFor(width);
        return !ReferenceEquals(layout, after) || after.RendererStamp != -7;
    }

    [Fact]
    public void Layout_is_reused_until_text_style_or_width_change()
    {
        var l = NewLabel();
        Assert.False(Rebuilt(l, 500, () => { }));
        // The opening tag is nine characters long, so joining it to the rest gives equal text in a
        // new string: the label must compare content, not references.
        Assert.False(Rebuilt(l, 500, () => l.Text = string.Concat("<size=32>", Verse.AsSpan(9))));   // same text, new string
        Assert.False(Rebuilt(l, 500, () => l.Color = Color.White));
        Assert.False(Rebuilt(l, 500, () => l.VAlign = VerticalAlign.Bottom));
        Assert.False(Rebuilt(l, 500, () => l.LayoutFor(500.004f)));      // rounding drift is the same width
        // The changes pile up on one label. Rebuilt asks for the layout before each of them, so a
        // rebuild owed to the previous change is not counted for the next.
        Assert.True(Rebuilt(l, 500, () => l.Text = "Outro texto"));
        Assert.True(Rebuilt(l, 500, () => l.Bold = true));
        Assert.True(Rebuilt(l, 500, () => l.FontSize = 44));
        Assert.True(Rebuilt(l, 500, () => l.Align = TextAlign.Center));
        Assert.True(Rebuilt(l, 500, () => l.Family = FontFamily.Serif));
        Assert.True(Rebuilt(l, 500, () => l.SizeTagScale = 1.5f));
    }

    [Fact]
    public void Size_tags_grow_with_the_tag_scale_and_plain_text_with_the_font_size_only()
    {
        var numero = new Label { Text = "<size=32>12</size>", FontSize = 40 };
        var simples = new Label { Text = "12", FontSize = 40 };
        float n = numero.PreferredWidth(), p = simples.PreferredWidth();
        // Both widths were measured before the scale changed. Only the text inside a size tag may
        // double; the plain text keeps its width.
        numero.SizeTagScale = simples.SizeTagScale = 2;
        Assert.Equal(2 * n, numero.PreferredWidth(), 1);
        Assert.Equal(p, simples.PreferredWidth(), 1);
    }

    [Fact]
    public void A_row_measured_at_one_width_and_drawn_at_another_keeps_both_layouts()
    {
        var l = NewLabel();
        var measured = l.LayoutFor(500);
        var drawn = l.LayoutFor(480);
        // The two widths are asked for in turn, as measuring and drawing do each frame; a label
        // that kept just the latest layout would rebuild on each call and fail.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Same(measured, l.LayoutFor(500));
            Assert.Same(drawn, l.LayoutFor(480));
        }
    }

    [Theory]
    [InlineData(true, "12 No princípio criou Deus os céus e a terra.")]
    [InlineData(false, Verse)]
    public void Plain_text_strips_tags_unless_rich_text_is_off(bool rich, string plain)
    {
        var l = NewLabel();
        l.RichText = rich;
        Assert.Equal(plain, l.PlainText);
    }

    [Fact]
    public void Preferred_sizes_follow_the_wrapped_text()
    {
        var l = NewLabel("um dois três quatro");
        float natural = l.PreferredWidth();
        Assert.Equal(l.LayoutFor(float.PositiveInfinity).Width, natural, 3);
        // One line at size 40 is 40 * 1.25 = 50 high. At 0.6 of the natural width the text needs
        // two lines, 100; without wrapping it is 50 again, and a line spacing of 2 makes it 80.
        Assert.Equal(40 * 1.25f, l.PreferredHeight(natural), 3);
        Assert.Equal(2 * 40 * 1.25f, l.PreferredHeight(natural * 0.6f), 3);
        l.Wrap = false;
        Assert.Equal(40 * 1.25f, l.PreferredHeight(natural * 0.6f), 3);
        l.LineSpacing = 2;
        Assert.Equal(40 * 2f, l.PreferredHeight(natural), 3);
    }

    [Fact]
    public void Measured_width_is_where_layout_puts_the_next_character()
    {
        const string text = "Olá, “mundo” — já\tvai";
        var l = NewLabel(text);
        // With tags off, glyph i belongs to character i, spaces and the tab included, so its X
        // must equal the measured width of the i characters before it.
        l.RichText = false;
        l.Bold = true;
        var glyphs = l.LayoutFor(float.PositiveInfinity).Glyphs;
        for (int i = 0; i < text.Length; i++)
            Assert.Equal(glyphs[i].X, l.MeasureWidth(text.AsSpan(0, i)), 3);
    }

    [Theory]
    [InlineData(VerticalAlign.Top, 0f)]
    [InlineData(VerticalAlign.Middle, 0.5f)]
    [InlineData(VerticalAlign.Bottom, 1f)]
    public void Emitted_text_sits_in_the_rect_by_vertical_alignment_and_scale(VerticalAlign valign, float share)
    {
        var l = NewLabel("Gênesis <color=#65667B>(3)</color>");
        l.VAlign = valign;
        l.Color = new Color(0, 0, 0, 0.8f);
        var list = new DrawList();
        const float scale = 0.5f;
        // The rectangle is already scaled, 300 by 150, while the label lays out in its own units,
        // 600 by 300.
        var rect = new RectF(10, 20, 600 * scale, 300 * scale);
        l.EmitDraw(list, rect, 0.5f, scale);

        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Equal(DrawKind.Text, cmd.Kind);
        Assert.Same(l.LayoutFor(600), cmd.Text);          // laid out in the label's own, unscaled width
        float height = cmd.Text!.Height;
        // The spare height is shared out in label units and then scaled. For text 50 high in the
        // middle, Y is 20 + 250 * 0.5 * 0.5 = 82.5.
        Assert.Equal(20 + (300 - height) * share * scale, cmd.Rect.Y, 3);
        Assert.Equal(10, cmd.Rect.X);
        Assert.Equal(scale, cmd.Scale);
        Assert.Equal(0.4f, cmd.Color.A, 3);               // the label's alpha times the group's
    }

    [Theory]
    [InlineData("", 1f, 1f)]
    [InlineData("texto", 0f, 1f)]
    [InlineData("texto", 1f, 0f)]
    public void Nothing_is_emitted_for_empty_or_invisible_text(string text, float alpha, float scale)
    {
        var l = NewLabel(text);
        var list = new DrawList();
        // Each case makes one thing vanish, the text, the alpha or the scale, and any one of them
        // must keep the list empty.
        l.EmitDraw(list, new RectF(0, 0, 500, 100), alpha, scale);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_copied_label_has_its_own_text_and_layouts()
    {
        var original = NewLabel("original");
        var originalLayout = original.LayoutFor(500);
        // The layout is built before the copy is made, so a cache shared between the two would
        // show up once the copy's text and weight change.
        var copy = (Label)original.CloneForCopy();
        copy.Text = "cópia com outro texto";
        copy.Bold = true;

        Assert.Equal("original", original.PlainText);
        Assert.False(original.Bold);
        Assert.Same(originalLayout, original.LayoutFor(500));
        Assert.Equal("original".Length, original.LayoutFor(500).Glyphs.Length);
        Assert.Equal("cópia com outro texto", copy.PlainText);
        Assert.NotSame(originalLayout, copy.LayoutFor(500));
    }
}
