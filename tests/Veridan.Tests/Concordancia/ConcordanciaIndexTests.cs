/*
 * Checks that the prepared verse index returns the same values in the same order as the literal
 * search, which scans the document and serves as the reference. The comparison runs on the shipped
 * Bible, on a small fixture with exact expected strings, and on documents made for unusual case
 * mappings and for results that compare equal. Further tests build the index in small steps or
 * search it from several threads, where the answers must not change. Comparisons are ordinal,
 * because a linguistic one would accept strings that differ only in ignored characters.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using Veridan.Concordancia;
using Xunit;

namespace Veridan.Tests.Concordancia;

/// <summary>
/// The class fixture gives all tests here one loaded Bible and one index, so the costly build is
/// not repeated for each query. Tests only search the shared index and build their own where the
/// building itself is examined.
/// </summary>
public sealed class ConcordanciaIndexTests(BibliaData bible) : IClassFixture<BibliaData>
{
    private static readonly CultureInfo Culture = BibliaData.Culture;

    [Theory]
    [InlineData("que")]
    [InlineData("senhor")]
    [InlineData("deus")]
    [InlineData("e o")]
    [InlineData("amor")]
    [InlineData("jesus")]
    [InlineData("SENHOR")]            // capitals
    [InlineData("Jesus Cristo")]      // capitals and a phrase
    [InlineData("filho do homem")]    // phrase
    [InlineData("água")]              // accent
    [InlineData("agua")]              // the same word without its accent
    [InlineData("CORAÇÃO")]           // accented capitals
    [InlineData("ção")]               // inside words
    [InlineData("talita")]            // exactly one match
    [InlineData("ELOÍ")]              // exactly one match, in capitals with an accent
    [InlineData("xyz")]               // no match
    [InlineData("«")]                 // punctuation
    [InlineData("   ")]               // spaces only
    [InlineData("")]                  // every verse: the whole linguistic order at once
    public void Search_gives_the_literal_results_on_the_shipped_bible(string query)
    {
        var expected = new List<string>();
        ConcordanciaLiteral.Search(bible.Document, bible.BookNames, Culture, query, expected);

        var actual = new List<string>();
        bible.Index.Search(query, actual);

        Assert.Equal(expected, actual, StringComparer.Ordinal);
    }

    /// <summary>
    /// Fixed counts back up the comparison with the literal search, which would also pass if both
    /// lost the same verses. The empty query matches every verse, so its count is the size of the
    /// whole Bible.
    /// </summary>
    [Theory]
    [InlineData("xyz", 0)]
    [InlineData("talita", 1)]
    [InlineData("ELOÍ", 1)]
    [InlineData("", 31104)]
    public void Search_counts_match_the_shipped_bible(string query, int count)
    {
        var values = new List<string>();
        bible.Index.Search(query, values);
        Assert.Equal(count, values.Count);
    }

    [Fact]
    public void Shipped_bible_has_no_two_results_that_compare_equal()
    {
        // Then every search takes the precomputed order as it is, without sorting.
        Assert.Equal(31104, bible.Index.VerseCount);
        Assert.False(bible.Index.HasEqualResults);
    }

    [Fact]
    public void Index_built_in_smallest_steps_searches_like_one_built_at_once()
    {
        // With no time allowed, each call does the least work it can before returning false. The
        // lower bound on steps shows that the build was really split up, as otherwise the
        // comparison below would prove nothing about resuming it.
        var index = ConcordanciaIndex.StartBuild(bible.Document, bible.BookNames, Culture);
        int steps = 0;
        while (!index.BuildStep(TimeSpan.Zero))
            steps++;
        Assert.True(steps > 100);

        foreach (string query in new[] { "", "que", "amor" })
        {
            var stepped = new List<string>();
            var whole = new List<string>();
            index.Search(query, stepped);
            bible.Index.Search(query, whole);
            Assert.Equal(whole, stepped, StringComparer.Ordinal);
        }
    }

    [Fact]
    public async Task Searches_on_workers_and_on_the_calling_thread_at_the_same_time_each_get_their_own_results()
    {
        string[] queries = ["amor", "senhor", "talita", "e o", "xyz", "água", "Jesus Cristo", ""];
        // The expected lists are made one at a time before any worker starts, so they cannot be
        // affected by the concurrency under test.
        var expected = queries.Select(q =>
        {
            var values = new List<string>();
            bible.Index.Search(q, values);
            return values;
        }).ToList();

        // Twenty-four searches are started and deliberately not awaited yet, so that they can
        // overlap with the rounds on the calling thread. Shared working buffers would show up as
        // mixed or missing results.
        var onWorkers = Enumerable.Range(0, 3).SelectMany(_ => queries).Select(q => bible.Index.SearchOnWorker(q)).ToList();
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < queries.Length; i++)
            {
                var here = new List<string>();
                bible.Index.Search(queries[i], here);
                Assert.Equal(expected[i], here, StringComparer.Ordinal);
            }
        }
        var found = await Task.WhenAll(onWorkers);

        // The queries were queued three times in the same order, so result 8 belongs to query 0
        // again.
        for (int i = 0; i < found.Length; i++)
            Assert.Equal(expected[i % queries.Length], found[i], StringComparer.Ordinal);
    }

    [Fact]
    public async Task An_index_still_being_built_is_not_searched_on_a_worker()
    {
        var document = new XmlDocument();
        document.LoadXml(FixtureXml);
        var index = ConcordanciaIndex.StartBuild(document, FixtureBooks, Culture);

        // The refusal comes from the call itself and not through the returned task, so a
        // synchronous Assert.Throws is enough. Once the steps are finished, the same call finds
        // the seven verses that contain "amém".
        Assert.Throws<InvalidOperationException>(() => { _ = index.SearchOnWorker("amém"); });
        while (!index.BuildStep(TimeSpan.FromSeconds(1))) { }
        Assert.Equal(7, (await index.SearchOnWorker("amém")).Count);
    }

    private static readonly string[] FixtureBooks = ["Gênesis", "Êxodo", "1 Reis"];

    /// <summary>
    /// The fixture combines the cases that the order and matching depend on: equal texts in
    /// different books, chapters 9 and 10 that sort differently as text than as numbers,
    /// neighbouring verses "abc" and "def", two empty verses, and one with a nested element.
    /// </summary>
    private const string FixtureXml = """
        <bible>
          <book number="1">
            <chapter number="1">
              <verse number="1">No princípio criou Deus os céus e a terra.</verse>
              <verse number="2">Amém.</verse>
            </chapter>
            <chapter number="9"><verse number="1">Amém.</verse></chapter>
            <chapter number="10"><verse number="1">Amém.</verse><verse number="2">Amém.</verse></chapter>
          </book>
          <book number="2">
            <chapter number="1"><verse number="1">abc</verse><verse number="2">def</verse></chapter>
            <chapter number="2"><verse number="1"/><verse number="2"/><verse number="3">Amém.</verse></chapter>
          </book>
          <book number="3">
            <chapter number="1"><verse number="1">Amém.</verse><verse number="2">O <i>rei</i> disse: Amém.</verse></chapter>
          </book>
        </bible>
        """;

    [Theory]
    // Equal texts: by book name, then chapter and verse as text (chapter 1 and 10 before 9).
    [InlineData("amém", "Amém.@1 Reis|1|1;Amém.@Êxodo|2|3;Amém.@Gênesis|1|2;Amém.@Gênesis|10|1;Amém.@Gênesis|10|2;Amém.@Gênesis|9|1;O rei disse: Amém.@1 Reis|1|2")]
    [InlineData("AMÉM.", "Amém.@1 Reis|1|1;Amém.@Êxodo|2|3;Amém.@Gênesis|1|2;Amém.@Gênesis|10|1;Amém.@Gênesis|10|2;Amém.@Gênesis|9|1;O rei disse: Amém.@1 Reis|1|2")]
    [InlineData("amem", "")]                    // an accent counts
    [InlineData("DEUS OS CÉUS", "No princípio criou Deus os céus e a terra.@Gênesis|1|1")]
    [InlineData("incípi", "No princípio criou Deus os céus e a terra.@Gênesis|1|1")]
    [InlineData("rei disse", "O rei disse: Amém.@1 Reis|1|2")]  // the whole text content, markup left out
    [InlineData("abcdef", "")]                  // never across two verses
    [InlineData("abc\uFFFFdef", "")]
    [InlineData("\uFFFF", "")]
    [InlineData("m.@", "")]                     // never into the reference
    [InlineData("xyz", "")]
    public void Search_orders_and_matches_as_the_literal_search(string query, string expected)
    {
        // The search is called straight after StartBuild, without any BuildStep, so it has to
        // finish the index itself before it answers. Both searches are held against the written
        // list, so a mistake common to the two would show.
        XmlDocument document = Load(FixtureXml);
        string[] wanted = expected.Length == 0 ? [] : expected.Split(';');

        var literal = new List<string>();
        ConcordanciaLiteral.Search(document, FixtureBooks, Culture, query, literal);
        var indexed = new List<string>();
        ConcordanciaIndex.StartBuild(document, FixtureBooks, Culture).Search(query, indexed);

        Assert.Equal(wanted, literal, StringComparer.Ordinal);
        Assert.Equal(wanted, indexed, StringComparer.Ordinal);
    }

    [Fact]
    public void The_empty_query_finds_every_verse_empty_ones_included()
    {
        XmlDocument document = Load(FixtureXml);
        var literal = new List<string>();
        var indexed = new List<string>();
        var index = ConcordanciaIndex.Build(document, FixtureBooks, Culture);

        ConcordanciaLiteral.Search(document, FixtureBooks, Culture, "", literal);
        index.Search("", indexed);

        Assert.Equal(literal, indexed, StringComparer.Ordinal);
        // An empty verse has nothing before the separator, so its value starts with "@". The two
        // in Êxodo chapter 2 must be kept and stay in verse order.
        Assert.Equal(["@Êxodo|2|1", "@Êxodo|2|2"], indexed.Where(v => v.StartsWith('@')), StringComparer.Ordinal);
    }

    [Theory]
    // Written escaped: an attribute cannot carry half a surrogate pair.
    [InlineData(@"istanbul")]       // from U+0130, capital I with dot above
    [InlineData(@"i")]
    [InlineData(@"\u03C3")]         // small sigma, from capital sigma
    [InlineData(@"\u03C2")]         // final sigma, kept as it is
    [InlineData(@"\u01C4")]         // capital DZ with caron; its titlecase form lowers the same way
    [InlineData(@"\u00DF")]         // sharp s, from capital sharp s
    [InlineData(@"\uD801\uDC28")]     // a letter outside the basic plane, from its capital
    [InlineData(@"\uDC28")]         // its second half alone: ordinal matching finds it too
    public void Case_mappings_beyond_latin_match_as_the_literal_search(string escapedQuery)
    {
        // The queries are unescaped at run time, and so is the document text, which turns the
        // written codes into the real characters before the XML is parsed.
        string query = Regex.Unescape(escapedQuery);
        XmlDocument document = Load(Regex.Unescape("""
            <bible><book number="1"><chapter number="1">
              <verse number="1">\u0130STANBUL e Istambul</verse>
              <verse number="2">\u039F\u0394\u039F\u03A3 \u03BF\u03B4\u03BF\u03C2</verse>
              <verse number="3">\u01C5 e \u01C4</verse>
              <verse number="4">STRA\u1E9EE</verse>
              <verse number="5">\uD801\uDC00\uD801\uDC01</verse>
            </chapter></book></bible>
            """));
        string[] books = ["Livro"];

        var literal = new List<string>();
        ConcordanciaLiteral.Search(document, books, Culture, query, literal);
        var indexed = new List<string>();
        ConcordanciaIndex.Build(document, books, Culture).Search(query, indexed);

        // Two empty lists would also be equal, so the literal search has to find something for the
        // comparison to mean anything.
        Assert.NotEmpty(literal);
        Assert.Equal(literal, indexed, StringComparer.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("mor")]
    [InlineData("or")]
    public void Results_that_compare_equal_but_differ_come_in_the_literal_order(string query)
    {
        string[] books = TieBooks;
        XmlDocument document = TieDocument();

        var literal = new List<string>();
        ConcordanciaLiteral.Search(document, books, Culture, query, literal);
        var index = ConcordanciaIndex.Build(document, books, Culture);
        var indexed = new List<string>();
        index.Search(query, indexed);

        Assert.True(index.HasEqualResults);
        Assert.True(literal.Count > 16);  // past the size the sort handles by insertion, where it is stable
        Assert.Equal(literal, indexed, StringComparer.Ordinal);
    }

    [Fact]
    public void Results_that_compare_equal_are_reordered_by_the_literal_sort()
    {
        // Guards the fixture above: a stable order of equal results (document order) differs from the literal one.
        string[] books = TieBooks;
        // The values are collected in document order and then sorted with LINQ's Order, which is
        // stable and leaves ties as they came. If the literal order were the same, the test above
        // could not tell a stable sort from the required one.
        XmlDocument document = TieDocument();
        var inDocumentOrder = new List<string>();
        foreach (XmlElement verse in document.GetElementsByTagName("verse"))
        {
            var chapter = (XmlElement)verse.ParentNode!;
            var book = (XmlElement)chapter.ParentNode!;
            inDocumentOrder.Add(ConcordanciaResult.Format(verse.InnerText, books[int.Parse(book.GetAttribute("number"), CultureInfo.InvariantCulture) - 1],
                chapter.GetAttribute("number"), verse.GetAttribute("number")));
        }

        var literal = new List<string>();
        ConcordanciaLiteral.Search(document, books, Culture, "", literal);

        Assert.NotEqual(inDocumentOrder.Order(StringComparer.Create(Culture, false)), literal, StringComparer.Ordinal);
    }

    // A soft hyphen is ignored by the linguistic comparison: these book names compare equal, so do these texts.
    private static readonly string[] TieBooks = ["Livro", "Li\u00ADvro", "Livr\u00ADo"];
    /// <summary>
    /// The five spellings are different strings under ordinal comparison but equal to the
    /// linguistic one, so any change in the order of tied results becomes visible.
    /// </summary>
    private static readonly string[] TieTexts = ["amor", "a\u00ADmor", "am\u00ADor", "amo\u00ADr", "\u00ADamor"];

    // Chapters all numbered 1 and verse numbers repeating, so many results of different verses tie.
    private static XmlDocument TieDocument()
    {
        // Three books with two chapters of nine verses make 54 verses. The running number times 7,
        // modulo 5, picks texts 0, 2, 4, 1, 3 in turn, so equal spellings are spread over the
        // document, and verse numbers repeat as 1, 2, 3.
        var xml = new StringBuilder("<bible>");
        int n = 0;
        for (int book = 1; book <= TieBooks.Length; book++)
        {
            xml.Append("<book number=\"").Append(book).Append("\">");
            for (int chapter = 0; chapter < 2; chapter++)
            {
                xml.Append("<chapter number=\"1\">");
                for (int verse = 0; verse < 9; verse++)
                    xml.Append("<verse number=\"").Append(1 + verse % 3).Append("\">")
                        .Append(TieTexts[n++ * 7 % TieTexts.Length]).Append("</verse>");
                xml.Append("</chapter>");
            }
            xml.Append("</book>");
        }
        return Load(xml.Append("</bible>").ToString());
    }

    private static XmlDocument Load(string xml)
    {
        var document = new XmlDocument();
        document.LoadXml(xml);
        return document;
    }
}
