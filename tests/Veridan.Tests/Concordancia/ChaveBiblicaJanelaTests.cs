using Veridan.Engine.Host;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Concordancia;

/// <summary>
/// In a window the search runs on a worker and its first page is made behind the overlay: nothing of the answer shows
/// before the wait is over, and all of it shows when it is.
/// </summary>
[Collection(WindowCollection.Name)]
public class ChaveBiblicaJanelaTests
{
    [SkippableFact]
    public async Task A_search_in_a_window_shows_its_first_page_when_the_wait_ends_and_not_before()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "dados");
        var script = Path.Combine(dir.Path, "roteiro.txt");
        await File.WriteAllTextAsync(script, """
            wait 1
            tap "Palavra ou frase"
            type "AMOR"
            tap "Buscar"
            wait 1.5
            expect-not "1 Reis 11:32"
            expect-not "Resultados: 329"
            until "329 resultados" 10
            expect-visible "1 Reis 11:32"
            expect-visible "Deuteronômio 3:9"
            expect "Resultados: 329"
            expect "329 resultados"
            tap "Deuteronômio 3:9"
            until "Capítulo 3" 20
            expect-scene Biblia
            expect "Deuteronômio"
            """);

        var window = await AppRun.Run(data, "--scene", "ChaveBiblica", "--script", script);

        Assert.True(window.Code == 0, window.Err + window.Out);
    }
}
