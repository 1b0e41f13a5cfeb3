/*
 * Launches the test assembly as a child process (dotnet Veridan.Tests.dll plus the app's
 * arguments) and judges the second app from outside, by its exit code, its two output streams and
 * the files it leaves. Start covers runs that end by themselves, and Script puts a script file in
 * front of it for headless runs. The window title test launches its own process, because it has to
 * look at the window while the app is still running. The tests work in temporary folders of their
 * own, so no stored state passes between them.
 */
using System.Diagnostics;
using Veridan.Tests.Opcoes;

namespace Veridan.Tests.OutroApp;

/// <summary>The second app, started headless in a process of its own, shows its own identity and none of the reader's.</summary>
public class AlmanacTests
{
    internal readonly record struct Run(int Code, string Out, string Err);

    /// <summary>
    /// Returns once the process has ended, so it does not suit a test that must act on a running
    /// app. Arguments go through ArgumentList one by one and need no quoting; a null environment
    /// adds nothing.
    /// </summary>
    internal static async Task<Run> Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The first argument tells dotnet which assembly to run; those added after it reach the
        // program itself.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Veridan.Tests.dll"));
        psi.Environment[Veridan.Engine.Host.FaultsEnvironment.Name] = "1";   // a component's fault fails the run
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Applied after the faults switch, so a caller's entry of the same name would replace it.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var r = await Veridan.Tests.Engine.AppRun.ToEnd(psi);
        return new Run(r.Code, r.Out, r.Err);
    }

    /// <summary>
    /// The script file is written into dataDir even when withDataDir is false; the folder is then
    /// just a place for the file, and the app must find its data folder by itself.
    /// </summary>
    static async Task<Run> Script(string dataDir, string script, IReadOnlyDictionary<string, string>? environment = null,
        bool withDataDir = true)
    {
        var file = Path.Combine(dataDir, "script.txt");
        await File.WriteAllTextAsync(file, script);
        string[] args = withDataDir
            ? ["--headless", "--data-dir", dataDir, "--script", file]
            : ["--headless", "--script", file];
        return await Start(environment, args);
    }

    [Fact]
    public async Task It_runs_in_its_own_culture_with_the_system_dialogs_in_its_own_words_and_its_own_log()
    {
        using var dir = new TempDataDir();
        // The number tells the cultures apart: pt-BR would write 1.234.567,5. "Close" has to come
        // before "Ask to notify", so that the share sheet is gone when the next button is tapped.
        var run = await Script(dir.Path, """
            expect "1,234,567.5"
            expect "Culture en-GB"
            tap "Share a line"
            expect "Share"
            expect "Copy"
            expect-not "Copiar"
            tap "Close"
            tap "Ask to notify"
            expect "Allow Almanac to show notifications?"
            expect "Don't allow"
            tap "Allow"
            log
            """);
        // Checked first, so that a failed script step is reported with both streams instead of as
        // a missing line below.
        Assert.True(run.Code == 0, run.Out + run.Err);
        Assert.Contains("shared: Almanac | Hello", run.Out);
        Assert.Contains("permissions: android.permission.POST_NOTIFICATIONS granted", run.Out);
        Assert.True(File.Exists(Path.Combine(dir.Path, "almanac.log")));
        Assert.False(File.Exists(Path.Combine(dir.Path, "veridan.log")));
    }

    [Fact]
    public async Task Its_data_folder_is_named_after_it_under_the_data_home()
    {
        using var home = new TempDataDir();
        // Pointing XDG_DATA_HOME at the temporary folder keeps the run out of the user's real data
        // home and lets the test see which folder name the app picks.
        var run = await Script(home.Path, "log", new Dictionary<string, string> { ["XDG_DATA_HOME"] = home.Path }, withDataDir: false);
        Assert.True(run.Code == 0, run.Out + run.Err);
        Assert.True(Directory.Exists(Path.Combine(home.Path, "Almanac")));
        Assert.False(Directory.Exists(Path.Combine(home.Path, "Veridan")));
    }

    /// <summary>
    /// A row holds the arguments, the exit code, a piece of standard output and a piece of standard
    /// error. Rejected arguments end with 2, answered ones with 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--wave" }, 0, "Almanac waves", "")]
    // The reader's flag means nothing here: it is an unknown option.
    [InlineData(new[] { "--headless", "--notificar" }, 2, "", "almanac: unknown option '--notificar'")]
    [InlineData(new[] { "--wav" }, 2, "", "almanac: unknown option '--wav'; did you mean --wave?")]
    [InlineData(new[] { "--help" }, 0, "  --wave", "")]
    [InlineData(new[] { "--version" }, 0, "Almanac ", "")]
    [InlineData(new[] { "stray" }, 2, "", "almanac: unexpected argument 'stray'")]
    public async Task Its_command_line_has_its_flags_and_speaks_with_its_name(string[] args, int code, string output, string error)
    {
        using var dir = new TempDataDir();
        var run = await Start(null, ["--data-dir", dir.Path, .. args]);
        Assert.Equal(code, run.Code);
        Assert.Contains(output, run.Out);
        Assert.Contains(error, run.Err);
    }
}

/// <summary>The second app's window carries its own title. Its own collection with the real-input tests: one window at a time.</summary>
[Collection(Veridan.Tests.Engine.RealInputCollection.Name)]
public class AlmanacWindowTests
{
    /// <summary>
    /// A fault in the first screen's code ends the start with the fault and exit 1, never a crash: in a window (whose
    /// first screen is built while the window opens) as headless.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_fault_in_the_first_screen_ends_the_start_with_its_message(bool window)
    {
        // The headless case needs no display, so it runs even where the window case is skipped.
        if (window) Skip.If(!Veridan.Engine.Host.WindowHost.TryFindDisplay(out var why), why);
        using var dir = new TempDataDir();
        var script = Path.Combine(dir.Path, "script.txt");
        File.WriteAllText(script, "wait 1\n");
        var run = await AlmanacTests.Start(new Dictionary<string, string> { [Almanac.TornVariable] = "1" },
            [.. window ? Array.Empty<string>() : ["--headless"], "--data-dir", dir.Path, "--script", script]);
        Assert.True(run.Code == 1, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        // The log's line of the fault, then the app's own word on it.
        Assert.Contains(run.Err.Split('\n'), line => line.StartsWith("almanac: ", StringComparison.Ordinal));
        Assert.Contains(Almanac.TornMessage, run.Err);
        // The .NET runtime prints these words when an exception escapes the program, so their
        // absence shows that the app caught the fault itself.
        Assert.DoesNotContain("Unhandled exception", run.Err);
    }

    [SkippableFact]
    public void Its_window_is_titled_with_its_name()
    {
        Skip.If(!Veridan.Engine.Host.WindowHost.TryFindDisplay(out var why), why);
        Skip.If(!Veridan.Tests.Engine.WindowInputTests.OnPath("xdotool"), "xdotool is not installed");
        using var dir = new TempDataDir();
        var script = Path.Combine(dir.Path, "script.txt");
        // The rect step prints a line the test waits for, and the wait keeps the window open while
        // xdotool looks for it.
        File.WriteAllText(script, "rect \"Share a line\"\nwait 1\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Veridan.Tests.dll"), "--data-dir", dir.Path, "--script", script })
            psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        // Read from the start in the background: a full error pipe would block the app while the
        // test is blocked reading standard output.
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            // The rect line comes once the window shows its first frame.
            for (string? line; (line = app.StandardOutput.ReadLine()) != null && !line.StartsWith("rect ", StringComparison.Ordinal);) { }
            // The search may print several window ids, one a line, and the last is taken. Without
            // Trim, the closing newline would make that last piece empty.
            var window = Veridan.Tests.Engine.WindowInputTests.XDoTool("search", "--sync", "--onlyvisible", "--pid",
                app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim().Split('\n')[^1];
            Assert.Equal("Almanac", Veridan.Tests.Engine.WindowInputTests.XDoTool("getwindowname", window).Trim());
            // ExitCode throws while the process is still running, so the wait has to succeed
            // first.
            Assert.True(app.WaitForExit(60_000), "the app did not finish its script in time");
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}\n{stderr.Result}");
        }
        finally
        {
            // Reached with a live process when an assertion above fails; disposing a Process
            // releases the handle but does not end the app.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }
}
