/*
 * Starts the built app as separate processes on one data folder and checks through exit codes,
 * output and the app's log that a single copy holds it. The first test starts a copy, waits until
 * the lock file names it, runs others beside it, kills it and takes the folder again. The second
 * holds the lock from the test process, so it needs no window. Each test works in a temporary
 * folder of its own.
 */
using System.Diagnostics;
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

/// <summary>Real copies of the built app on one data folder: one runs, the others step aside.</summary>
[Collection(WindowCollection.Name)]
public sealed class OneCopyTests
{
    /// <summary>Waits until the running copy holds the folder: its lock file names it.</summary>
    static async Task WaitForHolder(string dataDir, Process holder)
    {
        // Up to 600 waits of 50 ms, so at least 30 seconds. The exit check in each round makes a
        // copy that dies early fail at once instead of using up the wait.
        for (int i = 0; i < 600; i++)
        {
            Assert.False(holder.HasExited, "the first copy ended before it held the folder");
            if (InstanceLock.ReadHolder(dataDir, "veridan") == holder.Id) return;
            await Task.Delay(50);
        }
        Assert.Fail("the first copy never took the folder's lock");
    }

    // A shared display server may refuse the first copy's window (exit 3): that copy is gone and nothing is shown.
    static void SkipIfNoWindow(Process first) =>
        Skip.If(first.HasExited && first.ExitCode == 3, "the display refused the first copy's window");

    [SkippableFact]
    public async Task A_second_copy_steps_aside_the_reminder_run_works_beside_it_and_a_killed_copy_leaves_no_lock()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "dados");
        using var first = AppRun.Start(data);
        try
        {
            // Needed before any other start: until the lock is taken, the next copy could win the
            // folder and the roles would be swapped.
            await WaitForHolder(data, first);

            var scripted = await AppRun.Script(data, "frames 1\n");
            // Comes before the assertions of each run that expects a holder: if the first copy has
            // lost its window, the folder is free and the other's exit code says nothing.
            SkipIfNoWindow(first);
            Assert.Equal(AppHost.FolderInUseExitCode, scripted.Code);
            Assert.Contains($"is in use by a running copy (process {first.Id})", scripted.Err);

            var headless = await AppRun.Run(data, "--headless");
            SkipIfNoWindow(first);
            Assert.Equal(AppHost.FolderInUseExitCode, headless.Code);

            var windowed = await AppRun.Run(data);
            SkipIfNoWindow(first);
            Assert.True(windowed.Code == 0, windowed.Out + windowed.Err);
            Assert.Contains("O Veridan já está aberto: a janela dele veio para a frente.", windowed.Out);
            // The request left for the running copy must be gone by now, or it would still be
            // lying there for a later look.
            Assert.False(File.Exists(InstanceLock.RequestPath(data, "veridan")));

            var reminder = await AppRun.Run(data, "--headless", "--notificar");
            Assert.True(reminder.Code == 0, reminder.Out + reminder.Err);

            // The message is built even when the check passes, and ExitCode throws for a running
            // process, hence the condition inside it.
            Assert.False(first.HasExited, $"the first copy ended with {(first.HasExited ? first.ExitCode : 0)}");
        }
        finally
        {
            if (!first.HasExited) first.Kill();   // SIGKILL: no chance to let the lock go itself
            // Killing only asks for the end; the lock goes when the process is really gone, so the
            // next run has to wait for that.
            await first.WaitForExitAsync();
        }

        var after = await AppRun.Script(data, "frames 1\nexpect-scene Home\n");
        Assert.True(after.Code == 0, after.Out + after.Err);
        Assert.Contains("a second start asked for this window", await File.ReadAllTextAsync(Path.Combine(data, "veridan.log")));
    }

    [Fact]
    public async Task Two_scripted_runs_at_once_on_one_folder_never_both_run()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "dados");
        Directory.CreateDirectory(data);
        // The test holds the folder as a running copy would.
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(data, "veridan", out var held, out _, out _));
        // Leaving the block disposes the lock, which is what lets the same script succeed
        // afterwards.
        using (held)
        {
            var run = await AppRun.Script(data, "frames 1\n");
            Assert.Equal(AppHost.FolderInUseExitCode, run.Code);
            Assert.Contains($"process {Environment.ProcessId}", run.Err);
        }
        var free = await AppRun.Script(data, "frames 1\n");
        Assert.Equal(0, free.Code);
    }
}
