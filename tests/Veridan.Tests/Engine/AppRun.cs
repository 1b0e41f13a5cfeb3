using System.Diagnostics;
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

/// <summary>Runs the built app headless as a child process with an automation script, as a user's script would.</summary>
internal static class AppRun
{
    public readonly record struct Result(int Code, string Out, string Err);

    public static Task<Result> Script(string dataDir, string script, params string[] extra) =>
        Script(new Dictionary<string, string>(), dataDir, script, extra);

    /// <summary>The same, with these environment variables set for the app.</summary>
    public static async Task<Result> Script(IReadOnlyDictionary<string, string> environment, string dataDir, string script, params string[] extra)
    {
        var file = Path.Combine(Path.GetTempPath(), "veridan-roteiro-" + Guid.NewGuid().ToString("N") + ".txt");
        await File.WriteAllTextAsync(file, script);
        try
        {
            var env = new Dictionary<string, string> { [FaultsEnvironment.Name] = "1" }; // a component's fault fails the script
            foreach (var (k, v) in environment) env[k] = v;
            return await Command(env, ["--headless", "--data-dir", dataDir, "--script", file, .. extra]);
        }
        finally { File.Delete(file); }
    }

    static ProcessStartInfo App(string dataDir, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment[FaultsEnvironment.Name] = "1";
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Veridan.dll"), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the app with these arguments (no --headless of its own) to its end.</summary>
    public static Task<Result> Run(string dataDir, params string[] args) => ToEnd(App(dataDir, args));

    /// <summary>Runs the built app with exactly these arguments and environment variables, to its end.</summary>
    public static Task<Result> Command(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Program("dotnet", [Path.Combine(AppContext.BaseDirectory, "Veridan.dll"), .. args], environment);

    /// <summary>Runs any program with these arguments and environment variables, to its end.</summary>
    public static Task<Result> Program(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        return ToEnd(psi);
    }

    /// <summary>
    /// Starts the process (its output and error redirected) and waits for its end. Bounded, generously, for a loaded
    /// machine: one that never ends is killed with its children, so that nothing of it outlives the test, and fails
    /// the test with what it wrote.
    /// </summary>
    public static async Task<Result> ToEnd(ProcessStartInfo psi, int boundSeconds = 120)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(boundSeconds));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Assert.Fail($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not end within {boundSeconds} s\n{await output}\n{await err}");
        }
        return new Result(p.ExitCode, await output, await err);
    }

    /// <summary>Starts the app with these arguments and leaves it running; the caller ends it.</summary>
    public static Process Start(string dataDir, params string[] args)
    {
        var p = Process.Start(App(dataDir, args))!;
        // Drained so that a chatty run never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
