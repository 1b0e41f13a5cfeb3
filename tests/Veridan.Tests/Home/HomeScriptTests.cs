/*
 * Runs the app from a text script through AppRun.Script, with a temporary data directory and a
 * fixed clock, and judges it by its exit code. The script's steps act as the user, by tapping
 * visible text, typing and waiting, and state what has to be on the screen. State passes in and
 * out through the preferences: one test reads the file left by the run, the other stores a reading
 * position before the start.
 */
using Veridan.Tests.Engine;

namespace Veridan.Tests.Home;

public class HomeScriptTests
{
    static async Task<(int Code, string Out, string Err)> RunApp(string dataDir, string script, params string[] extra)
    {
        var r = await AppRun.Script(dataDir, script, extra);
        return (r.Code, r.Out, r.Err);
    }

    /// <summary>
    /// Genesis has 50 chapters, so 51 is refused and stays in the field, which is why the second
    /// tap finds it by that text. Two backspaces leave the name and its space, and typing 12
    /// completes a valid reference.
    /// </summary>
    [Fact]
    public async Task Typing_a_reference_in_the_quick_entry_opens_the_reader_two_seconds_later()
    {
        using var dir = new TempDir();
        var (code, _, err) = await RunApp(dir.Path, """
            frames 1
            expect-scene Home
            expect "Bíblia Sagrada"
            expect "Salmos 121:8"
            tap "Livro e capítulo"
            type "Gênesis 51"
            key Enter
            expect "Por favor, verifique se você digitou o livro e o capítulo corretamente."
            tap "OK"
            wait 0.3
            expect-not "Por favor"
            tap "Gênesis 51"
            key Backspace
            key Backspace
            type "12"
            key Enter
            wait 1.9
            expect-scene Home
            wait 0.2
            expect-scene Biblia
            """, "--now", "2024-12-31T09:00:00");
        // The app's error output becomes the assertion message, so a failed script step can be
        // read in the test report.
        Assert.True(code == 0, err);
        var prefs = File.ReadAllText(Path.Combine(dir.Path, "preferencias.json"));
        Assert.Contains("\"UltimaLeitura\"", prefs);
        // Genesis is book 0, so chapter 12 is stored as 0|12.
        Assert.Contains("0|12", prefs);
    }
}

public class HomeFirstFrameScriptTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("Home")]    // a scene asked for on the command line is loaded after the first one
    public async Task The_first_step_sees_the_filled_home_and_its_first_tap_works(string? scene)
    {
        using var dir = new TempDir();
        // Written before the app starts, because the home screen has to show this position by the
        // script's first step, with no frames run ahead of it.
        new Veridan.Engine.Preferences(dir.Path).SetString("UltimaLeitura", "45|13");
        var r = await AppRun.Script(dir.Path, """
            expect "Salmos 121:8"
            tap "Última leitura"
            wait 2.2
            expect-scene Biblia
            expect "1 Coríntios"
            """, scene == null ? ["--now", "2024-12-31T09:00:00"] : ["--scene", scene, "--now", "2024-12-31T09:00:00"]);
        Assert.True(r.Code == 0, r.Err);
    }
}
