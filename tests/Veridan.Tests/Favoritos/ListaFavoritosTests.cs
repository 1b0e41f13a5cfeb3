/*
 * Covers what the favourites screen lists: which books appear, how their counts are written, how
 * the search filter narrows them, and which verses a book shows. Marks are put in the save file
 * before the screen starts, and the rows are then read back through TelaFavoritos. A book row is
 * visible when the book has marks and its name matches the filter, while NoData depends on the
 * marks alone. The later tests cover malformed references, the way back, and the button that
 * returns to the top.
 */
using Veridan.Estado;

namespace Veridan.Tests.Favoritos;

public class ListaFavoritosTests
{
    /// <summary>
    /// Adds the strings as given, unsorted and unchecked, which lets a test store entries that name
    /// no verse.
    /// </summary>
    static void Marcar(Controller c, int livro, params string[] referencias) => c.Marcados[livro].Referencias.AddRange(referencias);

    /// <summary>
    /// Gives n different entries, "1|1", "2|1" and so on. For large n the chapters do not exist in
    /// any book, which is fine where just the count matters.
    /// </summary>
    static string[] Muitas(int n) => Enumerable.Range(1, n).Select(i => $"{i}|1").ToArray();

    /// <summary>
    /// Hidden books still have a row, and a book without marks has a plain label with no "(0)".
    /// </summary>
    [Fact]
    public void With_no_marked_verse_every_book_is_hidden_and_NoData_shows()
    {
        using var t = new TelaFavoritos();
        Assert.Empty(t.LivrosVisiveis());
        Assert.True(t.F.NoData.ActiveSelf);
        Assert.Equal("Gênesis", t.RotuloLivro(0));
    }

    /// <summary>
    /// The pair 999 and 1000 sits on either side of the point where the first separator appears.
    /// </summary>
    [Theory]
    [InlineData(1, "Gênesis <color=#65667B>(1)</color>")]
    [InlineData(999, "Gênesis <color=#65667B>(999)</color>")]
    [InlineData(1000, "Gênesis <color=#65667B>(1.000)</color>")]
    [InlineData(12345, "Gênesis <color=#65667B>(12.345)</color>")]
    public void A_book_with_marks_shows_its_count_with_group_separators_and_the_others_stay_hidden(int n, string rotulo)
    {
        using var t = new TelaFavoritos(c => Marcar(c, 0, Muitas(n)));
        Assert.Equal([0], t.LivrosVisiveis());
        Assert.Equal(rotulo, t.RotuloLivro(0));
        Assert.Equal("Êxodo", t.RotuloLivro(1));
        Assert.False(t.F.NoData.ActiveSelf);
    }

    // Marks in Gênesis (1), Êxodo (2), Jó (1), João (1), 1 João (1) and Judas (11); none in Levítico.
    static void VariosLivros(Controller c)
    {
        Marcar(c, 0, "1|1");
        Marcar(c, 1, "1|1", "2|1");
        Marcar(c, 17, "1|1");
        Marcar(c, 42, "3|16");
        Marcar(c, 61, "1|1");
        Marcar(c, 64, Muitas(11));
    }

    /// <summary>
    /// The label also holds a count and a colour tag, so searches for "(2)", "color" and "65667B"
    /// show that neither is searched. Case is ignored but accents are not: "ÊX" finds Êxodo, while
    /// "JOAO" does not find João.
    /// </summary>
    [Theory]
    [InlineData("gê", new[] { 0 })]
    [InlineData("ge", new int[0])]            // accents count: no "e" in "Gênesis"
    [InlineData("ÊX", new[] { 1 })]
    [InlineData("joão", new[] { 42, 61 })]
    [InlineData("JOAO", new int[0])]
    [InlineData("jó", new[] { 17 })]
    [InlineData("1", new[] { 61 })]           // the name "1 João", not Judas's count of 11
    [InlineData("(2)", new int[0])]
    [InlineData("color", new int[0])]
    [InlineData("65667B", new int[0])]
    [InlineData("Levítico", new int[0])]      // matches, but has no favourites
    public void The_filter_matches_the_book_name_alone_after_case_folding(string busca, int[] visiveis)
    {
        using var t = new TelaFavoritos(VariosLivros);
        t.Digitar(busca);
        Assert.Equal(visiveis, t.LivrosVisiveis());
        Assert.True(t.F.btnClear.GameObject.ActiveSelf);
        Assert.False(t.F.NoData.ActiveSelf);   // keeps its state, also when nothing matches
    }

    /// <summary>
    /// The filter matches Gênesis here, yet the book stays hidden because it has no marks.
    /// </summary>
    [Fact]
    public void Searching_with_no_favourites_at_all_keeps_NoData_showing()
    {
        using var t = new TelaFavoritos();
        t.Digitar("Gênesis");
        Assert.Empty(t.LivrosVisiveis());
        Assert.True(t.F.NoData.ActiveSelf);
    }

    /// <summary>
    /// One case clicks the clear button's component; the other goes through Digitar, which taps the
    /// control named "Limpar" when the box holds text.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Emptying_the_filter_by_typing_or_by_Clear_shows_every_book_with_favourites_again(bool peloBotao)
    {
        using var t = new TelaFavoritos(VariosLivros);
        t.Digitar("joão");
        Assert.Equal([42, 61], t.LivrosVisiveis());

        if (peloBotao) t.F.btnClear.Click();
        else t.Digitar("");

        Assert.Equal("", t.F.Pesquisa.Text);
        // Levítico (index 2) stays hidden: clearing the filter restores the books with marks, not
        // the whole list.
        Assert.Equal([0, 1, 17, 42, 61, 64], t.LivrosVisiveis());
        Assert.False(t.F.btnClear.GameObject.ActiveSelf);
        Assert.Equal("Êxodo <color=#65667B>(2)</color>", t.RotuloLivro(1));
    }

    /// <summary>
    /// The marks are made out of order and come back ordered as text, chapter first: 10 precedes 2,
    /// and verse 10 precedes 3. The order comes from AlteracoesEstado.Marcar, since entries added
    /// directly to Referencias are shown in the order they were added. A plain ordinal sort of the
    /// strings would differ, putting "10|1" before "1|1" because "0" sorts below "|".
    /// </summary>
    [Fact]
    public void The_verse_list_follows_the_order_of_Referencias_with_text_and_reference()
    {
        using var t = new TelaFavoritos(c =>
        {
            foreach (var (cap, ver) in new[] { (2, 3), (10, 1), (2, 10), (1, 1), (2, 1) }) AlteracoesEstado.Marcar(c, 0, cap, ver);
        });
        t.AbrirLivro(0);

        Assert.Equal(1, t.Aba);
        Assert.Equal("Gênesis", t.F.TitleTop.Text);
        var linhas = t.LinhasVerso();
        Assert.Equal(["0", "1", "2", "3", "4"], linhas.Select(l => l.Name));
        Assert.Equal(["Gênesis 1:1", "Gênesis 10:1", "Gênesis 2:1", "Gênesis 2:10", "Gênesis 2:3"],
            linhas.Select(l => TelaFavoritos.Referencia(l).Text));
        Assert.Equal(["L 1 C 1 V 1", "L 1 C 10 V 1", "L 1 C 2 V 1", "L 1 C 2 V 10", "L 1 C 2 V 3"],
            linhas.Select(l => TelaFavoritos.Texto(l).Text));
    }

    /// <summary>
    /// Leaves the first book with twelve rows and scrolled to 1500, past the limit of the top
    /// button. Rows, position and button must all start afresh for the next book.
    /// </summary>
    [Fact]
    public void Opening_another_book_rebuilds_the_list_from_nothing_at_its_top()
    {
        using var t = new TelaFavoritos(c => { Marcar(c, 0, Muitas(12)); Marcar(c, 42, "3|7"); });
        t.AbrirLivro(0);
        t.F.contentV.Rect.LocalPosition = new(0, 1500);
        t.F.OnScrollbarValueChanged();
        t.F.Voltar();
        t.AbrirLivro(42);

        var linha = Assert.Single(t.LinhasVerso());
        Assert.Equal("0", linha.Name);
        Assert.Equal("João 3:7", TelaFavoritos.Referencia(linha).Text);
        // The document numbers books from 1, so index 42 reads "L 43".
        Assert.Equal("L 43 C 3 V 7", TelaFavoritos.Texto(linha).Text);
        Assert.Equal(0, t.F.contentV.Rect.LocalPosition.Y);
        Assert.False(t.F.TopButton.GetBool("On"));
    }

    /// <summary>
    /// The label splits an entry at its first "|" and shows both halves as they are: "1|2|3" gives
    /// "1:2|3", and "12" gives "12:". The text is looked up more strictly. A leading plus sign, a
    /// chapter too large for an int, and chapter or verse 13 in a document that stops at 12 all
    /// give an empty text.
    /// </summary>
    [Theory]
    [InlineData("13|1", "Gênesis 13:1")]         // past the book's chapters
    [InlineData("1|13", "Gênesis 1:13")]         // past the chapter's verses
    [InlineData("0|1", "Gênesis 0:1")]
    [InlineData("1|-2", "Gênesis 1:-2")]
    [InlineData("+1|2", "Gênesis +1:2")]
    [InlineData("1|x", "Gênesis 1:x")]
    [InlineData("12", "Gênesis 12:")]
    [InlineData("", "Gênesis :")]
    [InlineData("1|2|3", "Gênesis 1:2|3")]
    [InlineData("1]|//verse[1", "Gênesis 1]://verse[1")]
    [InlineData("99999999999|1", "Gênesis 99999999999:1")]
    public void A_saved_reference_that_names_no_verse_shows_with_an_empty_text(string entrada, string referencia)
    {
        // The valid second entry shows that a bad one does not stop the rows after it from being
        // filled.
        using var t = new TelaFavoritos(c => Marcar(c, 0, entrada, "1|1"));
        t.AbrirLivro(0);

        var linhas = t.LinhasVerso();
        Assert.Equal(2, linhas.Count);
        Assert.Equal("", TelaFavoritos.Texto(linhas[0]).Text);
        Assert.Equal(referencia, TelaFavoritos.Referencia(linhas[0]).Text);
        Assert.Equal("L 1 C 1 V 1", TelaFavoritos.Texto(linhas[1]).Text);
    }

    /// <summary>
    /// Voltar depends on the tab: from the verses it changes tab within the scene, and from the
    /// books it loads Home by the next frame, without the two-second wait.
    /// </summary>
    [Fact]
    public void Back_goes_from_the_verse_list_to_the_book_list_and_from_there_home()
    {
        using var t = new TelaFavoritos(c => Marcar(c, 42, "3|16"));
        t.AbrirLivro(42);
        Assert.Equal("João", t.F.TitleTop.Text);

        t.F.Voltar();
        t.Frames(1);
        Assert.Equal(0, t.Aba);
        Assert.Equal("Favoritos", t.F.TitleTop.Text);
        Assert.Equal(Cenas.Favoritos, t.Runtime.SceneName);

        t.F.Voltar();
        t.Frames(1);
        Assert.Equal("Home", t.Runtime.SceneName);
    }

    /// <summary>
    /// The limit is exclusive: exactly 1000 keeps the button hidden, and 1000.5 shows it.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1000f, false)]
    [InlineData(1000.5f, true)]
    [InlineData(4000f, true)]
    public void The_top_button_shows_once_the_verse_list_is_past_1000(float y, bool mostra)
    {
        using var t = new TelaFavoritos();
        t.F.contentV.Rect.LocalPosition = new(0, y);
        // Moving the content from code is followed by a direct call to the handler, so the result
        // does not depend on a scroll event.
        t.F.OnScrollbarValueChanged();
        Assert.Equal(mostra, t.F.TopButton.GetBool("On"));
    }
}
