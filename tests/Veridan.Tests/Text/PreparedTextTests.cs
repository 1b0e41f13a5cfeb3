/*
 * Checks that text parsed and laid out ahead of time by PreparedText.Prepare ends up in a Label
 * exactly as if the label had laid it out itself. Tests start from labels with equal settings,
 * hand one of them a prepared text through SetText or TryAdoptLayout, and compare it with a label
 * that was given the plain string. Identity of the TextLayout object shows whether prepared work
 * was reused, while comparing glyphs and lines by value shows that the result is right. The last
 * test instead compares a width predicted before any layout with the one layout later gives.
 */
using Veridan.Engine;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;
using Xunit;

namespace Veridan.Tests.Text;

public class PreparedTextTests
{
    /// <summary>
    /// Carries size, colour and bold markup, so that the tag scale and RichText settings can affect
    /// the result, and is long enough to need wrapping.
    /// </summary>
    const string Verse = "<size=32><color=#454558><b>16</b></color></size> Porque Deus amou o mundo de tal maneira que deu o seu " +
                         "Filho unigênito, para que todo aquele que nele crê não pereça, mas tenha a vida eterna.";

    /// <summary>
    /// Gives a new label on each call, so a test can change one without touching its reference;
    /// both sides of a comparison must start from these same settings.
    /// </summary>
    static Label NewLabel() => new() { FontSize = 44, Family = FontFamily.Serif, LineSpacing = 1.5f, SizeTagScale = 1.25f };

    /// <summary>
    /// Floats are compared without tolerance: the same text in the same shape must give identical
    /// numbers, not close ones.
    /// </summary>
    static void SameLayout(TextLayout expected, TextLayout actual)
    {
        Assert.Equal(expected.Height, actual.Height);
        Assert.Equal(expected.Width, actual.Width);
        Assert.Equal(expected.Lines.ToArray(), actual.Lines.ToArray());
        Assert.Equal(expected.Glyphs.ToArray(), actual.Glyphs.ToArray());
    }

    [Fact]
    public async Task Text_prepared_on_a_worker_is_laid_out_as_the_label_would_and_drawn_without_laying_it_out_again()
    {
        var own = NewLabel();
        own.Text = Verse;
        // The shape comes from a third label, so reuse has to rest on equal settings and not on
        // which label produced the shape.
        var shape = NewLabel().ShapeFor(600);
        var prepared = await Task.Run(() => PreparedText.Prepare(Verse, shape));

        var label = NewLabel();
        label.SetText(prepared);

        Assert.Equal(Verse, label.Text);
        Assert.Equal(own.PlainText, label.PlainText);
        Assert.Same(prepared.Layout, label.LayoutFor(600));
        SameLayout(own.LayoutFor(600), label.LayoutFor(600));
        Assert.Equal(own.PreferredWidth(), label.PreferredWidth());
    }

    /// <summary>What changed between preparing and setting: the label lays the text out itself, in its own shape.</summary>
    public static TheoryData<string, Action<Label>, float> Changes => new()
    {
        { "another width", _ => { }, 480 },
        { "another size", l => l.FontSize = 52, 600 },
        { "bold", l => l.Bold = true, 600 },
        { "no markup", l => l.RichText = false, 600 },
        { "another tag scale", l => l.SizeTagScale = 2, 600 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Text_prepared_in_another_shape_is_laid_out_again_in_the_label_s_own(string what, Action<Label> change, float width)
    {
        var prepared = PreparedText.Prepare(Verse, NewLabel().ShapeFor(600));
        var label = NewLabel();
        // The change comes before SetText, so the label already differs from the prepared shape on
        // arrival. In the width case nothing differs until 480 is asked for below.
        change(label);
        label.SetText(prepared);

        var own = NewLabel();
        change(own);
        own.Text = Verse;
        Assert.True(own.PlainText == label.PlainText, what);
        SameLayout(own.LayoutFor(width), label.LayoutFor(width));
    }

    [Fact]
    public void Setting_the_text_a_label_already_shows_keeps_its_layout_and_a_later_text_replaces_the_prepared_one()
    {
        var label = NewLabel();
        label.Text = Verse;
        var layout = label.LayoutFor(600);
        // Prepare makes a layout object of its own, so the identity check that follows proves the
        // label kept the one it had.
        label.SetText(PreparedText.Prepare(Verse, label.ShapeFor(600)));
        Assert.Same(layout, label.LayoutFor(600));

        label.SetText(PreparedText.Prepare("Outro", label.ShapeFor(600)));
        // Set before "Outro" is ever asked for its layout; a leftover would show as 5 glyphs
        // against the 8 of "Terceiro".
        label.Text = "Terceiro";
        Assert.Equal("Terceiro", label.PlainText);
        Assert.Equal(NewLabelWith("Terceiro").LayoutFor(600).Glyphs.Length, label.LayoutFor(600).Glyphs.Length);
    }

    [Fact]
    public void A_label_resized_takes_its_own_text_laid_out_ahead_in_the_new_size_and_refuses_a_stale_one()
    {
        var label = NewLabelWith(Verse);
        _ = label.LayoutFor(600);
        var larger = PreparedText.Prepare(Verse, label.ShapeFor(600) with
        {
            Settings = label.ShapeFor(600).Settings with { Size = 55, TagScale = 1.5f },
        });
        // Not in the label's shape yet: refused, and the label keeps laying out in its own.
        Assert.False(label.TryAdoptLayout(larger));

        label.FontSize = 55;
        label.SizeTagScale = 1.5f;
        // The very object refused above is accepted once size and tag scale match, so a refusal
        // does not use it up.
        Assert.True(label.TryAdoptLayout(larger));
        Assert.Same(larger.Layout, label.LayoutFor(600));
        var own = NewLabelWith(Verse);
        own.FontSize = 55;
        own.SizeTagScale = 1.5f;
        SameLayout(own.LayoutFor(600), label.LayoutFor(600));
        Assert.Equal(own.PreferredHeight(600), label.PreferredHeight(600));

        // The text changed before the hand-over: the layout made for the old one is not taken.
        label.Text = "Outro versículo";
        // Size and tag scale still match here, so this refusal rests on the text alone.
        Assert.False(label.TryAdoptLayout(larger));
        Assert.Equal("Outro versículo", label.PlainText);
    }

    static Label NewLabelWith(string text)
    {
        var l = NewLabel();
        l.Text = text;
        return l;
    }

    [Fact]
    public void The_expected_width_of_a_label_in_rows_never_laid_out_on_a_hidden_page_is_the_width_layout_then_gives_it()
    {
        // Both are assigned inside the scene callback; the loop overwrites rotulo, which ends as
        // the label of the last of three rows.
        Label? rotulo = null;
        GameObject? pagina = null;
        var app = new Headless(s =>
        {
            // As the reader's chapter page: a scrolled stack with padding, of rows with padding, hidden until shown.
            pagina = new GameObject("Pagina", s.Root("R")) { Alpha = 0 };
            pagina.Rect.Stretch(40, 0, 20, 0);
            var sv = Ui.VerticalList(pagina, "Lista", out var content, spacing: 4);
            sv.GameObject.Rect.Stretch(8, 0, 8, 0);
            var pilha = content.GetComponent<VerticalLayout>()!;
            pilha.PaddingLeft = 30;
            pilha.PaddingRight = 10;
            for (int i = 0; i < 3; i++)
            {
                var linha = Ui.Box(content, "", Color.White, 20, catchesTaps: true);
                linha.AddComponent<VerticalLayout>().Padding(20, 14);
                rotulo = Ui.Text(linha, "Texto", Verse, 44, Color.Black);
                linha.SetActive(false);
            }
        });
        // These frames run with the row inactive and the page transparent, so ExpectedWidth has to
        // work from the ancestors' insets and padding.
        app.Frames(2);
        float esperada = rotulo!.ExpectedWidth();

        pagina!.Alpha = 1;
        rotulo.GameObject.Parent!.SetActive(true);
        app.Frames(1);
        Assert.Equal(rotulo.GameObject.Rect.LocalRect.Width, esperada, 3);
        // Insets and padding taken off the canvas width: 60 is the page's 40 + 20, 16 the list's 8
        // + 8, then 40 for the stack's 30 + 10 and 40 for the row's 20 on each side, 156 in all.
        Assert.Equal(app.Runtime.CanvasSize.X - 60 - 16 - 40 - 40, esperada, 3);
    }
}
