/*
 * Checks the concordance screen against a literal search of the same Bible, then follows one
 * search through two runs of the app. The theory computes its expected rows at run time, while the
 * scripted test pins the count for one word at 329. BibliaData is a class fixture, so the document
 * is loaded once for the theory's cases, whereas each case opens a screen of its own.
 */
using Veridan.Concordancia;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Concordancia;

/// <summary>The concordance screen over the shipped Bible: what its rows show is what the literal search finds.</summary>
public sealed class ChaveBiblicaBibliaTests(BibliaData bible) : IClassFixture<BibliaData>
{
    [Theory]
    [InlineData("amor")]
    [InlineData("SENHOR")]
    [InlineData("água")]
    [InlineData("ção")]
    [InlineData("filho do homem")]
    [InlineData("talita")]
    [InlineData("xyz")]
    public void The_screen_lists_what_the_literal_search_finds(string query)
    {
        var literal = new List<string>();
        // Uses the screen's own culture, so that both searches compare letters by the same rules.
        ConcordanciaLiteral.Search(bible.Document, bible.BookNames, ChaveBiblica.Cultura, query, literal);
        using var t = new ChaveBiblicaScreen();

        t.Search(query);

        Assert.Equal(literal, t.Chave.Values);
        // Values holds the full answer but the list starts with one page of rows, so the expected
        // rows are cut to TamanhoPagina. A query without results gives an empty page and must show
        // noData.
        var expected = literal.Take(ChaveBiblica.TamanhoPagina).Select(v =>
        {
            ConcordanciaResult.Split(v, out var text, out var reference);
            return (text, reference);
        });
        Assert.Equal(expected, t.Rows().Select(r => (r.Text, r.Reference)));
        Assert.Equal(literal.Count == 0, t.Chave.noData.ActiveSelf);
    }

    [Fact]
    public async Task From_the_home_menu_a_search_pages_with_the_wheel_opens_its_chapter_and_is_listed_on_the_next_visit()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "dados");
        // The huge scroll amounts overshoot on purpose: the first reaches the end of the list and
        // brings in more rows, the second returns to the top. "AMOR" is typed in capitals, and the
        // next run expects it listed as "Amor".
        var first = await RunApp(data, """
            frames 1
            tap "Chave Bíblica"
            wait 2.5
            expect-scene ChaveBiblica
            expect "Busque em toda a Bíblia"
            tap "Palavra ou frase"
            type "AMOR"
            key Enter
            wait 2.2
            expect "Resultados: 329"
            expect "329 resultados"
            scroll "Efésios 6:24" 100000
            frames 2
            log
            stats
            scroll "Resultados: 329" -100000
            tap "Efésios 6:24"
            wait 2.5
            expect-scene Biblia
            expect "Efésios"
            expect-visible "24 A graça seja com todos os que amam"
            """);
        Assert.True(first.Code == 0, first.Err);
        // The script's log command prints this line, which shows that another page was asked for.
        Assert.Contains("Mais", first.Out.Split('\n').Select(l => l.Trim()));
        // Only the form of the stats line is checked; the timings depend on the machine.
        Assert.Matches(@"frames=\d+ max_ms=[\d.]+ mean_ms=[\d.]+", first.Out);

        var second = await RunApp(data, """
            frames 1
            tap "Chave Bíblica"
            wait 2.5
            expect "Buscas recentes"
            expect "Amor"
            expect-not "Busque em toda a Bíblia"
            tap "Voltar"
            expect-scene Home
            """);
        Assert.True(second.Code == 0, second.Err);
    }

    static async Task<(int Code, string Out, string Err)> RunApp(string dataDir, string script)
    {
        var r = await AppRun.Script(dataDir, script);
        return (r.Code, r.Out, r.Err);
    }
}
