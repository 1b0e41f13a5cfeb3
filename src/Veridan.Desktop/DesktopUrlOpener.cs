using System.ComponentModel;
using System.Diagnostics;
using Veridan.Engine;
using Veridan.Engine.Platform;

namespace Veridan.Desktop;

/// <summary>
/// Opens web and mail links with the desktop's own opener: xdg-open on Linux and the other Unix desktops, open on
/// macOS, the shell's file association on Windows. The URL is handed over as one argument, never through a command
/// line that a shell would parse. Only the schemes of <see cref="AllowedSchemes"/> are opened, so a link can't
/// name a local program or file.
/// <para>
/// Every URL that is opened goes whole to the <c>opened</c> observer first. The opener's own failures (missing,
/// non-zero exit) go to the log and nowhere else: no browser or mail program is no fault of the app. The exit is
/// watched for <see cref="ExitWatch"/>; its log line comes back on the synchronisation context of the caller of
/// <see cref="Open"/>, which in the app is the frame thread.
/// </para>
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static readonly IReadOnlySet<string> AllowedSchemes =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto" };

    /// <summary>How long a start is watched for a failing exit; an opener that stays (a browser it became) is left be.</summary>
    public static readonly TimeSpan ExitWatch = TimeSpan.FromSeconds(30);

    readonly string? _program;            // null: the Windows shell
    readonly IReadOnlyList<string> _leadingArguments;
    readonly Action<string>? _opened;
    readonly Action<string>? _log;
    readonly bool _launch = true;

    public DesktopUrlOpener(Action<string>? opened = null, Action<string>? log = null)
        : this(OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open", [], opened, log)
    {
    }

    /// <summary>An opener run as <paramref name="program"/> followed by <paramref name="leadingArguments"/> and the URL.</summary>
    internal DesktopUrlOpener(string? program, IReadOnlyList<string> leadingArguments, Action<string>? opened,
        Action<string>? log)
    {
        _program = program;
        _leadingArguments = leadingArguments;
        _opened = opened;
        _log = log;
    }

    /// <summary>
    /// An opener that checks and reports every URL as this one does but starts no program: headless runs and
    /// automation use it, so a script never opens a browser or a mail app.
    /// </summary>
    public static DesktopUrlOpener Recording(Action<string>? opened, Action<string>? log = null) =>
        new(null, [], opened, log, launch: false);

    DesktopUrlOpener(string? program, IReadOnlyList<string> leadingArguments, Action<string>? opened,
        Action<string>? log, bool launch)
        : this(program, leadingArguments, opened, log) => _launch = launch;

    public void Open(string url) => _ = OpenAndWatch(url);

    /// <summary>Opens the URL; the task ends when the opener's exit has been looked at (or the watch ran out).</summary>
    internal async Task OpenAndWatch(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            _log?.Invoke($"url opener: not a web or mail link, not opened: {url}");
            return;
        }
        _opened?.Invoke(url);
        if (!_launch) return;

        var info = StartInfo(url);
        string name = _program ?? "shell";
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Win32Exception e)
        {
            _log?.Invoke($"url opener: {name} could not be started ({e.Message}) for {url}");
            return;
        }
        if (process == null) return; // the shell handed it to a program that was already running

        // Not disposed: a browser that the opener became, or left behind, may hold the pipes for as long as it runs,
        // and closing our ends would break its writes. The drains below end with the last writer.
        Task<string>? error = null;
        if (info.RedirectStandardError)
        {
            _ = process.StandardOutput.ReadToEndAsync();
            error = process.StandardError.ReadToEndAsync();
        }
        using var watch = new CancellationTokenSource(ExitWatch);
        try
        {
            await process.WaitForExitAsync(watch.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (process.ExitCode == 0) return;
        string reason = "";
        // The pipe closes with the process; the bound only guards against a child that left it open.
        if (error != null && await Task.WhenAny(error, Task.Delay(5000)) == error && error.IsCompletedSuccessfully)
            reason = error.Result.Trim();
        _log?.Invoke($"url opener: {name} exited with {process.ExitCode} for {url}{(reason.Length > 0 ? ": " + reason : "")}");
    }

    ProcessStartInfo StartInfo(string url)
    {
        if (_program == null) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in _leadingArguments) info.ArgumentList.Add(a);
        info.ArgumentList.Add(url);
        return info;
    }
}
