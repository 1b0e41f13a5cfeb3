/*
 * Checks how the reader shows a chapter: its verse rows, markup, colours, scrolling, progress bar,
 * keys and stored position. Most tests open a Leitor at a position such as 42|3, act on it, run
 * frames and compare the rows with verses queried straight from the document; the window tests use
 * AppScreen directly, with background writes. A chapter chosen by tap or key is stored at once but
 * shows a frame later, so the number of frames run before a check matters. A verse to scroll to is
 * handed over through a preference that the reader removes when it opens.
 */
using System.Globalization;
using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Tests.Screens;

namespace Veridan.Tests.Leitura;

public class ChapterViewTests
{
    // João 3 has 36 verses. Only a positive integer entry of a verse the chapter has moves the view; any entry is removed.
    [Theory]
    [InlineData("42|3", "int", "16", true)]
    [InlineData("42|3", "int", "36", true)]
    [InlineData("42|3", "int", "37", false)]
    [InlineData("42|3", "int", "0", false)]
    [InlineData("42|3", "int", "-5", false)]
    [InlineData("42|3", "string", "16", false)]
    [InlineData("42|99", "int", "1", false)]      // a chapter the book lacks shows no verses
    [InlineData("sem barra", "int", "16", false)] // no position: the book list, and the verse is dropped too
    public void A_handed_over_verse_is_read_once_and_only_a_verse_of_the_chapter_moves_the_view(
        string posicao, string tipo, string valor, bool rola)
    {
        using var dir = new Veridan.Tests.Engine.TempDir();
        // Runs once the app is up but before the reader scene loads, the moment at which another
        // screen would hand a verse over. An entry already there when the app starts is dropped
        // instead, as the next test shows.
        void Entregar(Preferences p)
        {
            if (tipo == "int") p.SetInt(Veridan.Estado.PosicaoLeitura.ChaveVersiculo, int.Parse(valor, System.Globalization.CultureInfo.InvariantCulture));
            else p.SetString(Veridan.Estado.PosicaoLeitura.ChaveVersiculo, valor);
        }

        using var l = new Leitor(posicao, dir.Path, antesDoLeitor: Entregar);
        l.Frames(1);

        // Works both ways: 16 and 36 must scroll the view, while 37, one past the last verse of
        // João 3, must leave it at the top.
        Assert.Equal(rola, l.B.ScrollView.Offset.Y > 0);
        Assert.False(l.Runtime.Prefs.HasKey(Veridan.Estado.PosicaoLeitura.ChaveVersiculo));
        // A second Preferences over the same directory reads what was saved, so the entry must be
        // gone from the disk and not only from memory.
        Assert.False(new Preferences(dir.Path).HasKey(Veridan.Estado.PosicaoLeitura.ChaveVersiculo));
    }

    [Fact]
    public void A_verse_handed_over_in_a_run_that_ended_before_the_reader_opened_is_dropped_at_the_next_start()
    {
        using var dir = new Veridan.Tests.Engine.TempDir();
        // Written to the directory before an app exists there, which stands for an entry left by
        // an earlier run.
        new Preferences(dir.Path).SetInt(Veridan.Estado.PosicaoLeitura.ChaveVersiculo, 16);

        using var l = new Leitor("42|3", dir.Path);
        l.Frames(1);

        Assert.Equal(0, l.B.ScrollView.Offset.Y);
        Assert.False(new Preferences(dir.Path).HasKey(Veridan.Estado.PosicaoLeitura.ChaveVersiculo));
    }

    [Fact]
    public void A_chapter_tapped_in_the_picker_shows_whole_in_the_frame_after_the_tap_and_until_then_the_screen_stays_as_it_was()
    {
        using var l = new Leitor("42|3");
        l.App.Tap("Capítulo 3");   // the heading opens the picker of the book being read
        l.App.Tap("8");

        // No frame has been run since the tap, so the picker is still open and the 36 verses of
        // chapter 3 still fill the rows, although the stored position already says 8.
        Assert.True(l.B.Chapters.GetBool("On"));
        Assert.Equal(36, l.VersosVisiveis());
        Assert.Equal(l.TextosDoCapitulo(Leitor.Joao, 3), l.B.ListaVersiculosAtuais);
        Assert.Equal("Capítulo 3", l.B.CapituloAtual.Text);
        Assert.Equal("42|8", l.Posicao);   // the choice is stored at once

        l.Frames(1);
        var textos = l.TextosDoCapitulo(Leitor.Joao, 8);
        Assert.False(l.B.Chapters.GetBool("On"));
        Assert.Equal("Capítulo 8", l.B.CapituloAtual.Text);
        Assert.Equal("42|8", l.Posicao);
        Assert.Equal(textos, l.B.ListaVersiculosAtuais);
        Assert.Equal(textos.Count, l.VersosVisiveis());
        for (int v = 1; v <= textos.Count; v++)
        {
            // Row names count from 0 and verses from 1, so verse 16 sits in the row named 15.
            Assert.Equal((v - 1).ToString(CultureInfo.InvariantCulture), l.Verso(v).Name);
            Assert.Equal($"{v} {textos[v - 1]}", l.Verso(v).GetChild(0).GetComponent<Label>()!.PlainText);
        }
        Assert.Equal(Vector2.Zero, l.B.ContentV.Rect.LocalPosition);
    }

    [Fact]
    public void A_key_pressed_right_after_a_chapter_tap_steps_on_from_the_tapped_chapter()
    {
        using var l = new Leitor("42|3");
        l.App.Tap("Capítulo 3");
        l.App.Tap("8");
        l.App.Key("Right");
        l.Frames(1);
        // The step counts from the tapped chapter 8 and gives 9. Counting from chapter 3, still on
        // screen when the key came, would give 4.
        Assert.Equal("Capítulo 9", l.B.CapituloAtual.Text);
        Assert.Equal(l.TextosDoCapitulo(Leitor.Joao, 9), l.B.ListaVersiculosAtuais);
        // Extra frames give the overtaken chapter 8 time to turn up late, which must not put its
        // position back.
        l.Frames(2);
        Assert.Equal("42|9", l.Posicao);
    }

    // A tap on a move button and an arrow key in the same frame: the second move steps on from the chapter the first
    // asked for, not from the one still on screen, and only the last one asked shows, whole, in the next frame.
    [Theory]
    [InlineData("42|3", "Proximo", Key.Right, Leitor.Joao, 5, null)]
    [InlineData("0|50", "Proximo", Key.Left, Leitor.Genesis, 50, null)]       // into Êxodo 1 and back over the book's end
    [InlineData("1|1", "Anterior", Key.Right, Leitor.Exodo, 1, null)]
    [InlineData("0|49", "Proximo", Key.Right, Leitor.Exodo, 1, null)]
    [InlineData("65|21", "Proximo", Key.Right, Leitor.Apocalipse, 22, "Acabaram-se os livros")]
    [InlineData("0|2", "Anterior", Key.Left, Leitor.Genesis, 1, "Não há livros anteriores")]
    public void A_move_made_before_the_chapter_asked_for_shows_steps_on_from_that_chapter(
        string posicao, string botao, Key tecla, int livro, int capitulo, string? linhaDoLog)
    {
        using var l = new Leitor(posicao);
        var input = l.Runtime.Input;
        // The layout must be up to date before the button's place is read, or the pointer could
        // miss it.
        l.Runtime.LayoutAll();
        var ponto = l.B.GameObject.Find(botao)!.Rect.WorldRect.Center;
        input.FeedPointer(ponto, true);
        l.Frames(1);
        // The press took a frame of its own. The release, which completes the tap, and the key are
        // both fed before the next frame, so that single frame handles two moves. For 0|50 the
        // button asks for 1|1 and the Left key then goes back to 0|50.
        input.FeedPointer(ponto, false);
        input.FeedKey(tecla);
        l.Frames(1);

        Assert.Equal($"{livro}|{capitulo}", l.Posicao);   // stored with the moves, before the chapter shows
        l.Frames(1);
        Assert.Equal((livro, capitulo), (l.B.idLivro, l.B.capitulo));
        Assert.Equal($"Capítulo {capitulo}", l.B.CapituloAtual.Text);
        Assert.Equal(l.M.dadosLivros[livro].name, l.B.Title.Text);
        var textos = l.TextosDoCapitulo(livro, capitulo);
        Assert.Equal(textos, l.B.ListaVersiculosAtuais);
        Assert.Equal(textos.Count, l.VersosVisiveis());
        for (int v = 1; v <= textos.Count; v++)
            Assert.Equal(Veridan.Leitor.CapituloPreparado.Marcar(v, textos[v - 1]), l.Verso(v).GetChild(0).GetComponent<Label>()!.Text);
        // Only the cases that run into an end of the Bible expect a line. From 65|21 the button
        // reaches 22 and the key finds no further book, so the position stays at 65|22.
        if (linhaDoLog != null) Assert.Equal(linhaDoLog, l.Runtime.Log.Lines[^1]);
    }

    [Fact]
    public void In_a_window_the_book_list_at_rest_shows_and_keeps_no_verse_and_the_first_chapter_tapped_shows_whole()
    {
        using var app = new AppScreen();
        var rt = app.Runtime;
        rt.Writes.WriteInBackground(rt.Post);   // as a window runs: the reader opens a frame after it wakes
        rt.LoadScene(Biblia.Cena);
        for (int i = 0; i < 60; i++) app.Host.RunFrame();   // a second at rest on the book list

        var b = rt.FindObjectOfType<Biblia>()!;
        Assert.Equal(0, b.idAba);
        Assert.Equal(Biblia.TituloLista, b.Title.Text);
        Assert.Empty(b.ListaVersiculosAtuais);
        // Rows that are merely hidden are not enough: name and text must be empty too, so no verse
        // is held while the list is showing.
        Assert.All(b.parentV.Children, r =>
        {
            Assert.False(r.ActiveSelf);
            Assert.Equal("", r.Name);
            Assert.Equal("", r.GetChild(0).GetComponent<Label>()!.Text);
        });
        // Opening the book list must not store a position, or the next start would open a chapter
        // nobody chose.
        Assert.False(rt.Prefs.HasKey(PosicaoLeitura.Chave));

        app.Tap("João");
        app.Tap("3");
        app.Host.RunFrame();
        var textos = TextosDe(Leitor.Joao, 3);
        Assert.Equal("Capítulo 3", b.CapituloAtual.Text);
        Assert.Equal(textos, b.ListaVersiculosAtuais);
        Assert.Equal(textos.Count, b.parentV.Children.Count(r => r.ActiveSelf));
        for (int v = 1; v <= textos.Count; v++)
        {
            var linha = b.parentV.GetChild(v - 1);
            Assert.Equal((v - 1).ToString(CultureInfo.InvariantCulture), linha.Name);
            Assert.Equal(Veridan.Leitor.CapituloPreparado.Marcar(v, textos[v - 1]), linha.GetChild(0).GetComponent<Label>()!.Text);
        }
        Assert.Equal("42|3", rt.Prefs.GetString(PosicaoLeitura.Chave));
        // Finishes the writes still queued in the background before the app is disposed at the end
        // of the test.
        rt.Writes.Flush();
    }

    [Fact]
    public void In_a_window_the_stored_chapter_shows_whole_at_the_handed_over_verse_in_the_frame_the_reader_first_shows()
    {
        using var app = new AppScreen(new AppStart { Position = "42|3" });
        var rt = app.Runtime;
        // As a window runs: the reader is built behind the loading overlay on a worker, and its chapter made on one.
        rt.PreparesScenesInBackground = true;
        rt.Writes.WriteInBackground(rt.Post);
        // Set after the app has started, since an entry present at the start would be dropped
        // before the reader could use it.
        rt.Prefs.SetInt(PosicaoLeitura.ChaveVersiculo, 16);
        app.Tap("Última leitura");
        // The scene is prepared on another thread, so the number of frames it takes is not fixed.
        // The loop goes by real time and gives up after 30 seconds, and the check after it turns a
        // timeout into a failure instead of a hang.
        var relogio = System.Diagnostics.Stopwatch.StartNew();
        while (rt.SceneName != Biblia.Cena && relogio.Elapsed < TimeSpan.FromSeconds(30)) app.Host.RunFrame();
        Assert.Equal(Biblia.Cena, rt.SceneName);

        app.Host.RunFrame();   // the reader's first frame
        var b = rt.FindObjectOfType<Biblia>()!;
        var textos = TextosDe(Leitor.Joao, 3);
        Assert.Equal(textos, b.ListaVersiculosAtuais);
        Assert.Equal(textos.Count, b.parentV.Children.Count(r => r.ActiveSelf));
        for (int v = 1; v <= textos.Count; v++)
            Assert.Equal(Veridan.Leitor.CapituloPreparado.Marcar(v, textos[v - 1]), b.parentV.GetChild(v - 1).GetChild(0).GetComponent<Label>()!.Text);
        Assert.Equal("Capítulo 3", b.CapituloAtual.Text);
        app.AssertShows("16 " + AppScreen.Verse("João", 3, 16));
        // Scrolled so that verse 16 stands at the top of the view, in the selection look.
        var linha = b.parentV.GetChild(15);
        // Verse 16 is the row at index 15. The last argument is a precision of one decimal place,
        // which leaves room for rounding in the layout.
        Assert.Equal(b.ScrollView.GameObject.Rect.WorldRect.Y, linha.Rect.WorldRect.Y, 1);
        Assert.Equal(b.Destaque, linha.GetComponent<Image>()!.Color);
        Assert.Equal(b.Select, linha.GetChild(0).GetComponent<Label>()!.Color);
        Assert.False(rt.Prefs.HasKey(PosicaoLeitura.ChaveVersiculo));
        rt.Writes.Flush();
    }

    /// <summary>
    /// Opens a second app, with a data directory of its own, just to query the document. The result
    /// is a finished list, so it stays usable after that app is disposed.
    /// </summary>
    static List<string> TextosDe(int livro, int capitulo)
    {
        using var l = new Leitor();
        return l.TextosDoCapitulo(livro, capitulo);
    }

    /// <summary>
    /// Books go from 0 to 65, so 66 is one too many. The others fail on form: nothing stored, no
    /// separator, or three parts instead of two.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("sem barra")]
    [InlineData("66|1")]        // no such book
    [InlineData("1|2|3")]
    public void Without_a_usable_position_the_reader_opens_on_its_book_list(string? posicao)
    {
        using var l = new Leitor(posicao);
        Assert.Equal(0, l.B.idAba);
        Assert.Equal(0, l.B.Abas.GetInteger("idAba"));
        Assert.Equal("Bíblia", l.B.Title.Text);
        Assert.False(l.B.Arrow.ActiveSelf);
        Assert.Equal(0, l.VersosVisiveis());
        // An unusable position is left exactly as it was found, and a missing one stays missing.
        Assert.Equal(posicao, l.Posicao);   // nothing written back
    }

    [Theory]
    [InlineData("0|1", "Gênesis", "Capítulo 1", 31)]
    [InlineData("65|22", "Apocalipse", "Capítulo 22", 21)]
    [InlineData("18|119", "Salmos", "Capítulo 119", 176)]
    public void A_stored_position_opens_that_chapter(string posicao, string titulo, string rotulo, int versos)
    {
        using var l = new Leitor(posicao);
        var b = l.B;
        Assert.Equal(1, b.idAba);
        Assert.Equal(1, b.Abas.GetInteger("idAba"));
        Assert.Equal(titulo, b.Title.Text);
        Assert.Equal(rotulo, b.CapituloAtual.Text);
        Assert.Equal(versos, l.VersosVisiveis());
        // The rows on screen and the list of plain texts are filled separately, so both must reach
        // the chapter's verse count.
        Assert.Equal(versos, b.ListaVersiculosAtuais.Count);
        Assert.True(b.Arrow.ActiveSelf);
        Assert.Equal(posicao, l.Posicao);
    }

    [Fact]
    public void Verse_rows_carry_the_number_markup_and_the_plain_texts_are_kept_without_it()
    {
        using var l = new Leitor("42|3");
        var textos = l.TextosDoCapitulo(Leitor.Joao, 3);
        Assert.Equal(textos, l.B.ListaVersiculosAtuais);
        Assert.DoesNotContain(l.B.ListaVersiculosAtuais, t => t.Contains('<'));
        for (int i = 0; i < textos.Count; i++)
        {
            var linha = l.B.parentV.GetChild(i);
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), linha.Name);
            // Spells the markup out where other tests build it with Marcar, so a change to the
            // format made in Marcar fails here.
            Assert.Equal($"<size=32><color=#454558><b>{i + 1}</b></color></size> {textos[i]}", linha.GetChild(0).GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void A_shorter_chapter_after_a_longer_one_clears_the_rows_left_over()
    {
        using var l = new Leitor("18|119");
        l.Abrir(Leitor.Salmos, 117);
        Assert.Equal(2, l.VersosVisiveis());
        // Salmos 119 filled 176 rows and 117 needs two, so every row from index 2 on must be
        // hidden and emptied. A leftover name or text would still belong to the longer chapter.
        for (int i = 2; i < l.B.parentV.ChildCount; i++)
        {
            var linha = l.B.parentV.GetChild(i);
            Assert.False(linha.ActiveSelf);
            Assert.Equal("", linha.Name);
            Assert.Equal("", linha.GetChild(0).GetComponent<Label>()!.Text);
        }
        Assert.Equal(2, l.B.ListaVersiculosAtuais.Count);
    }

    [Fact]
    public void A_chapter_past_the_book_s_end_shows_no_verses_but_still_sets_title_label_and_position()
    {
        using var l = new Leitor("0|3");
        // Gênesis has 50 chapters and the picker offers no button 51, so the number is set on the
        // component and AccessChapter is called directly. The checks follow with no frame between,
        // since this call shows its result at once.
        l.B.capitulo = 51;
        l.B.AccessChapter();
        Assert.Equal(0, l.VersosVisiveis());
        Assert.Empty(l.B.ListaVersiculosAtuais);
        Assert.Equal("Gênesis", l.B.Title.Text);
        Assert.Equal("Capítulo 51", l.B.CapituloAtual.Text);
        Assert.Equal("0|51", l.Posicao);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Marked_verses_show_their_colour_and_the_others_the_mode_s_own(bool noturno)
    {
        using var l = new Leitor("0|1");
        l.M.controller.ModoNoturno = noturno;
        // Each reference is chapter|verse within the book's own list. In chapter 3 only verses 2
        // and 20 are marked; 30|2 is verse 2 of chapter 30 and must not be taken for chapter 3.
        l.M.controller.Marcados[Leitor.Genesis].Referencias.AddRange(["3|2", "30|2", "3|20"]);
        l.Abrir(Leitor.Genesis, 3);
        for (int v = 1; v <= 24; v++)
        {
            var esperado = v is 2 or 20 ? l.B.Marcado : l.CoresDoVerso(v).Cor(noturno);
            Assert.Equal(esperado, l.CorDoVerso(v));
        }
        // If the two colours were equal, the day and night cases could not be told apart and the
        // loop above would prove less than it seems to.
        Assert.NotEqual(l.CoresDoVerso(1).Light, l.CoresDoVerso(1).Dark);
    }

    [Fact]
    public void Every_chapter_shown_is_stored_as_the_reading_position()
    {
        using var l = new Leitor("5|1");
        Assert.Equal("5|1", l.Posicao);
        l.Abrir(Leitor.Joao, 3);
        Assert.Equal("42|3", l.Posicao);
        l.Proximo();
        Assert.Equal("42|4", l.Posicao);
        // Two steps back from 42|4 give 42|2, the position the second reader must find.
        l.Anterior();
        l.Anterior();
        Assert.Equal("42|2", l.Posicao);

        // and a new run of the reader opens there
        using var again = new Leitor(dataDir: l.DataDir);
        // The second reader is given only the data directory and no position, so it can know João
        // 2 only from what the first one saved there. The first is still open at this point, so
        // the save cannot depend on closing the app.
        Assert.Equal((Leitor.Joao, 2), (again.B.idLivro, again.B.capitulo));
        Assert.Equal(1, again.B.idAba);
    }

    [Fact]
    public void A_new_chapter_starts_at_its_top()
    {
        using var l = new Leitor("18|119");
        // Leaves the view at the bottom of the long chapter, so the zero offset checked after the
        // move must come from the new chapter being shown.
        l.B.ScrollView.ScrollToEnd();
        l.Frames(1);
        l.Proximo();
        Assert.Equal(Vector2.Zero, l.B.ContentV.Rect.LocalPosition);
    }

    [Fact]
    public void The_progress_bar_follows_the_scroll_from_0_at_the_top_to_1_at_the_end()
    {
        using var l = new Leitor("18|119");
        var b = l.B;
        l.Frames(2);
        Assert.Equal(0, b.Barra.Value);
        b.ScrollView.ScrollToEnd();
        l.Frames(2);
        Assert.Equal(1, b.Barra.Value, 3);
        // The normalized position is 1 at the top and 0 at the end, the reverse of the bar: 0.75
        // here means 1 - 0.75 = 0.25 on the bar.
        b.ScrollView.VerticalNormalizedPosition = 0.75f;   // a quarter of the way down
        l.Frames(2);
        Assert.Equal(0.25, b.Barra.Value, 2);
    }

    [Fact]
    public void The_progress_bar_reads_0_when_the_chapter_fits_in_the_view()
    {
        using var l = new Leitor("18|117");   // two verses
        var b = l.B;
        l.Frames(2);
        // Confirms the case under test: the content is no taller than the view, so there is no
        // distance to scroll.
        Assert.True(b.ScrollView.Content!.Rect.Size.Y <= b.ScrollView.GameObject.Rect.Size.Y);
        // Pushes the content off its place, so that working out the progress would divide 40 by a
        // range that is zero or negative. The bar must read 0 and not an infinite, negative or
        // undefined value.
        b.ScrollView.Content.Rect.LocalPosition = new(0, 40);
        l.Runtime.Step(1 / 60f);
        Assert.Equal(0, b.Barra.Value);
        Assert.False(float.IsNaN(b.Barra.Value));
    }

    [Fact]
    public void Keys_step_chapters_on_the_chapter_tab_and_Escape_closes_what_is_open_first()
    {
        using var l = new Leitor("0|2");
        var b = l.B;
        // The keys go from 2 to 3, then back to 2 and 1. Ending on chapter 1 lets the later checks
        // notice an unwanted step right.
        Press(l, Key.Right);
        Assert.Equal(3, b.capitulo);
        Press(l, Key.Left);
        Press(l, Key.Left);
        Assert.Equal(1, b.capitulo);

        b.OpenVerse(l.Verso(1));
        Press(l, Key.Right);                 // the options are open: no move
        Assert.Equal(1, b.capitulo);
        Press(l, Key.Escape);
        Assert.False(b.Options.GetBool("On"));
        // Closing the options also takes the selection colour off the verse, which returns to its
        // light mode colour.
        Assert.Equal(l.CoresDoVerso(1).Light, l.CorDoVerso(1));

        // Opens the picker over the chapter tab. Escape must close only the picker, so the tab
        // stays at 1.
        b.AbrirLivro(b.parentL.GetChild(3));
        Press(l, Key.Escape);
        Assert.False(b.Chapters.GetBool("On"));
        Assert.Equal(1, b.idAba);

        Press(l, Key.Escape);                // nothing open: back to the list
        Assert.Equal(0, b.idAba);
        Press(l, Key.Right);                 // the book list does not step chapters
        Assert.Equal(1, b.capitulo);

        b.Search.Text = "jo";
        Press(l, Key.Escape);                // a filter is cleared before leaving
        Assert.Equal("", b.Search.Text);
        // The first Escape is spent on clearing the filter, and only the second one leaves for the
        // home screen.
        Assert.Equal("Biblia", l.Runtime.SceneName);
        Press(l, Key.Escape);
        l.Frames(1);
        Assert.Equal("Home", l.Runtime.SceneName);
    }

    [Fact]
    public void Paging_keys_scroll_the_chapter()
    {
        using var l = new Leitor("18|119");
        var sv = l.B.ScrollView;
        // Lets the view be laid out first, since the page and the maximum offset depend on its
        // size.
        l.Frames(1);
        Press(l, Key.PageDown);
        float pagina = sv.Offset.Y;
        Assert.True(pagina > 500);
        Press(l, Key.End);
        Assert.Equal(sv.MaxOffset.Y, sv.Offset.Y, 1);
        Press(l, Key.PageUp);
        // A page up must cover the same distance as the page down measured from the top, so the
        // offset is the maximum less that page.
        Assert.Equal(sv.MaxOffset.Y - pagina, sv.Offset.Y, 1);
        Press(l, Key.Home);
        Assert.Equal(0, sv.Offset.Y);
    }

    static void Press(Leitor l, Key key)
    {
        l.Runtime.Input.FeedKey(key);
        // The key's frame, then the one a chapter it stepped to shows in.
        l.Frames(2);
    }

    [Fact]
    public void A_document_with_bad_or_missing_numbers_is_read_by_position_and_never_stops_the_reader()
    {
        using var dir = new Veridan.Tests.Engine.TempDir();
        var biblia = Path.Combine(dir.Path, "hostil.xml");
        // Mixes the bad cases: a number in words, missing, empty and negative numbers, a verse
        // directly under a book and one outside all books.
        File.WriteAllText(biblia, "<bible>"
            + "<book number=\"dois\"><chapter><verse>Primeiro</verse><verse number=\"x\">Segundo</verse></chapter></book>"
            + "<book><verse number=\"1\">solto</verse><chapter number=\"-3\"><verse number=\"\">Terceiro</verse></chapter></book>"
            + "<verse>fora de tudo</verse></bible>");
        using var l = new Leitor(settings: new Dictionary<string, string> { ["biblia"] = biblia });

        l.Abrir(Leitor.Genesis, 1);
        Assert.Equal(["Primeiro", "Segundo"], l.TextosDoCapitulo(Leitor.Genesis, 1));
        Assert.Equal(2, l.VersosVisiveis());
        l.B.OpenVerse(l.Verso(2));
        l.B.Marcar();
        // The second verse carries the number x, yet its mark is stored as 1|2, so the reference
        // comes from its position in the chapter.
        Assert.Equal(["1|2"], l.M.controller.Marcados[Leitor.Genesis].Referencias);

        l.Abrir(Leitor.Exodo, 1);
        // Only Terceiro counts. The loose verse before it is in no chapter, and the chapter
        // numbered -3 is found as the first of its book.
        Assert.Equal(1, l.VersosVisiveis());
        // The document has only two books, but the list still offers all 66, so a book without
        // content can be tapped and must open empty.
        l.Abrir(Leitor.Apocalipse, 1);
        Assert.Equal(0, l.VersosVisiveis());
    }
    [Fact]
    public void Verse_text_that_looks_like_markup_shows_as_written_and_only_the_number_is_styled()
    {
        using var dir = new Veridan.Tests.Engine.TempDir();
        var biblia = Path.Combine(dir.Path, "marcas.xml");
        const string texto = "No <b>princípio</b> <size=400>criou</size> <color=#FF0000>Deus</color>";
        // Escaping keeps the tags as characters of the verse. Unescaped, they would be read as XML
        // elements or break the document.
        File.WriteAllText(biblia, "<bible><book number=\"1\"><chapter number=\"1\"><verse number=\"1\">"
            + System.Security.SecurityElement.Escape(texto) + "</verse></chapter></book></bible>");
        using var l = new Leitor("0|1", settings: new Dictionary<string, string> { ["biblia"] = biblia });

        var rotulo = l.Verso(1).GetChild(0).GetComponent<Label>()!;
        Assert.Equal("1 " + texto, rotulo.PlainText);
        // The plain list keeps the text exactly as written, with no escape added for the label's
        // sake.
        Assert.Equal([texto], l.B.ListaVersiculosAtuais);
        var rich = Veridan.Engine.Text.RichText.Parse(rotulo.Text);
        var estilizados = rich.Runs.Where(r => r.Bold || r.Italic || r.HasColor || r.Size > 0).ToList();
        // Single throws unless exactly one run is styled, so a tag from the verse taking effect
        // would fail here. The one run must cover just the verse number.
        Assert.Equal("1", rich.Plain.Substring(estilizados.Single().Start, estilizados.Single().Length));
    }
}
