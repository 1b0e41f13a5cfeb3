/*
 * Exercises what a user can do with a marked verse on the favourites screen: remove it, share it,
 * close its panel, select another, or open it in the reader. Each test seeds marks through
 * TelaFavoritos, opens a book, selects a row and calls the screen's handler directly. It then
 * checks three places that must agree: the rows and panels, the manager's state in memory, and the
 * save file or preferences. Removal and opening the reader both run across a two-second wait, so
 * tests look just before it ends (1.9 s) and just after (2.1 s). Books are zero-based indexes, and
 * references are "chapter|verse" strings.
 */
using Veridan.Engine;
using Veridan.Estado;

namespace Veridan.Tests.Favoritos;

public class AcoesFavoritoTests
{
    static readonly Color Select = Scenes.FavoritosScene.SelectedColor, DefaultReff = Scenes.FavoritosScene.ReferenceColor;

    /// <summary>
    /// The marks have to be in the save before the screen opens, because a book without any has a
    /// hidden row that cannot be tapped.
    /// </summary>
    static TelaFavoritos AbertaEm(int livro, Action<Controller> marcar)
    {
        var t = new TelaFavoritos(marcar);
        t.AbrirLivro(livro);
        return t;
    }

    /// <summary>
    /// Finds the row by its name, which is its zero-based place in the list as text. Single throws
    /// if no visible row or more than one has that name, so a stale duplicate row fails the test
    /// here.
    /// </summary>
    static void Selecionar(TelaFavoritos t, string nome) => t.F.OpenVerse(t.LinhasVerso().Single(l => l.Name == nome));

    /// <summary>
    /// The flag decides whether another book still holds a mark. If none does, the book list
    /// returned to must show NoData; otherwise NoData stays hidden.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_a_books_only_verse_saves_at_once_then_returns_to_the_book_list(bool ultimoDeTodos)
    {
        using var t = AbertaEm(42, c =>
        {
            c.Marcados[42].Referencias.Add("3|16");
            if (!ultimoDeTodos) c.Marcados[0].Referencias.Add("1|1");
        });
        Selecionar(t, "0");
        t.F.Delete();

        // Written at the moment of removal, before the two seconds.
        Assert.Empty(t.LerSalvo().Marcados[42].Referencias);
        Assert.Empty(t.M.controller.Marcados[42].Referencias);
        Assert.False(t.PainelAberto);
        Assert.True(t.Carregando);
        // After 114 frames the verse tab is still showing, though its rows are already gone. The
        // toast and the return to the book list belong to the end of the wait.
        t.Seconds(1.9);
        Assert.Equal(1, t.Aba);
        Assert.False(t.ToastAberto);
        Assert.Empty(t.LinhasVerso());

        // Brings the total to 126 frames, past the 120 that make two seconds.
        t.Seconds(0.2);
        Assert.True(t.ToastAberto);
        Assert.Equal("Versículo removido", t.TextoToast);
        Assert.Equal(0, t.Aba);
        Assert.Equal("Favoritos", t.F.TitleTop.Text);
        Assert.False(t.LinhaLivro(42).ActiveSelf);
        Assert.Equal(ultimoDeTodos, t.F.NoData.ActiveSelf);
        Assert.False(t.Carregando);
        Assert.Equal(Cenas.Favoritos, t.Runtime.SceneName);

        t.Seconds(3.1);
        Assert.False(t.ToastAberto);
    }

    /// <summary>
    /// The filter "joão" matches books 42 and 61. Emptying 42 must leave just 61 visible: book 0
    /// still has a mark but does not match, so its appearance would mean the filter was lost on the
    /// way back.
    /// </summary>
    [Fact]
    public void The_book_list_returned_to_after_emptying_a_book_keeps_the_typed_filter()
    {
        using var t = new TelaFavoritos(c =>
        {
            c.Marcados[0].Referencias.Add("1|1");
            c.Marcados[42].Referencias.Add("3|7");
            c.Marcados[61].Referencias.Add("1|1");
        });
        t.Digitar("joão");
        t.AbrirLivro(42);
        Selecionar(t, "0");
        t.F.Delete();
        t.Seconds(2.1);

        Assert.Equal(0, t.Aba);
        Assert.Equal([61], t.LivrosVisiveis());
        Assert.True(t.F.btnClear.GameObject.ActiveSelf);
        Assert.False(t.F.NoData.ActiveSelf);
    }

    /// <summary>
    /// Row names double as indexes into Referencias, so they must close up after a removal. With
    /// 1:1, 1:2 and 1:3, removing row 1 leaves 1:3 as the new row 1.
    /// </summary>
    [Fact]
    public void Removing_the_second_of_three_renumbers_the_rows_and_row_1_is_then_the_third_verse()
    {
        using var t = AbertaEm(0, c => c.Marcados[0].Referencias.AddRange(["1|1", "1|2", "1|3"]));
        Selecionar(t, "1");
        t.F.Delete();
        Assert.Equal(["1|1", "1|3"], t.LerSalvo().Marcados[0].Referencias);

        t.Seconds(2.1);
        var linhas = t.LinhasVerso();
        Assert.Equal(["0", "1"], linhas.Select(l => l.Name));
        Assert.Equal(["Gênesis 1:1", "Gênesis 1:3"], linhas.Select(l => TelaFavoritos.Referencia(l).Text));
        Assert.Equal("Gênesis <color=#65667B>(2)</color>", t.RotuloLivro(0));
        Assert.Equal(1, t.Aba);
        Assert.True(t.ToastAberto);

        // The same name now has to reach 1:3. Had the row kept its old number 2, Selecionar would
        // find nothing; had the index gone stale, the wrong verse would be removed.
        Selecionar(t, "1");
        t.F.Delete();
        Assert.Equal(["1|1"], t.LerSalvo().Marcados[0].Referencias);
        t.Seconds(2.1);
        Assert.Equal(["Gênesis 1:1"], t.LinhasVerso().Select(l => TelaFavoritos.Referencia(l).Text));
        Assert.Equal("Gênesis <color=#65667B>(1)</color>", t.RotuloLivro(0));
    }

    [Fact]
    public void Sharing_hands_over_the_text_and_reference_and_the_panel_stays_open()
    {
        using var t = AbertaEm(0, c => c.Marcados[0].Referencias.AddRange(["1|1", "2|3"]));
        Selecionar(t, "1");
        t.F.Share();

        // Single also proves that one call to Share makes one request, not several.
        var (titulo, texto) = Assert.Single(t.Compartilhados.Pedidos);
        Assert.Equal("Veridan", titulo);
        Assert.Equal("L 1 C 2 V 3 (Gênesis 2:3)", texto);
        Assert.True(t.PainelAberto);
        // The row keeps its selected colours because sharing does not end the selection.
        var linha = t.LinhasVerso()[1];
        Assert.Equal(Select, TelaFavoritos.Texto(linha).Color);
        Assert.Equal(Select, TelaFavoritos.Referencia(linha).Color);
    }

    [Fact]
    public void Closing_the_panel_gives_the_row_white_text_and_the_default_reference_colour()
    {
        using var t = AbertaEm(0, c => c.Marcados[0].Referencias.AddRange(["1|1", "2|3"]));
        var linha = t.LinhasVerso()[0];
        t.F.OpenVerse(linha);
        Assert.True(t.PainelAberto);
        Assert.Equal(Select, TelaFavoritos.Texto(linha).Color);

        // Called while the panel is open, OpenOptions closes it and takes the selection colours
        // off the row.
        t.F.OpenOptions();
        Assert.False(t.PainelAberto);
        Assert.Equal(new Color(1, 1, 1, 1), TelaFavoritos.Texto(linha).Color);
        Assert.Equal(DefaultReff, TelaFavoritos.Referencia(linha).Color);
    }

    [Fact]
    public void Selecting_another_row_while_the_panel_is_open_leaves_one_row_selected()
    {
        using var t = AbertaEm(0, c => c.Marcados[0].Referencias.AddRange(["1|1", "2|3"]));
        // Both rows are fetched before the first selection, so the colours are checked on the same
        // objects that were passed to OpenVerse.
        var (a, b) = (t.LinhasVerso()[0], t.LinhasVerso()[1]);
        t.F.OpenVerse(a);
        t.F.OpenVerse(b);

        Assert.True(t.PainelAberto);
        Assert.Equal(1, t.F.idVerso);
        // The earlier row has to be restored by the second OpenVerse itself, since the panel is
        // not closed in between.
        Assert.Equal(Veridan.Favoritos.CorVerso, TelaFavoritos.Texto(a).Color);
        Assert.Equal(Select, TelaFavoritos.Texto(b).Color);
    }

    [Fact]
    public void Opening_chapter_3_of_book_42_in_the_reader_stores_42_3_then_loads_Biblia_after_2_seconds()
    {
        using var t = AbertaEm(42, c => c.Marcados[42].Referencias.AddRange(["1|1", "3|16"]));
        Selecionar(t, "1");
        t.F.AbrirBiblia();

        // The position is the zero-based book and the chapter, without the verse: row 1 is "3|16"
        // in book 42, giving "42|3". It is stored before the wait starts, so it is there when the
        // reader loads.
        Assert.Equal("42|3", t.Runtime.Prefs.GetString("UltimaLeitura"));
        Assert.False(t.PainelAberto);
        Assert.Equal(Veridan.Favoritos.CorVerso, TelaFavoritos.Texto(t.LinhasVerso()[1]).Color);
        Assert.True(t.Carregando);
        t.Seconds(1.9);
        Assert.Equal(Cenas.Favoritos, t.Runtime.SceneName);
        t.Seconds(0.2);
        Assert.Equal("Biblia", t.Runtime.SceneName);
    }

    /// <summary>
    /// Three ways for the chapter to be unusable: not a number, zero, and empty. The reader still
    /// opens, but at the position stored earlier.
    /// </summary>
    [Theory]
    [InlineData("x|3")]
    [InlineData("0|3")]
    [InlineData("|3")]
    public void A_saved_reference_without_a_chapter_keeps_the_last_reading_position(string entrada)
    {
        using var t = AbertaEm(42, c => c.Marcados[42].Referencias.Add(entrada));
        // A known position is stored first, so that an unwanted write would show as a changed
        // value.
        t.Runtime.Prefs.SetString("UltimaLeitura", "5|1");
        Selecionar(t, "0");
        t.F.AbrirBiblia();
        t.Seconds(2.1);

        Assert.Equal("5|1", t.Runtime.Prefs.GetString("UltimaLeitura"));
        Assert.Equal("Biblia", t.Runtime.SceneName);
    }
}
