using System.Diagnostics;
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
        ConcordanciaLiteral.Search(bible.Document, bible.BookNames, ChaveBiblica.Cultura, query, literal);
        using var t = new ChaveBiblicaScreen();

        t.Search(query);

        Assert.Equal(literal, t.Chave.Values);
        var expected = literal.Take(ChaveBiblica.TamanhoPagina).Select(v =>
        {
            ConcordanciaResult.Split(v, out var text, out var reference);
            return (text, reference);
        });
        Assert.Equal(expected, t.Rows().Select(r => (r.Text, r.Reference)));
        Assert.Equal(literal.Count == 0, t.Chave.noData.ActiveSelf);
    }

    [Fact]
    public async Task The_app_searches_from_the_field_and_pages_with_the_wheel()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "chave.txt");
        File.WriteAllText(script, """
            expect "Chave Bíblica"
            expect "Abrir a Bíblia"
            expect-not "Buscas recentes"
            tap "Palavra ou frase"
            type "amor"
            key Enter
            wait 2.2
            expect "Resultados: 329"
            expect "329 resultados"
            scroll "Efésios 6:24" 100000
            frames 2
            log
            stats
            """);
        var dll = Path.Combine(AppContext.BaseDirectory, "Veridan.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--headless", "--data-dir", dir.Path, "--scene", ChaveBiblica.Cena, "--script", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(cts.Token);

        Assert.True(p.ExitCode == 0, await err);
        Assert.Contains("Mais", output.Split('\n').Select(l => l.Trim()));
        Assert.Matches(@"frames=\d+ max_ms=[\d.]+ mean_ms=[\d.]+", output);
    }
}
