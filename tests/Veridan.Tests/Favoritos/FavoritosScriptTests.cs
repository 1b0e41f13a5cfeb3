/*
 * Runs favourites end to end, with a separate process for each script, so whatever one run leaves
 * for the next must have gone through the data directory. Marks come either from a headless
 * manager in the test process or from the reader's own screen. Scripts then tap labels by their
 * visible text and state what must or must not be shown. Rodar turns any exit code other than 0
 * into a test failure.
 */
using Veridan.Tests.Engine;

namespace Veridan.Tests.Favoritos;

/// <summary>The built app, run as a child process on a data directory of its own, driven by automation scripts.</summary>
public class FavoritosScriptTests
{
    /// <summary>Marks verses through the manager, as the reader's mark control does, and leaves the save file behind.</summary>
    static void MarcarPeloGerente(string dataDir, params (int Livro, int Capitulo, int Versiculo)[] versos)
    {
        // No frame is run after the marks are made, so the callers rely on the save file being
        // written by the time Marcar returns.
        var h = new Headless(s => s.Root("GameController").AddComponent<Manager>(), dataDir);
        var gerente = h.Runtime.FindObjectOfType<Manager>()!;
        foreach (var (l, c, v) in versos) gerente.Marcar(l, c, v);
    }

    /// <summary>
    /// Starts on the favourites scene unless told otherwise. The output and error text go into the
    /// failure message, because the child process is gone by the time the assertion is read.
    /// </summary>
    static async Task Rodar(string dataDir, string script, string cena = "Favoritos")
    {
        var r = await AppRun.Script(dataDir, script, "--scene", cena);
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
    }

    /// <summary>
    /// Removes one of two marks in the first run and the last one in the second, so both endings
    /// are covered: staying on the verse list, and returning to an empty book list.
    /// </summary>
    [Fact]
    public async Task A_verse_removed_in_favourites_stays_removed_after_a_restart_and_the_other_stays()
    {
        using var dir = new TempDir();
        var dados = Path.Combine(dir.Path, "dados");
        // The setup run marks them through the manager, without the reader's screen.
        MarcarPeloGerente(dados, (42, 3, 16), (42, 3, 17));

        // The wait of 2.5 seconds outlasts the two-second removal delay, and the toast is still
        // open at that point.
        await Rodar(dados, """
            expect "Favoritos"
            expect-not "Você ainda não marcou nenhum versículo"
            tap "João (2)"
            expect "João 3:17"
            tap "João 3:16"
            expect "Abrir na Bíblia"
            tap "Remover"
            wait 2.5
            expect "Versículo removido"
            expect-not "João 3:16"
            expect "João 3:17"
            """);

        // The count of 1 on the book's label shows that the removal was read back from disk.
        // Escape is pressed while the second removal is still pending, and must neither leave the
        // scene nor lose the removal.
        await Rodar(dados, """
            tap "João (1)"
            expect "João 3:17"
            expect-not "João 3:16"
            tap "João 3:17"
            tap "Remover"
            key Escape        # back at once: the removal is tidied first
            wait 2.5
            expect-scene Favoritos
            expect "Você ainda não marcou nenhum versículo"
            expect "Favoritos"
            """);
    }

    [Fact]
    public async Task Two_verses_marked_in_the_reader_one_removed_in_favourites_and_the_other_survives_a_restart()
    {
        using var dir = new TempDir();
        var dados = Path.Combine(dir.Path, "dados");

        // The reader's verse rows are named with their index in the chapter: #15 is verse 16.
        await Rodar(dados, """
            tap "João"
            wait 0.5
            tap "3"
            wait 0.5
            expect "Capítulo 3"
            tap #15
            wait 0.5
            tap "Marcar"
            wait 0.5
            tap #16
            wait 0.5
            tap "Marcar"
            wait 0.5
            """, cena: "Biblia");

        // A count of 2 proves that both marks made in the reader were saved by that earlier
        // process.
        await Rodar(dados, """
            tap "João (2)"
            tap "João 3:16"
            tap "Remover"
            wait 2.5
            expect "Versículo removido"
            expect "João 3:17"
            """);

        // A third process checks that the removal and the remaining mark were both saved.
        await Rodar(dados, """
            tap "João (1)"
            expect "João 3:17"
            expect-not "João 3:16"
            """);
    }

    /// <summary>
    /// Each Escape undoes one level: the first closes the sheet and leaves the verse list showing,
    /// the second returns to the books.
    /// </summary>
    [Fact]
    public async Task Escape_closes_the_options_sheet_then_goes_back_to_the_book_list()
    {
        using var dir = new TempDir();
        var dados = Path.Combine(dir.Path, "dados");
        MarcarPeloGerente(dados, (0, 1, 1));

        // The end of the script also checks the search box: "êx" hides Gênesis, and Limpar brings
        // it back with its count.
        await Rodar(dados, """
            tap "Gênesis (1)"
            tap "Gênesis 1:1"
            expect "Compartilhar"
            key Escape
            frames 1
            expect-not "Compartilhar"
            expect "Gênesis 1:1"
            key Escape
            frames 1
            expect "Buscar livro"
            expect "Gênesis (1)"
            tap "Buscar livro"
            type "êx"
            expect-not "Gênesis (1)"
            tap "Limpar"
            expect "Gênesis (1)"
            """);
    }
}
