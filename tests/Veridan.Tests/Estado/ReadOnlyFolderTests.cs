using Veridan.Estado;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Estado;

/// <summary>The built app on a data folder that cannot be written: it starts, works, and says once that changes are not kept.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolderTests
{
    [SkippableFact]
    public async Task In_a_read_only_folder_the_app_starts_marks_in_memory_and_tells_once_that_nothing_is_kept()
    {
        using var dir = new TempDir();
        var dados = Path.Combine(dir.Path, "dados");
        using var ro = new ReadOnlyDir(dados);
        Skip.If(!ro.Made, "no way to make a read-only folder here (root on a file system without chattr +i)");
        // Corrupt stores that cannot be moved aside, and a state that is good.
        ro.Unlocked(() =>
        {
            File.WriteAllText(Path.Combine(dados, "preferencias.json"), "{ nada");
            File.WriteAllText(Path.Combine(dados, "configuracoes.json"), "[1, 2");
            Directory.CreateDirectory(Path.Combine(dados, "permissions.json"));
            File.WriteAllText(Path.Combine(dados, "notifications.json"), "{\"pending\":");
            var estado = EstadoInicial.Criar(Estados.Livros);
            estado.Marcados[0].Referencias.Add("3|15");
            File.WriteAllBytes(Path.Combine(dados, SaveFile.FileName), ControllerEncoder.Encode(estado));
        });
        var antes = File.ReadAllBytes(Path.Combine(dados, SaveFile.FileName));

        var run = await AppRun.Script(dados, """
            frames 1
            expect-scene Home
            tap "Bíblia"
            wait 2.5
            tap "Gênesis"
            wait 0.5
            tap "3"
            wait 0.5
            expect "Não foi possível salvar suas alterações"
            wait 4
            expect-not "Não foi possível salvar suas alterações"
            tap #14
            wait 0.5
            expect "Versículo marcado"
            tap "Marcar"
            wait 0.5
            expect-not "Não foi possível salvar suas alterações"
            tap #14
            wait 0.5
            expect-not "Versículo marcado"
            """);

        Assert.True(run.Code == 0, run.Out + run.Err);
        Assert.Equal(antes, File.ReadAllBytes(Path.Combine(dados, SaveFile.FileName)));
        Assert.Contains("Não foi possível gravar Dados.dat", run.Err);
        Assert.Contains("preferences not written", run.Err);

        // The stores that were faulty at start, used later: the reminder switch asks the permission and schedules.
        var options = await AppRun.Script(dados, """
            expect "Lembrete diário"
            tap "Lembrete diário"
            tap "Permitir"
            wait 1
            tap "Lembrete diário"
            wait 1
            """, "--scene", "Options");
        Assert.True(options.Code == 0, options.Out + options.Err);

        // The reminder run for the system's timer, on the same folder: it reads nothing usable and shows nothing.
        var reminder = await AppRun.Run(dados, "--headless", "--notificar");
        Assert.True(reminder.Code == 0, reminder.Out + reminder.Err);
        Assert.Equal("{\"pending\":", File.ReadAllText(Path.Combine(dados, "notifications.json")));
    }
}
