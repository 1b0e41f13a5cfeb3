using Veridan.Tests.Engine;

namespace Veridan.Tests.Opcoes;

/// <summary>
/// A scripted run reaches the desktop only when asked with VERIDAN_SERVICOS=reais. The desktop's programs are stand-ins
/// put first on PATH, so the test sees what they were given; the log's lines are the same either way.
/// </summary>
public sealed class RealServicesScriptTests : IDisposable
{
    readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Writes a program to the stand-in folder that appends its arguments to NAME.args and prints `answer`.</summary>
    void Program(string name, string answer = "")
    {
        var bin = _dir.File("bin");
        Directory.CreateDirectory(bin);
        var path = Path.Combine(bin, name);
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{_dir.File(name + ".args")}'\n{(answer.Length > 0 ? "echo " + answer + "\n" : "")}");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>What the stand-in was given, waiting a little for a program the app started and did not wait for.</summary>
    string Given(string name, bool expectCall)
    {
        var file = _dir.File(name + ".args");
        for (int i = 0; expectCall && !File.Exists(file) && i < 100; i++) Thread.Sleep(50);
        return File.Exists(file) ? File.ReadAllText(file) : "";
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("reais")]
    public async Task Real_services_are_used_only_when_asked_and_log_the_same_lines(string? servicos)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-ins are shell scripts found on PATH");
        Program("xdg-open");
        Program("notify-send", "7");
        Program("gdbus", "()");
        var env = new Dictionary<string, string> { ["PATH"] = _dir.File("bin") + ":" + Environment.GetEnvironmentVariable("PATH") };
        if (servicos != null) env["VERIDAN_SERVICOS"] = servicos;

        var r = await AppRun.Script(env, _dir.File("dados"), """
            tap "Fale conosco"
            tap "Lembrete diário"
            tap "Permitir"
            wait 61
            log
            """, "--scene", "Options", "--now", "2026-12-31T09:59:30");

        Assert.True(r.Code == 0, r.Err);
        Assert.Contains("url opened: mailto:contato@veridan.app?subject=Veridan&body=%0a", r.Out);
        Assert.Contains("notification shown: daily_channel \"Momento da Palavra\" 2026-12-31T10:00:00", r.Out);
        bool real = servicos == "reais";
        string opened = Given("xdg-open", real), shown = Given("notify-send", real);
        if (real)
        {
            Assert.Equal("mailto:contato@veridan.app?subject=Veridan&body=%0a\n", opened);
            Assert.Contains("Momento da Palavra", shown);
        }
        else
        {
            Assert.Equal("", opened);
            Assert.Equal("", shown);
        }
    }
}
