/*
 * Checks the shipped data files against each other and the `DocumentoBiblico` functions that
 * address the Scripture document. The document is parsed once in `DocumentoEnviado` and shared,
 * while tests of damaged or odd XML build small documents of their own. Books are numbered from
 * zero in the code, but chapters and verses from one, as in XPath. The same verses can be reached
 * by a path query or by walking the elements, and several tests hold the two ways to the same
 * result. The rest covers the book table, the daily verse list and the loading of a document,
 * including a parse begun ahead of time.
 */
using System.Globalization;
using System.Xml;
using Veridan.Estado;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Estado;

/// <summary>The shipped Scripture document, parsed once for the class.</summary>
public sealed class DocumentoEnviado
{
    public readonly XmlDocument Documento;

    /// <summary>
    /// A failed assertion here fails every test of the class, with the loader's reason as the
    /// message.
    /// </summary>
    public DocumentoEnviado()
    {
        Assert.True(DocumentoBiblico.TryCarregar(new RecursoTexto(DadosConfigurados.Caminho(DadosConfigurados.ArquivoBiblia)), out Documento, out var erro), erro);
    }
}

/// <summary>
/// xUnit makes a new instance of this class for each test but hands all of them the same fixture,
/// so no test may alter `_doc`.
/// </summary>
public class DadosConfiguradosTests(DocumentoEnviado enviado) : IClassFixture<DocumentoEnviado>
{
    readonly XmlDocument _doc = enviado.Documento;

    /// <summary>
    /// The last row names a chapter one past the end of the last book, so both sides have to come
    /// out empty or null there.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(18, 119, 176)]
    [InlineData(42, 3, 16)]
    [InlineData(65, 22, 21)]
    [InlineData(65, 23, 1)]
    public void The_queries_select_what_the_descendant_form_selects(int livro, int capitulo, int versiculo)
    {
        static string[] Texts(XmlNodeList? nodes) => nodes!.Cast<XmlNode>().Select(n => n.InnerText).ToArray();
        // XPath positions start at 1, so book 0 is `book[1]`.
        int b = livro + 1;
        Assert.Equal(Texts(_doc.SelectNodes($"//bible/book[{b}]/chapter[{capitulo}]/verse")),
                     Texts(_doc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(livro, capitulo))));
        Assert.Equal(Texts(_doc.SelectNodes($"//bible/book[{b}]/chapter[{capitulo}]/verse[{versiculo}]")),
                     Texts(_doc.SelectNodes(DocumentoBiblico.Verso(livro, capitulo, versiculo))));
        Assert.Equal(_doc.SelectNodes($"//bible/book[{b}]/chapter")!.Count, _doc.SelectNodes(DocumentoBiblico.Capitulos(livro))!.Count);
        Assert.Equal(_doc.SelectNodes($"//bible/book[{b}]/chapter")!.Count, DocumentoBiblico.QuantosCapitulos(_doc, livro));
        var walked = new List<XmlElement>();
        // This overload fills the caller's list by walking the elements instead of returning a
        // query.
        DocumentoBiblico.VersosDoCapitulo(_doc, livro, capitulo, walked);
        Assert.Equal(_doc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(livro, capitulo))!.Cast<XmlNode>(), walked);
        Assert.Same(_doc.SelectSingleNode(DocumentoBiblico.Verso(livro, capitulo, versiculo)), DocumentoBiblico.Verso(_doc, livro, capitulo, versiculo));
        // The longest chapter, in the second row, has 176 verses, so 177 is missing for each row.
        Assert.Null(DocumentoBiblico.Verso(_doc, livro, capitulo, 177));
    }

    /// <summary>
    /// Against the small document below, book 0 has chapters 1 to 3, the third without verses, and
    /// book 1 has only chapter 1. The other rows ask for a chapter or a book that does not exist,
    /// including chapter 0 and book -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 1)]
    public void Walking_to_a_chapter_finds_the_verses_its_path_query_selects(int livro, int capitulo)
    {
        var doc = new XmlDocument();
        // Every "fora" sits in an element with another name or namespace, or under such a parent.
        // Those must neither be selected nor counted: in the second `book`, the chapter holding
        // "quatro" is chapter 1 although another `chapter` element precedes it. The raw literal
        // drops its common indentation, so the XML declaration comes first, as the parser demands.
        doc.LoadXml("""
            <?xml version="1.0"?>
            <bible xmlns:x="urn:outro"><!-- nota --><titulo>Livre</titulo>
              <book n="1"><chapter><verse>um</verse> texto solto <?pi x?><x:verse>fora</x:verse><verso>fora</verso><verse>dois</verse></chapter>
                <x:chapter><verse>fora</verse></x:chapter><capitulo/><chapter><verse>três</verse></chapter><chapter/></book>
              <x:book><chapter><verse>fora</verse></chapter></x:book>
              <book><chapter xmlns="urn:outro"><verse>fora</verse></chapter><chapter><verse>quatro</verse><verse/></chapter></book>
            </bible>
            """);
        // The list starts with a stale element, so the comparison fails unless the walk clears the
        // list before filling it.
        var walked = new List<XmlElement> { doc.DocumentElement! };
        DocumentoBiblico.VersosDoCapitulo(doc, livro, capitulo, walked);
        // A negative book is not put to the query; the expected selection is simply empty.
        var selected = livro < 0 ? [] : doc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(livro, capitulo))!.Cast<XmlNode>().ToList();
        Assert.Equal(selected, walked);
        Assert.DoesNotContain(walked, v => v.InnerText == "fora");
        // No chapter here has more than two verses, so 0 and 3 lie outside the range at both ends.
        for (int versiculo = 0; versiculo <= 3; versiculo++)
        {
            Assert.Same(livro < 0 ? null : doc.SelectSingleNode(DocumentoBiblico.Verso(livro, capitulo, versiculo)),
                        DocumentoBiblico.Verso(doc, livro, capitulo, versiculo));
            // From the book's element, as the favourites walk to each marked verse, the relative query's node.
            var noLivro = livro < 0 ? null : doc.SelectSingleNode($"/bible/book[{livro + 1}]");
            Assert.Same(noLivro, DocumentoBiblico.Livro(doc, livro));
            // For a missing book `Livro` gives null, and the overload that starts from a book's
            // element has to accept that null and return null.
            Assert.Same(noLivro?.SelectSingleNode($"chapter[{capitulo}]/verse[{versiculo}]"),
                        DocumentoBiblico.Verso(DocumentoBiblico.Livro(doc, livro), capitulo, versiculo));
        }
    }

    /// <summary>
    /// The `number` attributes must run from 1 without gaps, because the queries go by position:
    /// only then does the n-th element carry the number a reader expects.
    /// </summary>
    [Fact]
    public void The_book_table_agrees_with_the_document()
    {
        var livros = Estados.Livros;
        var books = _doc.DocumentElement!.SelectNodes("book")!.Cast<XmlElement>().ToArray();

        Assert.Equal(66, livros.Count);
        Assert.Equal(66, books.Length);
        for (int b = 0; b < books.Length; b++)
        {
            Assert.Equal((b + 1).ToString(CultureInfo.InvariantCulture), books[b].GetAttribute("number"));
            var chapters = books[b].SelectNodes("chapter")!.Cast<XmlElement>().ToArray();
            Assert.True(livros[b].qtdChapters == chapters.Length, $"{livros[b].name}: table {livros[b].qtdChapters}, document {chapters.Length}");
            for (int c = 0; c < chapters.Length; c++)
            {
                Assert.Equal((c + 1).ToString(CultureInfo.InvariantCulture), chapters[c].GetAttribute("number"));
                var verses = chapters[c].SelectNodes("verse")!.Cast<XmlElement>().ToArray();
                // Without this check a chapter with no verses would pass, as the loop after it
                // would have nothing to compare.
                Assert.NotEmpty(verses);
                for (int v = 0; v < verses.Length; v++)
                    Assert.Equal((v + 1).ToString(CultureInfo.InvariantCulture), verses[v].GetAttribute("number"));
            }
        }
        // Names are how other data finds a book, by exact text and, in the quick entry, ignoring case.
        var pt = new CultureInfo("pt-BR");
        Assert.Equal(66, livros.Select(l => l.name).Distinct(StringComparer.Ordinal).Count());
        // Two names that differ only in case would become the same key in a lookup that ignores
        // case, so they must stay distinct after lowering too.
        Assert.Equal(66, livros.Select(l => l.name.ToLower(pt)).Distinct(StringComparer.Ordinal).Count());
        Assert.All(livros, l => Assert.False(string.IsNullOrWhiteSpace(l.abbrev)));
    }

    [Fact]
    public void The_daily_list_has_367_entries_each_a_verse_text_and_its_reference()
    {
        // `DayOfYear` runs from 1 to 366, so 367 entries let the day serve as the index without
        // subtracting one.
        var versiculos = DadosConfigurados.LerVersiculos(DadosConfigurados.Caminho(DadosConfigurados.ArquivoVersiculos));
        Assert.Equal(367, versiculos.Count);

        var livros = Estados.Livros.Select((l, i) => (l.name, i)).ToDictionary(x => x.name, x => x.i, StringComparer.Ordinal);
        for (int d = 0; d < versiculos.Count; d++)
        {
            var campos = versiculos[d].Split('|');
            // Exactly one '|' is allowed, which also means that the verse text itself cannot
            // contain one.
            Assert.True(campos.Length == 2 && campos[0].Length > 0, $"line {d}: '{versiculos[d]}'");
            // "name chapter:verse", the name possibly with spaces ("1 João").
            var referencia = campos[1];
            // The last space is the one before the numbers. "1 João 4:8" splits at index 6 into "1
            // João" and "4:8".
            int espaco = referencia.LastIndexOf(' ');
            var numeros = referencia[(espaco + 1)..].Split(':');
            // `espaco > 0` has to come first: without a space it is -1, and slicing the name with
            // that would throw instead of reporting the line.
            Assert.True(espaco > 0 && livros.ContainsKey(referencia[..espaco]) && numeros.Length == 2, $"line {d}: reference '{referencia}'");
            var verso = _doc.SelectSingleNode(DocumentoBiblico.Verso(livros[referencia[..espaco]], int.Parse(numeros[0], CultureInfo.InvariantCulture), int.Parse(numeros[1], CultureInfo.InvariantCulture)));
            Assert.True(verso != null, $"line {d}: no verse {referencia}");
            Assert.Equal(verso!.InnerText, campos[0]);
        }
    }

    /// <summary>
    /// 29 February is day 31 + 29 = 60. The last entry, 366, is reached only in a leap year, and
    /// the late hour must not push the date to the next entry.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 1, 1)]
    [InlineData(2024, 2, 29, 60)]
    [InlineData(2024, 12, 31, 366)]
    [InlineData(2023, 12, 31, 365)]
    public void The_verse_of_the_day_is_the_entry_at_the_day_of_the_year(int year, int month, int day, int index)
    {
        // Each entry is its own index as text, so the returned string tells which index was used.
        var lista = Enumerable.Range(0, 367).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(index.ToString(CultureInfo.InvariantCulture), DadosConfigurados.VersiculoDoDia(lista, new DateTime(year, month, day, 23, 59, 0)));
    }

    [Fact]
    public void Book_numbers_address_the_document_from_zero_and_a_chapter_past_the_end_selects_nothing()
    {
        var first = _doc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(0, 1))!;
        Assert.StartsWith("No princípio", first[0]!.InnerText);
        // Two parents up from a verse is its book: verse, chapter, book.
        Assert.Equal("1", ((XmlElement)first[0]!.ParentNode!.ParentNode!).GetAttribute("number"));

        var last = Estados.Livros[65];
        Assert.Equal(last.qtdChapters, _doc.SelectNodes(DocumentoBiblico.Capitulos(65))!.Count);
        var lastChapter = _doc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(65, last.qtdChapters))!;
        Assert.NotEmpty(lastChapter);
        Assert.Equal("66", ((XmlElement)lastChapter[0]!.ParentNode!.ParentNode!).GetAttribute("number"));

        Assert.Empty(_doc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(65, last.qtdChapters + 1))!);
        Assert.Empty(_doc.SelectNodes(DocumentoBiblico.Capitulos(66))!);
        Assert.Equal(0, DocumentoBiblico.QuantosCapitulos(_doc, 66));
    }

    /// <summary>
    /// The second text is well-formed XML, but it declares an entity, and the loader refuses it
    /// rather than expanding it. The third has no root element at all.
    /// </summary>
    [Theory]
    [InlineData("<bible><book number=\"1\">")]
    [InlineData("<!DOCTYPE bible [<!ENTITY a \"aaaa\">]><bible>&a;</bible>")]
    [InlineData("")]
    public void A_document_that_does_not_parse_gives_an_empty_document_and_the_reason(string texto)
    {
        using var dir = new TempDir();
        var caminho = Path.Combine(dir.Path, "b.xml");
        File.WriteAllText(caminho, texto);

        Assert.False(DocumentoBiblico.TryCarregar(new RecursoTexto(caminho), out var doc, out var erro));
        Assert.NotNull(erro);
        // The document handed out after a failure is empty but not null, so callers can go on
        // querying it and get nothing.
        Assert.Null(doc.DocumentElement);
        Assert.Empty(doc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(0, 1))!);
        Assert.False(DocumentoBiblico.TryCarregar(new RecursoTexto(Path.Combine(dir.Path, "falta.xml")), out _, out _));
    }

    [Theory]
    [InlineData("<bible><book><chapter><verse>No princípio</verse></chapter></book></bible>", true)]
    [InlineData("<bible><book number=\"1\">", false)]
    [InlineData(null, false)]                                           // no such file
    public void A_parse_begun_early_gives_the_same_document_and_only_for_its_own_file(string? texto, bool legivel)
    {
        using var dir = new TempDir();
        var caminho = Path.Combine(dir.Path, "b.xml");
        var outro = Path.Combine(dir.Path, "outro.xml");
        if (texto != null) File.WriteAllText(caminho, texto);
        File.WriteAllText(outro, "<bible><book><chapter><verse>Outro</verse></chapter></book></bible>");

        // The order matters: the early parse must still be pending when the other file is
        // requested, or the test could not show that it is kept for its own path.
        DocumentoBiblico.Antecipar(caminho);
        // Another file asked for first is read as it is, and leaves the early parse for its own file.
        Assert.True(DocumentoBiblico.TryCarregar(new RecursoTexto(outro), out var doc2, out _));
        Assert.Equal("Outro", doc2.SelectSingleNode(DocumentoBiblico.Verso(0, 1, 1))!.InnerText);

        Assert.Equal(legivel, DocumentoBiblico.TryCarregar(new RecursoTexto(caminho), out var doc, out var erro));
        if (legivel) Assert.Equal("No princípio", doc.SelectSingleNode(DocumentoBiblico.Verso(0, 1, 1))!.InnerText);
        else
        {
            Assert.NotNull(erro);
            Assert.Null(doc.DocumentElement);
        }
        // Taken once: the file changed since is read again.
        File.WriteAllText(caminho, "<bible><book><chapter><verse>Depois</verse></chapter></book></bible>");
        Assert.True(DocumentoBiblico.TryCarregar(new RecursoTexto(caminho), out var again, out _));
        Assert.Equal("Depois", again.SelectSingleNode(DocumentoBiblico.Verso(0, 1, 1))!.InnerText);
    }
}
