using System.ComponentModel;
using System.Diagnostics;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Desktop;

/// <summary>The outcome of one short external command. <see cref="Error"/> is set when it did not run to a normal exit.</summary>
internal readonly record struct CommandResult(bool Ran, int ExitCode, string Output, string ErrorOutput, string? Error)
{
    public bool Succeeded => Ran && ExitCode == 0;
}

/// <summary>
/// Runs short desktop helper programs (systemctl, a desktop opener) and waits a bounded time for them. Arguments always go
/// through <see cref="ProcessStartInfo.ArgumentList"/>, so no text is ever parsed by a shell.
/// </summary>
internal static class ExternalCommand
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    const int TextFileBusy = 26; // ETXTBSY

    public static CommandResult Run(string program, IReadOnlyList<string> arguments,
        IReadOnlyDictionary<string, string>? environment, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;

        Process process;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                process = Process.Start(info)!;
                break;
            }
            // "Text file busy": the program was just written (updated, installed) and a process being started
            // elsewhere still holds it open for a moment. It clears within milliseconds.
            catch (Win32Exception e) when (e.NativeErrorCode == TextFileBusy && attempt < 20)
            {
                Thread.Sleep(10 * attempt);
            }
            catch (Win32Exception e)
            {
                return new CommandResult(false, -1, "", "", $"{program} could not be started: {e.Message}");
            }
        }

        using (process)
        {
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                try { process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { } // it ended meanwhile
                process.WaitForExit(timeout);
                return new CommandResult(false, -1, "", "", $"{program} did not finish within {timeout.TotalSeconds:0} s");
            }
            // The pipes close with the process unless it left a child holding them; don't wait on such a child.
            try { Task.WaitAll([output, error], timeout); }
            catch (AggregateException) { } // a broken pipe only loses the text, not the exit code
            return new CommandResult(true, process.ExitCode,
                output.IsCompletedSuccessfully ? output.Result : "",
                error.IsCompletedSuccessfully ? error.Result : "", null);
        }
    }
}
