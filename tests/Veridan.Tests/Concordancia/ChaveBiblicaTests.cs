/*
 * Drives the verse search screen from query to result list and checks what a user would see: rows,
 * references, overlay, toast, count, history and scene. Tela builds a screen over a small
 * in-memory Bible, a test sets the query field or calls Search, then advances frames or seconds
 * and reads the screen back. A search records its query and raises the overlay at once, but its
 * rows appear only after a wait of two seconds, so the order of calls and the elapsed time matter
 * in nearly every case. Expected results come from hand-written lists or from the literal search,
 * and Marcas turns styled labels into bracketed text for comparison.
 */
using System.Globalization;
using Veridan.Concordancia;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Concordancia;

public sealed class ChaveBiblicaTests
{
    // One, two and three words: the reference is split at its last space.
    static readonly string[] Livros = ["Gênesis", "1 Samuel", "Cântico dos Cânticos"];

    /// <summary>
    /// Each tuple is book number, chapter, verse and text, and the book number counts from 1 into
    /// Livros, so (2, 10, 1) reads as "1 Samuel 10:1". Many tests depend on the totals here: three
    /// verses contain "luz" in some letter case, two contain "trevas", and four are exactly
    /// "Amém.". A new verse with one of these words changes those expectations.
    /// </summary>
    static readonly (int, int, int, string)[] Versos =
    [
        (1, 1, 1, "No princípio criou Deus os céus e a terra."),
        (1, 1, 2, "E a terra era sem forma e vazia; e havia trevas sobre a face do abismo."),
        (1, 1, 3, "E disse Deus: Haja luz; e houve luz."),
        (1, 9, 1, "Amém."),
        (1, 10, 1, "Amém."),
        (1, 10, 2, "E viu Deus que a luz era boa; e fez separação entre a luz e as trevas."),
        (2, 1, 1, "Amém."),
        (2, 10, 1, "Ana orou com água nos olhos, e a LUZ voltou ao seu rosto."),
        (3, 2, 3, "Amém."),
        (3, 3, 1, "Talita cumi, disse ele à menina."),
    ];

    /// <summary>
    /// Without buscas the five history slots are empty, which leaves the history panel hidden and
    /// the hint showing. Extra verses are added to the fixture ones, so a query that also matches a
    /// fixture verse returns both.
    /// </summary>
    static ChaveBiblicaScreen Tela(string[]? buscas = null, params (int, int, int, string)[] extra) =>
        new(ChaveBiblicaScreen.Document([.. Versos, .. extra]), Livros, buscas ?? ["", "", "", "", ""]);

    [Theory]
    [InlineData("LUZ", "1 Samuel 10:1;Gênesis 1:3;Gênesis 10:2")]          // capitals find what lower case finds
    [InlineData("luz", "1 Samuel 10:1;Gênesis 1:3;Gênesis 10:2")]
    [InlineData("Água", "1 Samuel 10:1")]
    [InlineData("agua", "")]                                                // an accent counts
    [InlineData("incípi", "Gênesis 1:1")]                                   // inside a word: no whole-word matching
    [InlineData("luz; e", "Gênesis 1:3")]                                   // a phrase with punctuation
    [InlineData("amém.", "1 Samuel 1:1;Cântico dos Cânticos 2:3;Gênesis 10:1;Gênesis 9:1")]  // equal texts: book name, then chapter as text
    public void Rows_list_the_matching_verses_sorted_by_text_then_reference(string query, string references)
    {
        using var t = Tela();
        t.Search(query);
        string[] expected = references.Length == 0 ? [] : references.Split(';');

        // The hand-written references check the order as displayed. The literal search then checks
        // the raw values behind the rows, which have the form text@book|chapter|verse, and the
        // last assertion makes sure that the separator does not reach a row's text.
        Assert.Equal(expected, t.References());
        var literal = new List<string>();
        ConcordanciaLiteral.Search(t.Manager.xmlDoc, Livros, ChaveBiblica.Cultura, query, literal);
        Assert.Equal(literal, t.Chave.Values);
        Assert.All(t.Rows(), r => Assert.DoesNotContain('@', r.Text));
    }

    [Theory]
    [InlineData("lu", false)]
    [InlineData("  ", false)]
    [InlineData("", false)]
    [InlineData("luz", true)]
    [InlineData("a b", true)]   // spaces count, and the query is not trimmed
    [InlineData("   ", true)]
    public void A_search_starts_from_three_characters(string query, bool starts)
    {
        // One filled slot makes the history panel visible beforehand, so its disappearance can
        // tell an accepted search from a refused one.
        using var t = Tela(["Amor", "", "", "", ""]);
        Assert.True(t.Chave.Historico.ActiveSelf);

        t.Chave.Pesquisa.Text = query;
        t.Chave.Pesquisar();

        // An accepted query has three effects together: the overlay rises, the history hides and
        // the query takes a second slot beside "Amor". A refused one such as "lu" must leave all
        // three as they were, with one slot filled.
        Assert.Equal(starts, t.Overlay);
        Assert.Equal(!starts, t.Chave.Historico.ActiveSelf);
        Assert.Equal(starts ? 2 : 1, t.Manager.controller.UltimasBuscas.Count(b => b.Length > 0));
    }

    [Fact]
    public void The_search_waits_two_seconds_with_the_overlay_then_lists_its_first_page()
    {
        // The search for "terra" leaves two rows on screen, so the next search has something to
        // clear.
        using var t = Tela();
        t.Search("terra");
        var first = t.Rows();
        t.Chave.Pesquisa.Text = "luz";
        t.Chave.Pesquisar();

        // Two seconds come to about 120 frames. The checks fall after frame 1, when the old rows
        // are already gone, after frame 116, when the overlay still hides an empty list, and after
        // frame 122, when the new page is listed.
        t.Frames(1);
        Assert.Empty(t.Rows());                 // the old rows go at once
        Assert.Empty(t.Chave.Values);
        Assert.False(t.Chave.Result.ActiveSelf);
        t.Frames(115);
        Assert.True(t.Overlay);
        Assert.Empty(t.Rows());
        Assert.False(t.Hint.ActiveSelf);

        // Rows are named by their position in the whole result list, counted from 0. The child
        // count is compared separately, because a surplus row left under the parent might not be
        // returned by Rows.
        t.Frames(6);
        Assert.False(t.Overlay);
        Assert.Equal(2, first.Count);
        Assert.Equal(3, t.Rows().Count);
        Assert.Equal(["0", "1", "2"], t.Rows().Select(r => r.Name));
        Assert.Equal(3, t.Chave.parent.ChildCount);   // no row made ahead is left behind
        Assert.Equal("Ana orou com água nos olhos, e a LUZ voltou ao seu rosto.", t.Rows()[0].Text);
        Assert.Equal("1 Samuel 10:1", t.Rows()[0].Reference);
        Assert.Equal("3 resultados", t.ToastText);
        Assert.Equal("Resultados: 3", t.CountText);
    }

    [Fact]
    public void Exactly_one_match_reads_in_the_singular_in_the_toast_only()
    {
        using var t = Tela();
        t.Search("talita");

        // The toast has its own singular form, while the count label keeps "Resultados: 1". The
        // toast lasts three seconds, so 3.1 seconds later it must be off.
        Assert.Single(t.Rows());
        Assert.True(t.ToastOn);
        Assert.Equal("1 resultado", t.ToastText);
        Assert.True(t.Chave.Result.ActiveSelf);
        Assert.Equal("Resultados: 1", t.CountText);
        Assert.False(t.Chave.noData.ActiveSelf);
        t.Seconds(3.1);
        Assert.False(t.ToastOn);
    }

    [Fact]
    public void The_count_toast_of_one_search_keeps_its_text_while_the_next_one_waits_and_then_shows_the_new_count()
    {
        using var t = Tela();
        t.Search("luz");
        Assert.True(t.ToastOn);
        Assert.Equal("3 resultados", t.ToastText);

        // Well within the first toast's three seconds: the second answer is ready behind the overlay long before.
        t.Chave.Pesquisa.Text = "trevas";
        // Half a second into the second wait the first toast is still within its three seconds.
        // Its text must stay at the old count, since the new count would give away an answer whose
        // rows are still hidden.
        t.Chave.Pesquisar();
        t.Seconds(0.5);
        Assert.True(t.Overlay);
        Assert.True(t.ToastOn);
        Assert.Equal("3 resultados", t.ToastText);

        // This brings the second search to 2.5 seconds, past its wait, so the toast now carries
        // the new count. The 3.1 seconds that follow are measured from this later toast.
        t.Seconds(2);
        Assert.Equal("2 resultados", t.ToastText);
        t.Seconds(3.1);
        Assert.False(t.ToastOn);

        // Hidden now: the next search's count is set behind its overlay and shows, unchanged, with the rows.
        t.Search("talita");
        Assert.True(t.ToastOn);
        Assert.Equal("1 resultado", t.ToastText);
    }

    [Fact]
    public void No_match_shows_the_empty_notice_without_a_toast()
    {
        // The first search leaves rows, a count and a toast behind. Letting that toast run out
        // first means that a toast seen after "xyz" could only come from the search without
        // matches.
        using var t = Tela();
        t.Search("luz");
        t.Seconds(3.1);
        t.Search("xyz");

        Assert.Empty(t.Rows());
        Assert.True(t.Chave.noData.ActiveSelf);
        Assert.False(t.Chave.Result.ActiveSelf);
        Assert.False(t.ToastOn);
        Assert.False(t.Overlay);
    }

    [Fact]
    public void Counts_of_a_thousand_and_more_take_the_thousands_separator()
    {
        // All 1234 extra verses contain "de mil" and no fixture verse does, so the count is exact.
        // The separator is a dot, as in pt-BR, and only the first page of rows is made although
        // the count covers every match.
        var mil = Enumerable.Range(1, 1234).Select(v => (2, 20, v, $"Versículo {v} de mil")).ToArray();
        using var t = Tela(null, mil);
        t.Search("de mil");

        Assert.Equal("1.234 resultados", t.ToastText);
        Assert.Equal("Resultados: 1.234", t.CountText);
        Assert.Equal(ChaveBiblica.TamanhoPagina, t.Rows().Count);
    }

    [Fact]
    public void Forty_five_matches_come_twenty_twenty_and_five_as_the_list_reaches_its_end()
    {
        // Forty-five matches at twenty a page give 20, 40 and 45 rows, so the last page is a short
        // one and TemMais must turn false with it.
        var paginas = Enumerable.Range(1, 45).Select(v => (1, 2, v, $"Linha {v} da paginação.")).ToArray();
        using var t = Tela(null, paginas);
        t.Search("paginação");

        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString(CultureInfo.InvariantCulture)), t.Rows().Select(r => r.Name));
        Assert.True(t.Chave.TemMais);
        Assert.Equal(1, t.Chave.page);

        // Reaching the end of the list adds one page each time. "Mais" is logged for the two added
        // pages but not for the first one, which the search itself lists.
        t.ScrollToEnd();
        Assert.Equal(40, t.Rows().Count);
        Assert.True(t.Chave.TemMais);
        t.ScrollToEnd();
        Assert.Equal(45, t.Rows().Count);
        Assert.False(t.Chave.TemMais);
        Assert.Equal(2, t.LogCount("Mais"));

        // With nothing left, neither another scroll nor a direct call may add a row or a log
        // entry. The names must still run from 0 to 44 without a gap or repeat across the page
        // borders.
        t.ScrollToEnd();
        t.Chave.CarregarMais();
        Assert.Equal(45, t.Rows().Count);
        Assert.Equal(2, t.LogCount("Mais"));
        Assert.Equal(Enumerable.Range(0, 45).Select(i => i.ToString(CultureInfo.InvariantCulture)), t.Rows().Select(r => r.Name));
        Assert.Equal(t.Chave.Values.Select(v => v[..v.IndexOf('@')]), t.Rows().Select(r => r.Text));
    }

    [Fact]
    public async Task In_a_window_the_next_page_is_made_ahead_unseen_and_joins_the_list_whole_and_a_new_search_drops_it()
    {
        // Sixty-five matches make three full pages and one of five, enough for a page to be in
        // preparation while an earlier one is being listed. The first search runs before
        // background work is switched on, so it needs no waiting loop.
        var versos = Enumerable.Range(1, 65).Select(v => (1, 2, v, $"Linha {v} da paginação.")).ToArray();
        using var t = Tela(null, versos);
        t.Search("paginação");
        // As in a window: from now on the screen hands its long work to workers.
        t.Runtime.Writes.WriteInBackground(t.Runtime.Post);
        // A search's scan now runs on a worker too: frames go on until its first page shows, as the overlay waits.
        async Task Buscar(string consulta)
        {
            // Worker time is real time, not frame time, so a fixed number of frames cannot
            // guarantee that the scan has finished. The loop yields and advances one frame until
            // the overlay falls, and the limit of twenty seconds turns a hang into a failed
            // assertion.
            t.Search(consulta);
            var limite = DateTime.UtcNow.AddSeconds(20);
            while (t.Overlay && DateTime.UtcNow < limite)
            {
                await Task.Yield();
                t.Frames(1);
            }
            // Two more frames after the first page appears let the screen begin making the
            // following page, which the test then picks up from PaginaSendoFeita.
            Assert.False(t.Overlay);
            t.Frames(2);
        }
        await Buscar("linha");

        // The type check is inexact because the task object of an async method can be of a runtime
        // type derived from Task<List<GameObject>>. After the await the rows exist, yet the list
        // must still hold only its first page.
        var feita = Assert.IsType<Task<List<GameObject>>>(t.Chave.PaginaSendoFeita, exactMatch: false);
        var linhas = await feita;
        t.Frames(2);
        Assert.Equal(ChaveBiblica.TamanhoPagina, t.Chave.parent.ChildCount); // made, not listed
        Assert.Equal(ChaveBiblica.TamanhoPagina, t.Rows().Count);

        // Child 20 has to be the very object made ahead, which shows that the prepared page was
        // used and not built again. Its label is checked too: "Linha" has five letters, so the
        // expected text is that word in brackets followed by the value from index 5 up to the
        // separator.
        t.ScrollToEnd();
        Assert.Same(linhas[0], t.Chave.parent.GetChild(20));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i.ToString(CultureInfo.InvariantCulture)), t.Rows().Select(r => r.Name));
        Assert.Equal(t.Chave.Values.Take(40).Select(v => v[..v.IndexOf('@')]), t.Rows().Select(r => r.Text));
        var vinte = t.Chave.Values[20];
        Assert.Equal("[Linha]" + vinte[5..vinte.IndexOf('@')], Marcas(t.Chave.parent.GetChild(20).GetChild(0).GetComponent<Label>()!, t.Chave.Destaque));

        // The page after is under way when another search starts: none of it reaches the new list.
        var velha = t.Chave.PaginaSendoFeita!;
        // The abandoned page is awaited so that its rows are finished before the checks. Two
        // scrolls bring the new list from 20 to 60 rows. Each one must mark "paginação" and not
        // "Linha", which a row of the old search would do, and the old rows must have no parent.
        await Buscar("paginação");
        var velhas = await velha;
        t.ScrollToEnd();
        t.ScrollToEnd();
        Assert.Equal(Enumerable.Range(0, 60).Select(i => i.ToString(CultureInfo.InvariantCulture)), t.Rows().Select(r => r.Name));
        Assert.Equal(t.Chave.Values.Take(60).Select(v => v[..v.IndexOf('@')]), t.Rows().Select(r => r.Text));
        Assert.All(t.Chave.parent.Children, r => Assert.EndsWith("[paginação].", Marcas(r.GetChild(0).GetComponent<Label>()!, t.Chave.Destaque)));
        Assert.All(velhas, r => Assert.Null(r.Parent));
    }

    /// <summary>A row label as it shows: the stretches in bold and the given colour in brackets; any other style fails.</summary>
    static string Marcas(Label rotulo, Color cor)
    {
        // Parsing gives the text as displayed together with its styled runs, so markup characters
        // that belong to a verse appear in Plain and are not taken for styling.
        var rich = Veridan.Engine.Text.RichText.Parse(rotulo.Text);
        var shown = new System.Text.StringBuilder();
        foreach (var run in rich.Runs)
        {
            // A run counts as marked only if it is bold and has the given colour, compared in hex
            // form. Plain runs pass through unchanged, and for any other mix of styles the test
            // fails instead of dropping the difference.
            var text = rich.Plain.Substring(run.Start, run.Length);
            if (run is { Bold: false, HasColor: false, Italic: false, Size: 0 }) shown.Append(text);
            else if (run is { Bold: true, HasColor: true, Italic: false, Size: 0 } && run.Color.ToHex() == cor.ToHex()) shown.Append('[').Append(text).Append(']');
            else Assert.Fail($"\"{text}\" is styled otherwise than marked");
        }
        return shown.ToString();
    }

    [Fact]
    public void Result_rows_mark_the_searched_words_on_every_page_and_still_tap_by_their_text()
    {
        // The twenty-five extra verses contain a literal <b> pair, which must appear as text and
        // must not make anything bold. With the three fixture verses there are 28 matches, so the
        // second page has eight rows.
        var paginas = Enumerable.Range(1, 25).Select(v => (1, 2, v, $"Linha {v}: a luz <b>e</b> a LUZ.")).ToArray();
        using var t = Tela(null, paginas);
        t.Search("luz");
        // Edited after the search: the next page still marks what was searched.
        t.Chave.Pesquisa.Text = "linha";
        t.ScrollToEnd();

        // Every row is checked on both pages. The accent must also differ from the colour of an
        // ordinary label in the box, or a mark would stand out by weight alone.
        Assert.Equal(28, t.Rows().Count);
        Assert.Equal(t.Chave.Values.Select(v => v[..v.IndexOf('@')]), t.Rows().Select(r => r.Text));
        var accent = t.Chave.Destaque;
        Assert.NotEqual(t.Chave.box.GetChild(0).GetComponent<Label>()!.Color.ToHex(), accent.ToHex());
        foreach (var linha in t.Chave.parent.Children)
        {
            // The expected marks are derived from the visible text: each "luz" in any letter case
            // gets brackets and keeps its own capitals, so "a LUZ." becomes "a [LUZ].".
            var texto = ChaveBiblicaScreen.LabelText(linha, 0);
            var esperado = System.Text.RegularExpressions.Regex.Replace(texto, "luz", "[$0]", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
            Assert.Equal(esperado, Marcas(linha.GetChild(0).GetComponent<Label>()!, accent));
        }
        // This row is also spelled out by hand, so that the check does not rest on the regular
        // expression alone.
        Assert.Equal("Linha 25: a [luz] <b>e</b> a [LUZ].", Marcas(t.Chave.parent.Children.Single(
            r => ChaveBiblicaScreen.LabelText(r, 0).StartsWith("Linha 25:", StringComparison.Ordinal)).GetChild(0).GetComponent<Label>()!, accent));

        // The script finds the row by its visible text, so neither the marks nor the way the <b>
        // is written into the label may disturb the lookup. The verse is in book 1, chapter 2, and
        // the stored book counts from 0, hence "0|2".
        var mao = new Veridan.Engine.Automation.ScriptRunner(t.Host, TextWriter.Null);
        Assert.Null(mao.Run("tap \"Linha 25: a luz <b>e</b> a LUZ.\""));
        Assert.Equal("0|2", t.Runtime.Prefs.GetString("UltimaLeitura"));
    }

    [Fact]
    public void The_end_of_the_list_reached_during_a_wait_adds_nothing_to_the_next_search()
    {
        // Both queries match the same 45 verses, so a page wrongly added during the wait would
        // show as a list longer than twenty rows.
        var paginas = Enumerable.Range(1, 45).Select(v => (1, 2, v, $"Linha {v} da paginação.")).ToArray();
        using var t = Tela(null, paginas);
        t.Search("paginação");
        t.Chave.Pesquisa.Text = "linha";
        t.Chave.Pesquisar();
        t.Chave.CarregarMais();
        t.Seconds(2.1);

        // The request made during the wait must be dropped and not kept for later: nothing is
        // logged and only the first page is listed. A scroll after the wait must still work and
        // bring the list to 40.
        Assert.Equal(0, t.LogCount("Mais"));
        Assert.Equal(20, t.Rows().Count);
        t.ScrollToEnd();
        Assert.Equal(40, t.Rows().Count);
    }

    [Fact]
    public void The_list_near_its_top_asks_for_nothing_and_the_top_button_shows_past_2000()
    {
        var paginas = Enumerable.Range(1, 45).Select(v => (1, 2, v, $"Linha {v} da paginação.")).ToArray();
        using var t = Tela(null, paginas);
        t.Search("paginação");
        t.Frames(2);
        Assert.Equal(20, t.Rows().Count);

        // The limit itself does not count: at 2000 the button stays off and at 2001 it turns on.
        // The row count shows that this offset is not yet close enough to the end to request
        // another page.
        t.Chave.scrollRect.Offset = new(0, 2000);
        t.Frames(1);
        Assert.False(t.Chave.TopButton.GetBool("On"));
        t.Chave.scrollRect.Offset = new(0, 2001);
        t.Frames(1);
        Assert.True(t.Chave.TopButton.GetBool("On"));
        Assert.Equal(20, t.Rows().Count);

        // The return to the top is given two seconds to settle and may end within one unit of
        // zero. The button must go off again on the way.
        t.Chave.Topo();
        t.Seconds(2);
        Assert.InRange(t.Chave.content.Rect.LocalPosition.Y, 0, 1);
        Assert.False(t.Chave.TopButton.GetBool("On"));
    }

    [Fact]
    public void A_second_search_during_the_wait_replaces_the_first()
    {
        // The first search starts at 0 seconds and the second at 1, so their waits would end at 2
        // and 3 seconds.
        using var t = Tela();
        t.Chave.Pesquisa.Text = "luz";
        t.Chave.Pesquisar();
        t.Seconds(1);
        t.Chave.Pesquisa.Text = "trevas";
        t.Chave.Pesquisar();

        // At 2.5 seconds the first wait would be over, so any row or toast here would come from
        // the replaced search.
        t.Seconds(1.5);                          // past the first search's wait
        Assert.Empty(t.Rows());
        Assert.True(t.Overlay);
        Assert.False(t.ToastOn);

        // At 3.1 seconds only the second answer may be listed, with names starting from 0. Both
        // queries stay in the history, newest first, because each was recorded when its search
        // started.
        t.Seconds(0.6);
        Assert.Equal(["Gênesis 1:2", "Gênesis 10:2"], t.References());
        Assert.Equal(["0", "1"], t.Rows().Select(r => r.Name));
        Assert.Equal("2 resultados", t.ToastText);
        Assert.Equal(["Trevas", "Luz", "", "", ""], t.Manager.controller.UltimasBuscas);
    }

    [Fact]
    public void The_text_in_the_field_when_the_wait_ends_is_what_is_searched()
    {
        // The query is read twice: at the start for the history and at the end of the wait for the
        // search. Changing the field in between therefore lists "talita" but records "Luz".
        using var t = Tela();
        t.Chave.Pesquisa.Text = "luz";
        t.Chave.Pesquisar();
        t.Seconds(1);
        t.Chave.Pesquisa.Text = "talita";
        t.Seconds(1.1);

        Assert.Equal(["Cântico dos Cânticos 3:1"], t.References());
        Assert.Equal(["Luz", "", "", "", ""], t.Manager.controller.UltimasBuscas);
    }

    [Theory]
    [InlineData(60)]     // once the rows of the first text are made and filled behind the overlay
    [InlineData(119)]    // in the last frame of the wait
    public void A_field_edited_during_the_wait_is_answered_with_its_own_rows_only(int quadros)
    {
        // The first text matches 25 verses, more than a page, while "luz" matches three. Anything
        // left over from the first answer would show in TemMais, the count, the toast or the
        // number of children.
        var paginas = Enumerable.Range(1, 25).Select(v => (1, 2, v, $"Linha {v} da paginação.")).ToArray();
        using var t = Tela(null, paginas);
        t.Chave.Pesquisa.Text = "paginação";
        t.Chave.Pesquisar();
        t.Frames(quadros);
        Assert.Empty(t.Rows());
        Assert.True(t.Overlay);
        t.Chave.Pesquisa.Text = "luz";
        t.Frames(122 - quadros);

        // Both cases end at frame 122, just after the wait, whatever frame the edit came in. The
        // marks are checked as well, since a row made for the first text could be reused with its
        // old highlighting.
        Assert.False(t.Overlay);
        Assert.Equal(["1 Samuel 10:1", "Gênesis 1:3", "Gênesis 10:2"], t.References());
        Assert.Equal(["0", "1", "2"], t.Rows().Select(r => r.Name));
        Assert.Equal(3, t.Chave.parent.ChildCount);
        Assert.False(t.Chave.TemMais);
        Assert.Equal("Resultados: 3", t.CountText);
        Assert.Equal("3 resultados", t.ToastText);
        Assert.All(t.Chave.parent.Children, r => Assert.Contains("[LUZ]", Marcas(r.GetChild(0).GetComponent<Label>()!, t.Chave.Destaque).ToUpperInvariant()));
        Assert.Equal(["Paginação", "", "", "", ""], t.Manager.controller.UltimasBuscas);
    }

    [Fact]
    public void Enter_in_the_query_field_searches()
    {
        // The key goes through the input system, so the field needs the focus before Enter is fed
        // and a frame must pass before it is handled.
        using var t = Tela();
        t.Chave.Pesquisa.Text = "luz";
        t.Chave.Pesquisa.Focus();
        t.Runtime.Input.FeedKey(Key.Enter);
        t.Frames(1);
        Assert.True(t.Overlay);
        t.Seconds(2.1);
        Assert.Equal(3, t.Rows().Count);
    }

    /// <summary>
    /// Only the first character is raised and the rest is lowered, so "ÁGUA NOS" becomes "Água
    /// nos". In "  amém" the first character is a space, which has no capital, and the query is
    /// stored with its spaces.
    /// </summary>
    [Theory]
    [InlineData("LUZ", "Luz")]
    [InlineData("luz; e", "Luz; e")]
    [InlineData("ÁGUA NOS", "Água nos")]
    [InlineData("  amém", "  amém")]
    public void A_search_is_recorded_first_letter_up_rest_down_once(string query, string recorded)
    {
        // The history starts with gaps. A new query goes into the first slot and moves all the
        // others down by one, empty ones included, so "Abismo" goes from index 2 to index 3 and
        // the last slot drops out.
        using var t = Tela(["Trevas", "", "Abismo", "", ""]);
        t.Search(query);
        Assert.Equal([recorded, "Trevas", "", "Abismo", ""], t.Manager.controller.UltimasBuscas);

        // A query already in the history, compared without regard to letter case, is neither added
        // again nor moved to the front.
        t.Search(query.ToLower(ChaveBiblica.Cultura));
        t.Search("TREVAS");
        Assert.Equal([recorded, "Trevas", "", "Abismo", ""], t.Manager.controller.UltimasBuscas);
    }

    [Theory]
    [InlineData(new[] { "", "", "", "", "" }, new bool[] { false, false, false, false, false })]
    [InlineData(new[] { "Amor", "", "Fé", "", "" }, new[] { true, false, true, false, false })]
    [InlineData(new[] { "Amor", "Luz", "Fé", "Graça", "Paz" }, new[] { true, true, true, true, true })]
    public void Recent_searches_use_the_row_of_their_own_slot(string[] buscas, bool[] shown)
    {
        // Slots are not packed together: with "Amor" in slot 0 and "Fé" in slot 2, rows 0 and 2
        // show and row 1 stays hidden. A tap relies on this match between row and slot.
        using var t = Tela(buscas);

        Assert.Equal(shown, t.Chave.Buscas.Select(r => r.ActiveSelf));
        Assert.Equal(shown.Any(s => s), t.Chave.Historico.ActiveSelf);
        Assert.Equal(!shown.Any(s => s), t.Hint.ActiveSelf);     // the first-visit hint fills an otherwise blank body
        for (int i = 0; i < buscas.Length; i++)
            if (shown[i]) Assert.Equal(buscas[i], ChaveBiblicaScreen.LabelText(t.Chave.Buscas[i], 0));
    }

    [Fact]
    public void A_tap_on_a_recent_search_runs_it_again_and_keeps_the_list()
    {
        // The tap has to copy the slot's text into the field and start the search itself, with the
        // usual wait. The query is already recorded, so "Luz" stays in slot 2.
        using var t = Tela(["Amém.", "", "Luz", "", ""]);
        t.Chave.Buscas[2].GetComponent<Button>()!.Click();
        Assert.Equal("Luz", t.Chave.Pesquisa.Text);
        t.Seconds(2.1);

        Assert.Equal(3, t.Rows().Count);
        Assert.False(t.Chave.Historico.ActiveSelf);
        Assert.Equal(["Amém.", "", "Luz", "", ""], t.Manager.controller.UltimasBuscas);
    }

    [Theory]
    [InlineData("criou", 0, 1)]
    [InlineData("água", 1, 10)]
    [InlineData("talita", 2, 3)]
    public void A_tap_on_a_result_stores_its_book_and_chapter_and_opens_the_reader_two_seconds_later(string query, int livro, int capitulo)
    {
        // The value stored beforehand differs from every expected one, so the check fails if the
        // tap writes nothing. The stored book is a zero-based index: "água" is found in book
        // number 2 and gives 1, with chapter 10 as numbered.
        using var t = Tela();
        t.Runtime.Prefs.SetString("UltimaLeitura", "5|5");
        t.Search(query);
        var row = Assert.Single(t.Chave.parent.Children);

        // The position is saved at the moment of the tap, before the scene changes, so it is in
        // place when the reader opens. The screen is still up at 1.9 seconds and replaced by 2.1.
        row.GetComponent<Button>()!.Click();
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{livro}|{capitulo}"), t.Runtime.Prefs.GetString("UltimaLeitura"));
        Assert.Equal((livro, capitulo), (t.Chave.livro, t.Chave.capitulo));
        t.Seconds(1.9);
        Assert.Equal(ChaveBiblica.Cena, t.Runtime.SceneName);
        Assert.True(t.Overlay);
        t.Seconds(0.2);
        Assert.Equal("Biblia", t.Runtime.SceneName);
    }

    [Fact]
    public void Abrir_a_Biblia_opens_the_reader_where_it_was_left()
    {
        // Opening the reader directly must not touch the saved position, unlike a tap on a result.
        using var t = Tela();
        t.Runtime.Prefs.SetString("UltimaLeitura", "2|3");
        t.Chave.AbrirBiblia();
        t.Seconds(2.1);
        Assert.Equal("Biblia", t.Runtime.SceneName);
        Assert.Equal("2|3", t.Runtime.Prefs.GetString("UltimaLeitura"));
    }

    [Fact]
    public void Back_leaves_at_once_also_while_a_search_waits()
    {
        using var t = Tela();
        t.Chave.Pesquisa.Text = "luz";
        t.Chave.Pesquisar();
        t.Seconds(1);
        t.Chave.Voltar();
        t.Frames(1);
        Assert.Equal("Home", t.Runtime.SceneName);

        // These seconds carry the abandoned search past the end of its wait while another scene is
        // open. It must neither change the scene nor log a failure.
        t.Seconds(2);
        Assert.Equal("Home", t.Runtime.SceneName);
        Assert.DoesNotContain(t.Runtime.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_index_is_prepared_once_per_document_and_serves_the_next_visit()
    {
        // The factory passed to the cache throws, so each lookup succeeds only if an index for
        // this document and culture is already held. That is how the test detects a second build.
        using var t = Tela();
        t.Frames(1);   // the frame after the one that opens the screen starts it
        var index = ConcordanciaCache.For(t.Manager.xmlDoc, () => throw new InvalidOperationException("a second index"), ChaveBiblica.Cultura);
        t.Frames(3);
        Assert.True(index.IsReady);

        // Leaving and loading the scene again makes a second visit on the same document. It must
        // get the same index object and still find the three verses.
        t.Chave.Voltar();
        t.Frames(1);
        t.Runtime.LoadScene(ChaveBiblica.Cena);
        t.Frames(2);
        Assert.Same(index, ConcordanciaCache.For(t.Manager.xmlDoc, () => throw new InvalidOperationException("a second index"), ChaveBiblica.Cultura));
        t.Search("luz");
        Assert.Equal(3, t.Rows().Count);
    }

    [Fact]
    public void A_search_that_ends_its_wait_before_the_index_is_built_waits_behind_the_overlay_and_finds_every_verse()
    {
        // A window builds the index on a worker; here that worker is held back until the search's wait is over.
        var solta = new TaskCompletionSource();
        // Should a frame wait for the worker, it is let go after a while, and the search finishes in that frame.
        using var prazo = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var _ = prazo.Token.Register(() => solta.TrySetResult());
        ConcordanciaIndex? indice = null;
        using var t = new ChaveBiblicaScreen(ChaveBiblicaScreen.Document(Versos), Livros, ["", "", "", "", ""], m =>
        {
            // The index is put in the cache under the screen's own document and culture, so the
            // screen takes this one, whose worker waits on solta, and does not start its own.
            indice = ConcordanciaIndex.StartBuildOnWorker(m.xmlDoc, Livros, ChaveBiblica.Cultura, solta.Task);
            ConcordanciaCache.Use(m.xmlDoc, ChaveBiblica.Cultura, indice);
        });
        // Should an assertion fail, the finally block still releases the worker, so it is not left
        // waiting until the ten-second limit. Releasing it twice does no harm, since TrySetResult
        // only returns false the second time.
        try
        {
            t.Search("luz");
            t.Seconds(1);
            Assert.True(t.Overlay);
            Assert.Empty(t.Rows());
            Assert.False(indice!.IsReady);
        }
        finally
        {
            solta.TrySetResult();
        }
        // The worker finishes in real time, so the test waits for its task first and only then
        // gives the screen two frames to notice the index and list the rows.
        Assert.True(SpinWait.SpinUntil(() => indice.Building!.IsCompleted, TimeSpan.FromSeconds(30)));
        t.Frames(2);

        Assert.False(t.Overlay);
        Assert.True(indice.IsReady);
        Assert.Equal(["1 Samuel 10:1", "Gênesis 1:3", "Gênesis 10:2"], t.References());
        Assert.Equal("Resultados: 3", t.CountText);
    }

    [Fact]
    public void An_index_built_on_a_worker_searches_like_one_built_in_steps()
    {
        // Neither index is finished before it is searched, so the first Search on each has to
        // complete the build. The empty query compares the full order of all verses, and
        // afterwards the worker task must have been let go.
        var documento = new System.Xml.XmlDocument();
        documento.LoadXml(ChaveBiblicaScreen.Document(Versos));
        var noTrabalhador = ConcordanciaIndex.StartBuildOnWorker(documento, Livros, ChaveBiblica.Cultura);
        var emPassos = ConcordanciaIndex.StartBuild(documento, Livros, ChaveBiblica.Cultura);
        foreach (var consulta in new[] { "luz", "amém.", "e", "" })
        {
            List<string> a = [], b = [];
            noTrabalhador.Search(consulta, a);
            emPassos.Search(consulta, b);
            Assert.Equal(b, a, StringComparer.Ordinal);
        }
        Assert.True(noTrabalhador.IsReady);
        Assert.Null(noTrabalhador.Building);
    }

    /// <summary>
    /// The first value only names the case in the test output. Each fragment holds "luz perdida",
    /// so a verse taken in by mistake would turn up under "perdida" and also as a fourth result for
    /// "luz".
    /// </summary>
    public static TheoryData<string, string> Hostis => new()
    {
        { "a book number that is no number", "<book number=\"dois\"><chapter number=\"1\"><verse number=\"1\">luz perdida</verse></chapter></book>" },
        { "book number 0", "<book number=\"0\"><chapter number=\"1\"><verse number=\"1\">luz perdida</verse></chapter></book>" },
        { "a book number past the table", "<book number=\"67\"><chapter number=\"1\"><verse number=\"1\">luz perdida</verse></chapter></book>" },
        { "no book number", "<book><chapter number=\"1\"><verse number=\"1\">luz perdida</verse></chapter></book>" },
        { "a verse outside any chapter", "<verse number=\"1\">luz perdida</verse>" },
        { "a verse straight in a book", "<book number=\"1\"><verse number=\"1\">luz perdida</verse></book>" },
        { "a separator in a chapter number", "<book number=\"1\"><chapter number=\"1|2\"><verse number=\"1\">luz perdida</verse></chapter></book>" },
    };

    [Theory]
    [MemberData(nameof(Hostis))]
    public void A_document_with_verses_that_name_no_book_chapter_or_verse_is_searched_without_them(string _, string hostil)
    {
        // The fragment goes in just before the closing tag, after all valid verses, so the
        // document stays well-formed and only its numbering or nesting is wrong.
        string xml = ChaveBiblicaScreen.Document(Versos).Replace("</bible>", hostil + "</bible>", StringComparison.Ordinal);
        using var t = new ChaveBiblicaScreen(xml, Livros, ["", "", "", "", ""]);

        t.Search("luz");
        t.Search("perdida");

        // The message about verses left out must appear once in total, not once for each of the
        // two searches. The last search shows that the valid verses are still found in their usual
        // order.
        Assert.False(t.Overlay);
        Assert.Empty(t.Rows());
        Assert.Equal(1, t.Runtime.Log.Lines.Count(l => l.Contains("ficam fora da busca", StringComparison.Ordinal)));
        t.Search("luz");
        Assert.Equal(["1 Samuel 10:1", "Gênesis 1:3", "Gênesis 10:2"], t.References());
        Assert.False(t.Overlay);
    }

    [Fact]
    public void A_verse_text_with_an_at_sign_keeps_it_and_its_reference()
    {
        // The raw value is "Escreveu @ luz@Gênesis|1|4", so the reference begins at the last
        // separator. Splitting at the first one would cut the text to "Escreveu " and spoil the
        // reference.
        using var t = Tela(extra: (1, 1, 4, "Escreveu @ luz"));
        t.Search("@ luz");
        var row = Assert.Single(t.Rows());
        Assert.Equal("Escreveu @ luz", row.Text);
        Assert.Equal("Gênesis 1:4", row.Reference);
    }
}
