namespace Veridan.Engine;

/// <summary>
/// The platform log: diagnostics the user never sees. Lines go to stderr, to the app's log file in the data directory and
/// to memory for automation, which also records here what the platform services did (URLs opened, shares, notifications).
/// </summary>
public sealed class PlatformLog
{
    readonly List<string> _lines = new();
    readonly string? _file;
    readonly bool _echo;

    public PlatformLog(string? file, bool echoToStderr = true)
    {
        _file = file;
        _echo = echoToStderr;
    }

    /// <summary>The lines written so far (a copy: services may write from other threads).</summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Write(string line)
    {
        lock (_lines) _lines.Add(line);
        if (_echo) Console.Error.WriteLine(line);
        if (_file == null) return;
        try { lock (_lines) File.AppendAllText(_file, $"{DateTime.Now:yyyy-MM-ddTHH:mm:ss} {line}\n"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Records a platform service's action (shown by the automation's `log` step).</summary>
    public void Service(string line) => Write(line);
}
