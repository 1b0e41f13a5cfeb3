/*
 * Plays the dictionary screen as a user would, with automation scripts that find controls by their
 * visible text. DicionarioScreen.Script returns null when every step held and otherwise the
 * failure, so each test ends by asserting null.
 */
using Veridan.Engine.Platform;
using Veridan.Tests.Engine;
using Veridan.Desktop;

namespace Veridan.Tests.Dicionario;

/// <summary>The screen driven through its layout, by what a user sees and taps.</summary>
public sealed class DicionarioLayoutTests : IClassFixture<LocalHttpServer>
{
    private readonly LocalHttpServer _server;

    public DicionarioLayoutTests(LocalHttpServer server) => _server = server;

    [Fact]
    public void A_word_is_found_opened_marked_and_left_with_the_controls_as_labelled()
    {
        using var files = new TempDir();
        using var screen = new DicionarioScreen(DicionarioScreen.FileAddress(files, "pequeno.txt", DicionarioListTests.Database));

        // Escape on the word page must return to the list with the filter gone, hence five words
        // again. Caim is then opened a second time to see that its star was kept, and the two
        // Voltar taps leave first the page, then the screen.
        string? failure = screen.Script("""
            until "Palavras: 5"
            frames 2
            expect "Buscar palavra"
            tap "Buscar palavra"
            type "cai"
            expect "Palavras: 1"
            expect-not "Abel"
            tap "Caim"
            expect "Primeiro filho de Adão."
            expect "Versículos citados"
            tap "Marcar palavra"
            key Escape
            frames 2
            expect "Palavras: 5"
            expect "Abel"
            tap "Caim"
            expect "★"
            tap "Voltar"
            frames 2
            tap "Voltar"
            expect-scene Home
            """);

        Assert.Null(failure);
        // The mark is stored under the word itself, with 1 for marked.
        Assert.Equal(1, screen.Runtime.Prefs.GetInt("Caim"));
    }

    [Fact]
    public void Failure_notice_reads_as_written_and_its_Recarregar_brings_the_list()
    {
        // The first request gets the server's error and the one made by Recarregar gets the
        // sample, whose 457 entries the script names literally.
        var http = new SequencedHttp(new DesktopHttp(), _server.BaseUrl + "erro", _server.BaseUrl + "dicionario.txt");
        using var screen = new DicionarioScreen("", http);

        string? failure = screen.Script("""
            until "Não foi possível baixar o dicionário"
            frames 2
            expect-not "Palavras"
            tap "Recarregar"
            until "Palavras: 457"
            frames 2
            expect-not "Não foi possível baixar o dicionário"
            expect "Abel"
            """);

        Assert.Null(failure);
    }
}
