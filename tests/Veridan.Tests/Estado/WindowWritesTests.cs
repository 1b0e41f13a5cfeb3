using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Estado;

/// <summary>
/// In a window the stores are written by a worker, so the frame that made a change never waits on the disk: what was
/// changed just before the window closed must still be on disk when the process has ended.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowWritesTests
{
    [SkippableFact]
    public async Task A_verse_marked_and_a_chapter_opened_just_before_the_window_closes_are_there_in_the_next_run()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "dados");
        var script = Path.Combine(dir.Path, "roteiro.txt");
        // The script ends in the frame after the last change: nothing waits for the worker but the window's closing.
        await File.WriteAllTextAsync(script, """
            tap "Gênesis"
            tap "3"
            frames 1
            expect "Capítulo 3"
            tap #14
            tap "Marcar"
            tap #Proximo
            """);

        var window = await AppRun.Run(data, "--scene", "Biblia", "--script", script);

        Assert.True(window.Code == 0, window.Err);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        var next = await AppRun.Script(data, """
            frames 1
            expect "Gênesis 4"
            tap "Bíblia"
            wait 2.5
            expect "Capítulo 4"
            tap #Anterior
            frames 1
            tap #14
            expect "Versículo marcado"
            """);
        Assert.True(next.Code == 0, next.Err + next.Out);
    }
}
