/*
 * Drives the reader's book list, chapter picker, search filter and chapter moves against a live
 * app. Each test opens its own Leitor, which starts the app on its home screen, loads the reader
 * scene and runs two frames, then acts through taps or direct calls on the Biblia component.
 * Results are read back from the row objects, the component's fields and the stored position. Book
 * numbers run from 0 to 65 while chapter numbers start at 1, so Gênesis 1 is stored as 0|1. A
 * scene change shows only after a further frame, which is why some checks come after a call to
 * Frames.
 */
using System.Globalization;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Leitura;

public class BookListTests
{
    [Fact]
    public void Opening_names_and_labels_every_book_row_and_chapter_button()
    {
        using var l = new Leitor();
        var b = l.B;
        // The minimums come from the largest cases: Salmos has 150 chapters and its chapter 119
        // has 176 verses. Rows are reused between books and chapters, so a smaller pool could not
        // show those two whole.
        Assert.Equal(66, b.parentL.ChildCount);
        Assert.True(b.parentC.ChildCount >= 150);
        Assert.True(b.parentV.ChildCount >= 176);
        for (int i = 0; i < 66; i++)
        {
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), b.parentL.GetChild(i).Name);
            Assert.Equal(l.M.dadosLivros[i].name, b.parentL.GetChild(i).GetChild(0).GetComponent<Label>()!.Text);
        }
        for (int i = 0; i < b.parentC.ChildCount; i++)
        {
            // Chapter buttons are named from 1 but book rows from 0, so the button at index 0 is
            // named 1 while the row at index 0 is named 0.
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), b.parentC.GetChild(i).Name);
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), b.parentC.GetChild(i).GetChild(0).GetComponent<Label>()!.Text);
        }
    }

    [Theory]
    [InlineData(Leitor.Obadias, "Obadias", "1 capítulo", 1)]
    [InlineData(Leitor.Genesis, "Gênesis", "50 capítulos", 50)]
    [InlineData(Leitor.Salmos, "Salmos", "150 capítulos", 150)]
    public void The_picker_shows_the_book_its_count_and_exactly_its_chapter_buttons(int livro, string nome, string contagem, int botoes)
    {
        using var l = new Leitor();
        var b = l.B;
        b.AbrirLivro(b.parentL.GetChild(Leitor.Salmos));   // all 150 shown, then a shorter book hides the rest
        // Moves the chapter list away from its top, so the zero position checked below can only
        // come from AbrirLivro resetting it.
        b.ContentC.Rect.LocalPosition = new(0, 400);
        b.AbrirLivro(b.parentL.GetChild(livro));
        Assert.True(b.Chapters.GetBool("On"));
        Assert.Equal(livro, b.idLivro);
        Assert.Equal(nome, b.Livro.Text);
        Assert.Equal(contagem, b.Capitulo.Text);
        Assert.Equal(botoes, b.parentC.Children.Count(c => c.ActiveSelf));
        // The count above would also pass with the wrong buttons lit. Checking the first ones as
        // well proves the shown buttons are exactly 1 to botoes, with no gap.
        Assert.All(b.parentC.Children.Take(botoes), c => Assert.True(c.ActiveSelf));
        Assert.Equal(System.Numerics.Vector2.Zero, b.ContentC.Rect.LocalPosition);
        Assert.Equal(0, b.idAba);   // the chapter tab is not touched until a chapter is chosen

        b.FecharCapitulos();
        Assert.False(b.Chapters.GetBool("On"));
    }

    /// <summary>
    /// The text may match anywhere in a name, so jo finds 1 João as well as Josué. It does not find
    /// Jó, because ó and o count as different letters.
    /// </summary>
    [Theory]
    [InlineData("gên", new[] { "Gênesis" })]
    [InlineData("GÊNESIS", new[] { "Gênesis" })]
    [InlineData("genesis", new string[0])]                 // accents count
    [InlineData("jó", new[] { "Jó" })]
    [InlineData("jo", new[] { "Josué", "Joel", "Jonas", "João", "1 João", "2 João", "3 João" })]
    [InlineData("1 co", new[] { "1 Coríntios" })]
    [InlineData("xyz", new string[0])]
    public void The_filter_ignores_letter_case_but_not_accents(string texto, string[] esperados)
    {
        using var l = new Leitor();
        var b = l.B;
        b.Search.Text = texto;   // each change of the field's text filters
        var visiveis = b.parentL.Children.Where(r => r.ActiveSelf).Select(r => r.GetChild(0).GetComponent<Label>()!.Text);
        // Compares the sequences in order, so the rows left showing must also keep the order of
        // the books.
        Assert.Equal(esperados, visiveis);
        // The clear button depends on the field having text and not on a match: it shows for xyz
        // too, where no row is left.
        Assert.True(b.btnClear.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_filter_hides_the_clear_button_and_shows_every_book()
    {
        using var l = new Leitor();
        var b = l.B;
        b.Search.Text = "sam";
        // Only 1 Samuel and 2 Samuel contain sam. Checking this first proves the filter had hidden
        // rows for Clear to bring back.
        Assert.Equal(2, b.parentL.Children.Count(r => r.ActiveSelf));
        b.Clear();
        Assert.Equal("", b.Search.Text);
        Assert.False(b.btnClear.ActiveSelf);
        Assert.Equal(66, b.parentL.Children.Count(r => r.ActiveSelf));
    }

    /// <summary>
    /// In the third case book 17 has 42 chapters, so the move from 17|42 lands on 18|1.
    /// </summary>
    [Theory]
    [InlineData(Leitor.Genesis, 1, Leitor.Genesis, 2)]
    [InlineData(Leitor.Genesis, 50, Leitor.Exodo, 1)]           // last chapter of a book: the next book
    [InlineData(Leitor.Salmos - 1, 42, Leitor.Salmos, 1)]
    [InlineData(Leitor.Apocalipse - 1, 1, Leitor.Apocalipse, 1)] // a one-chapter book
    public void Next_chapter_moves_on_across_book_ends(int livro, int capitulo, int livroDepois, int capituloDepois)
    {
        using var l = new Leitor();
        l.Abrir(livro, capitulo);
        l.Proximo();
        Assert.Equal((livroDepois, capituloDepois), (l.B.idLivro, l.B.capitulo));
        // The position is read from the preferences, so this checks what a restart would open and
        // not just the fields in memory.
        Assert.Equal($"{livroDepois}|{capituloDepois}", l.Posicao);
        Assert.Equal(l.M.dadosLivros[livroDepois].name, l.B.Title.Text);
    }

    /// <summary>
    /// Going back over a book's start needs the chapter count of the book before: from 19|1 the
    /// move lands on 18|150, and from 31|1 on 30|1, the only chapter of Obadias.
    /// </summary>
    [Theory]
    [InlineData(Leitor.Genesis, 2, Leitor.Genesis, 1)]
    [InlineData(Leitor.Exodo, 1, Leitor.Genesis, 50)]           // first chapter: the previous book's last
    [InlineData(Leitor.Salmos + 1, 1, Leitor.Salmos, 150)]
    [InlineData(Leitor.Obadias + 1, 1, Leitor.Obadias, 1)]
    public void Previous_chapter_moves_back_across_book_ends(int livro, int capitulo, int livroDepois, int capituloDepois)
    {
        using var l = new Leitor();
        l.Abrir(livro, capitulo);
        l.Anterior();
        Assert.Equal((livroDepois, capituloDepois), (l.B.idLivro, l.B.capitulo));
        Assert.Equal($"{livroDepois}|{capituloDepois}", l.Posicao);
        Assert.Equal(l.TextosDoCapitulo(livroDepois, capituloDepois), l.B.ListaVersiculosAtuais);
    }

    [Theory]
    [InlineData(Leitor.Apocalipse, 22, true, "Acabaram-se os livros")]
    [InlineData(Leitor.Genesis, 1, false, "Não há livros anteriores")]
    public void At_either_end_of_the_Bible_a_move_changes_nothing_but_the_log(int livro, int capitulo, bool proximo, string linha)
    {
        using var l = new Leitor();
        l.Abrir(livro, capitulo);
        // Taken before the move, so the later comparison shows that the first verse row was not
        // refilled.
        var texto = l.B.parentV.GetChild(0).GetChild(0).GetComponent<Label>()!.Text;
        if (proximo) l.Proximo(); else l.Anterior();
        Assert.Equal((livro, capitulo), (l.B.idLivro, l.B.capitulo));
        Assert.Equal(texto, l.B.parentV.GetChild(0).GetChild(0).GetComponent<Label>()!.Text);
        Assert.Equal($"{livro}|{capitulo}", l.Posicao);
        Assert.Equal(linha, l.Runtime.Log.Lines[^1]);
    }

    [Fact]
    public void The_previous_book_s_last_chapter_is_counted_in_the_document_not_the_table()
    {
        // A document whose first book has two chapters although the book table says fifty.
        using var dir = new Engine.TempDir();
        var xml = Path.Combine(dir.Path, "curta.xml");
        var livros = Enumerable.Range(1, 66).Select(b =>
            $"<book number=\"{b}\">" + string.Concat(Enumerable.Range(1, b == 1 ? 2 : 1).Select(c =>
                $"<chapter number=\"{c}\"><verse number=\"1\">Livro {b}, capítulo {c}.</verse></chapter>")) + "</book>");
        File.WriteAllText(xml, "<bible>" + string.Concat(livros) + "</bible>");
        // The biblia setting points the app at the short document. The directory is declared
        // before the reader, so on leaving the test the reader is disposed first.
        using var l = new Leitor(settings: new Dictionary<string, string> { ["biblia"] = xml });
        l.Abrir(Leitor.Exodo, 1);
        // Book 0 has chapters 1 and 2 in this document, so the move must land on 0|2. Landing on
        // 0|50, as the table has it, would show no verses.
        l.Anterior();
        Assert.Equal((Leitor.Genesis, 2), (l.B.idLivro, l.B.capitulo));
        Assert.Equal(["Livro 1, capítulo 2."], l.B.ListaVersiculosAtuais);
    }

    [Fact]
    public void Back_from_the_chapter_goes_to_the_book_list_and_from_there_home()
    {
        using var l = new Leitor("42|3");
        var b = l.B;
        Assert.Equal(1, b.Abas.GetInteger("idAba"));
        // Scrolls down so the progress bar leaves 0. Otherwise the zero expected after Voltar
        // would prove nothing.
        b.ScrollView.Content!.Rect.LocalPosition = new(0, 300);
        l.Frames(2);
        Assert.True(b.Barra.Value > 0);

        b.Voltar();
        Assert.Equal(0, b.idAba);
        Assert.Equal(0, b.Abas.GetInteger("idAba"));
        Assert.Equal("Bíblia", b.Title.Text);
        Assert.Equal(0, b.Barra.Value);
        Assert.False(b.Arrow.ActiveSelf);
        l.Frames(1);
        // The frame before this gives a scene change time to happen, so the first Voltar is shown
        // to switch tabs without leaving the reader.
        Assert.Equal("Biblia", l.Runtime.SceneName);

        b.ListaLivros();   // already on the list: nothing
        l.Frames(1);
        Assert.Equal("Biblia", l.Runtime.SceneName);

        b.Voltar();
        l.Frames(1);
        Assert.Equal("Home", l.Runtime.SceneName);
    }

    [Fact]
    public void The_book_list_button_on_the_chapter_tab_goes_back_to_the_list()
    {
        using var l = new Leitor("0|1");
        l.B.ListaLivros();
        Assert.Equal(0, l.B.Abas.GetInteger("idAba"));
        Assert.Equal("Bíblia", l.B.Title.Text);
    }
}
