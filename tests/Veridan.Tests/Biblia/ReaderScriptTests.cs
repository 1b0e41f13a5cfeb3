/*
 * Runs the app twice on one data directory to check that a marked verse and the reading position
 * outlive a run. The first script marks verse 15 of Genesis 3 and must leave Dados.dat behind; the
 * second starts from that state, so the order of the runs matters. The final check reads the
 * verse's colour from the second run's dump.
 */
using Veridan.Tests.Engine;

namespace Veridan.Tests.Leitura;

public class ReaderScriptTests
{
    const string Versiculo15 = "15 E inimizade porei entre ti e a mulher";

    static async Task<(int Code, string Out, string Err)> RunApp(string dataDir, string script)
    {
        var r = await AppRun.Script(dataDir, script);
        return (r.Code, r.Out, r.Err);
    }

    [Fact]
    public async Task A_verse_marked_in_one_run_is_still_marked_and_the_reader_reopens_on_its_chapter_in_the_next()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "dados");
        // The rows are numbered from 0, so #14 is verse 15.
        var first = await RunApp(data, """
            frames 1
            expect-scene Home
            expect "Última leitura"
            tap "Bíblia"
            wait 2.5
            expect-scene Biblia
            tap "Gênesis"
            wait 0.5
            expect "50 capítulos"
            tap "3"
            wait 0.5
            expect "Capítulo 3"
            tap #14
            wait 0.5
            expect-not "Versículo marcado"
            tap "Marcar"
            wait 0.5
            expect-not "Compartilhar"
            """);
        Assert.True(first.Code == 0, first.Err);
        Assert.True(File.Exists(Path.Combine(data, "Dados.dat")));

        var second = await RunApp(data, """
            frames 1
            expect "Gênesis 3"
            tap "Bíblia"
            wait 2.5
            expect-scene Biblia
            expect "Gênesis"
            expect "Capítulo 3"
            tap #14
            wait 0.5
            expect "Versículo marcado"
            key Escape
            wait 0.5
            dump
            """);
        Assert.True(second.Code == 0, second.Err);
        // Single fails if the dump holds the verse on no line or on several; TrimEnd drops
        // trailing white space that would hide the colour at the line's end.
        var linha = second.Out.Split('\n').Single(l => l.Contains($"\"{Versiculo15}"));
        Assert.EndsWith("#C8553D", linha.TrimEnd());
    }
}
