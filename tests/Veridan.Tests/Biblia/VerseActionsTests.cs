/*
 * Follows a verse row from the tap that selects it to the closing of its options, checking label
 * colour, row background, saved references and shared text. OpenVerse selects a row and opens the
 * options, or closes them if they are open; OpenOptions, Marcar and Share close them, and the
 * label must then show its marked, day or night colour. A start position such as "42|3" is a book
 * counted from 0 and a chapter counted from 1, here John 3. The last two tests use pointer input
 * to check that real taps reach the same behaviour.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Leitura;

public class VerseActionsTests
{
    [Fact]
    public void Tapping_an_unmarked_verse_selects_it_and_opens_the_options_without_the_mark()
    {
        using var l = new Leitor("42|3");
        l.B.OpenVerse(l.Verso(16));
        Assert.Same(l.Verso(16), l.B.boxAtual);
        // idVerse counts from 0, while Verso and the saved references count from 1: verse 16 has
        // idVerse 15 and the reference "3|16".
        Assert.Equal(15, l.B.idVerse);
        Assert.Equal(l.B.Select, l.CorDoVerso(16));
        Assert.True(l.B.Options.GetBool("On"));
        Assert.False(l.B.Mark.ActiveSelf);
    }

    [Fact]
    public void A_marked_verse_keeps_its_marked_colour_while_selected_and_shows_the_mark()
    {
        using var l = new Leitor("0|1");
        // Added while Genesis is open, so that John 3 is drawn with the mark already in place.
        l.M.controller.Marcados[Leitor.Joao].Referencias.Add("3|16");
        l.Abrir(Leitor.Joao, 3);
        l.B.OpenVerse(l.Verso(16));
        Assert.True(l.B.Options.GetBool("On"));
        Assert.True(l.B.Mark.ActiveSelf);
        Assert.Equal(l.B.Marcado, l.CorDoVerso(16));
        Assert.Equal(l.B.Destaque, l.Verso(16).GetComponent<Image>()!.Color);   // the row shows it is the selected one

        l.B.OpenOptions();   // closed without an action
        Assert.False(l.B.Options.GetBool("On"));
        Assert.Equal(l.B.Marcado, l.CorDoVerso(16));
        Assert.Equal(Color.Transparent, l.Verso(16).GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_options_without_an_action_gives_an_unmarked_verse_its_mode_s_colour(bool noturno)
    {
        using var l = new Leitor("42|3");
        // The call switches the mode, and a new reader starts in day, so one call gives night.
        if (noturno) l.B.ModoNoturno();
        l.B.OpenVerse(l.Verso(3));
        l.B.OpenOptions();
        Assert.Equal(l.CoresDoVerso(3).Cor(noturno), l.CorDoVerso(3));
    }

    [Fact]
    public void Marking_writes_the_save_file_before_the_options_close_and_unmarking_undoes_it()
    {
        using var l = new Leitor("42|3");
        var b = l.B;
        b.OpenVerse(l.Verso(16));
        b.Marcar();
        Assert.False(b.Options.GetBool("On"));
        Assert.Equal(b.Marcado, l.CorDoVerso(16));
        Assert.Equal(["3|16"], l.M.controller.Marcados[Leitor.Joao].Referencias);
        // The test runs no frame between Marcar and this read, so the file must have been written
        // within the call itself.
        Assert.Equal(["3|16"], l.Salvo().Marcados[Leitor.Joao].Referencias);

        b.OpenVerse(l.Verso(16));
        Assert.True(b.Mark.ActiveSelf);
        // Marcar works as a toggle: with "3|16" already in the list it removes the reference, and
        // the label returns to its day colour.
        b.Marcar();
        Assert.False(b.Options.GetBool("On"));
        Assert.Equal(l.CoresDoVerso(16).Light, l.CorDoVerso(16));
        Assert.Empty(l.M.controller.Marcados[Leitor.Joao].Referencias);
        Assert.Empty(l.Salvo().Marcados[Leitor.Joao].Referencias);
    }

    [Fact]
    public void Unmarking_in_night_mode_gives_the_verse_its_night_colour()
    {
        using var l = new Leitor("0|1");
        l.M.controller.Marcados[Leitor.Joao].Referencias.Add("3|16");
        l.B.ModoNoturno();
        // The chapter is drawn after the switch with the verse marked, so its night colour first
        // appears when the mark is removed; falling back to Light would fail.
        l.Abrir(Leitor.Joao, 3);
        l.B.OpenVerse(l.Verso(16));
        l.B.Marcar();
        Assert.Equal(l.CoresDoVerso(16).Dark, l.CorDoVerso(16));
    }

    [Fact]
    public void Sharing_verse_16_of_chapter_3_hands_its_text_and_reference_to_the_share_sheet()
    {
        using var l = new Leitor("42|3");
        l.B.OpenVerse(l.Verso(16));
        l.B.Share();
        // Single fails if nothing was shared or if one call shared twice.
        var (title, text) = Assert.Single(l.Shares.Shared);
        Assert.Equal("Veridan", title);
        // Index 15 holds verse 16, since the list counts from 0.
        Assert.Equal(l.TextosDoCapitulo(Leitor.Joao, 3)[15] + " (João 3:16)", text);
        // Ties the text to known words; the comparison above would still pass if both of its sides
        // held the wrong verse.
        Assert.StartsWith("Porque Deus amou", text);
        Assert.False(l.B.Options.GetBool("On"));
        Assert.Equal(l.CoresDoVerso(16).Light, l.CorDoVerso(16));
    }

    [Fact]
    public void Tapping_another_verse_while_the_options_are_open_closes_them_and_leaves_no_verse_highlighted()
    {
        using var l = new Leitor("42|3");
        l.B.OpenVerse(l.Verso(3));
        // The second tap closes the options and doesn't open them for verse 5, yet boxAtual moves
        // to verse 5. Both rows must therefore lose their highlight.
        l.B.OpenVerse(l.Verso(5));
        Assert.False(l.B.Options.GetBool("On"));
        Assert.Same(l.Verso(5), l.B.boxAtual);
        Assert.Equal(l.CoresDoVerso(3).Light, l.CorDoVerso(3));
        Assert.Equal(l.CoresDoVerso(5).Light, l.CorDoVerso(5));
        Assert.Equal(Color.Transparent, l.Verso(3).GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_tap_beside_the_options_closes_them()
    {
        using var l = new Leitor("42|3");
        l.B.OpenVerse(l.Verso(2));
        l.Frames(20);
        var fundo = l.B.Options.GameObject.GetChild(0);
        l.Runtime.LayoutAll();
        var p = new System.Numerics.Vector2(540, 400);
        // Makes sure the point lies on the backdrop, child 0 of the options, and not on a verse
        // row or the sheet; otherwise the tap would test something else.
        Assert.Same(fundo, l.Runtime.HitTest(p));
        l.Runtime.Input.FeedPointer(p, true);
        l.Frames(1);
        l.Runtime.Input.FeedPointer(p, false);
        l.Frames(1);
        Assert.False(l.B.Options.GetBool("On"));
        Assert.Equal(l.CoresDoVerso(2).Light, l.CorDoVerso(2));
    }

    [Fact]
    public void A_verse_tapped_low_on_the_screen_is_scrolled_up_above_the_options()
    {
        // Psalm 119 is long enough to fill the screen, so some row lies near the bottom edge.
        using var l = new Leitor("18|119");
        l.Frames(2);
        l.Runtime.LayoutAll();
        var linha = l.B.parentV.Children.First(r => r.Rect.WorldRect.Bottom > l.Runtime.CanvasSize.Y - 250
                                                    && r.Rect.WorldRect.Y < l.Runtime.CanvasSize.Y - 250);
        var p = new System.Numerics.Vector2(540, l.Runtime.CanvasSize.Y - 250);
        Assert.Same(linha, l.Runtime.HitTest(p));
        l.Runtime.Input.FeedPointer(p, true);
        l.Frames(1);
        l.Runtime.Input.FeedPointer(p, false);
        l.Frames(1);
        Assert.True(l.B.Options.GetBool("On"));
        Assert.Same(linha, l.B.boxAtual);
        // Leaves time for the scrolling and the sheet's entrance to finish; measured sooner,
        // either rectangle could still be moving.
        l.Frames(30);
        l.Runtime.LayoutAll();
        var folha = l.B.Options.GameObject.GetChild(1).Rect.WorldRect;
        Assert.True(linha.Rect.WorldRect.Bottom <= folha.Y, $"row ends at {linha.Rect.WorldRect.Bottom}, the sheet starts at {folha.Y}");
    }
}
