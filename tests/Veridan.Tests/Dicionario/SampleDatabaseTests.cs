/*
 * Checks the sample dictionary against the real Scripture text. The fixture loads the document and
 * the book names once, and the tests share them. A reference is first parsed into numbers using
 * the book names, then looked up as a verse in the document.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Xunit;

namespace Veridan.Tests.Dicionario;

/// <summary>The shipped Scripture document and book table, loaded once for the tests that cite real verses.</summary>
public sealed class ScriptureFixture
{
    public ScriptureFixture()
    {
        string data = Path.Combine(AppContext.BaseDirectory, "data");
        Document.Load(Path.Combine(data, "biblia.xml"));
        // Skips the first line and keeps the second tab-separated column. Row order must match the
        // order of books in the document, since a name's index serves as its book number.
        BookNames = File.ReadLines(Path.Combine(data, "livros.tsv")).Skip(1).Select(line => line.Split('\t')[1]).ToArray();
    }

    public XmlDocument Document { get; } = new();

    public string[] BookNames { get; }

    // Numbers formatted here, never text from the database, go into the query.
    public string? Lookup(VerseAddress a) =>
        Document.SelectSingleNode(string.Create(CultureInfo.InvariantCulture,
            $"/bible/book[{a.BookNumber + 1}]/chapter[{a.Chapter}]/verse[{a.Verse}]"))?.InnerText;
}

public sealed class SampleDatabaseTests : IClassFixture<ScriptureFixture>
{
    private const string Open = "<color=#45CDD1><i>";
    private const string Close = "</i></color>";
    private static readonly CultureInfo PtBr = new("pt-BR");
    private readonly ScriptureFixture _scripture;

    public SampleDatabaseTests(ScriptureFixture scripture) => _scripture = scripture;

    [Fact]
    public void Every_reference_of_the_sample_database_leads_to_a_verse()
    {
        List<Dic> list = DicDatabase.Parse(LocalHttpServer.SampleBody, PtBr).ListWord;

        // Lookup runs only after a successful parse, so the address is always filled in by then.
        var unresolved = list.SelectMany(d => d.reffs)
            .Where(r => !DicReference.TryParse(r, _scripture.BookNames, out VerseAddress a) || _scripture.Lookup(a) is null)
            .ToList();

        Assert.Empty(unresolved);
    }

    [Fact]
    public void Word_page_of_Abel_marks_the_word_in_the_cited_verse()
    {
        // The second reference finds no verse, so its block must show the reference alone.
        var abel = new Dic { word = "Abel", reffs = ["Gênesis 4:2", "Mateus 99:1"] };

        string page = WordPage.BuildReffsText(abel, _scripture.BookNames, _scripture.Lookup, PtBr);

        string verse = _scripture.Lookup(new VerseAddress(0, 4, 2))!;
        Assert.Contains(Open + "Abel" + Close, page);
        // The first block's verse ends at the first line break; without its marks it must equal
        // the document's text.
        Assert.Equal(verse, StripMarks(page[..page.IndexOf('\n')]));
        // Three line breaks meet here: two close the first block, and one follows the second
        // block's empty verse.
        Assert.EndsWith("\n(Gênesis 4:2)\n\n\n(Mateus 99:1)\n\n", page);
    }

    private static string StripMarks(string text) => new StringBuilder(text).Replace(Open, "").Replace(Close, "").ToString();
}
