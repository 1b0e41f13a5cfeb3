using System.Text;

namespace Veridan.Engine;

/// <summary>
/// The platform log: diagnostics the user never sees. Lines go to stderr, to the app's log file in the data directory and
/// to memory for automation, which also records here what the platform services did (URLs opened, shares, notifications).
/// </summary>
/// <remarks>
/// Every event is one line: control characters inside it (a line feed in a notification's title, a stack trace) are
/// written as escapes, so no text that reaches the log can start a line of its own. The file is rotated once it
/// passes <see cref="MaxFileBytes"/>: the full file becomes "NAME.1" (replacing an older one) and a new file starts.
/// </remarks>
public sealed class PlatformLog
{
    /// <summary>The size past which the log file starts afresh, keeping the previous one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    readonly List<string> _lines = new();
    readonly string? _file;
    readonly bool _echo;
    readonly TextWriter? _echoTo;
    readonly long _maxBytes;
    long _fileBytes = -1;

    /// <param name="echoTo">Where the echo goes instead of stderr (a test's writer).</param>
    public PlatformLog(string? file, bool echoToStderr = true, long maxFileBytes = MaxFileBytes, TextWriter? echoTo = null)
    {
        _file = file;
        _echo = echoToStderr;
        _echoTo = echoTo;
        _maxBytes = maxFileBytes;
    }

    TextWriter Echo => _echoTo ?? Console.Error;

    /// <summary>The file the log rotates into.</summary>
    public static string OldFile(string file) => file + ".1";

    /// <summary>The lines written so far (a copy: services may write from other threads).</summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Write(string line)
    {
        line = Escape(line);
        lock (_lines)
        {
            _lines.Add(line);
            if (!_inBackground)
            {
                if (_echo) Echo.WriteLine(line);
                if (_file != null) Append(Entry(DateTime.UtcNow, line));
                return;
            }
            if (!_echo && _file == null) return;
            _queue.Add(new Queued(DateTime.UtcNow, line));
            if (_writing) return;
            _writing = true;
            _writer = Task.Run(WriteQueued);
        }
    }

    // Once a window runs, lines reach stderr and the file on a worker, in order: the first echo sets up the console's
    // stream and any echo can wait on whatever reads stderr, an append opens, writes and closes the file, and the first
    // line's local time loads the time zone, none of which the frame that logged (a page of results, a share) may wait for.
    // A class, not a tuple: a list of a value type has no code compiled ahead of time, and the frame of the first line
    // logged would compile it.
    sealed record Queued(DateTime Utc, string Line);
    readonly List<Queued> _queue = new();
    readonly object _fileGate = new();
    bool _inBackground, _writing;
    Task _writer = Task.CompletedTask;

    /// <summary>From now on the file is written on a worker; <see cref="Flush"/> waits for what is written so far.</summary>
    public void WriteInBackground()
    {
        lock (_lines) _inBackground = true;
    }

    /// <summary>Waits until every line written so far is in the file (or could not be written).</summary>
    public void Flush()
    {
        while (true)
        {
            Task writer;
            lock (_lines)
            {
                if (!_writing) return;
                writer = _writer;
            }
            writer.Wait();
        }
    }

    void WriteQueued()
    {
        var text = new StringBuilder();
        var echo = new StringBuilder();
        while (true)
        {
            Queued[] lines;
            lock (_lines)
            {
                if (_queue.Count == 0)
                {
                    _writing = false;
                    return;
                }
                lines = _queue.ToArray();
                _queue.Clear();
            }
            if (_echo)
            {
                foreach (var q in lines) echo.Append(q.Line).Append('\n');
                try { Echo.Write(echo.ToString()); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }      // a closed stderr loses the echo, never the file
                echo.Clear();
            }
            if (_file == null) continue;
            foreach (var q in lines) text.Append(Entry(q.Utc, q.Line));
            lock (_fileGate) Append(text.ToString());
            text.Clear();
        }
    }

    static string Entry(DateTime utc, string line) =>
        $"{utc.ToLocalTime():yyyy-MM-ddTHH:mm:ss} {line}\n";

    /// <summary>Records a platform service's action (shown by the automation's `log` step).</summary>
    public void Service(string line) => Write(line);

    void Append(string entry)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(entry);
            if (_fileBytes < 0) _fileBytes = File.Exists(_file) ? new FileInfo(_file!).Length : 0;
            if (_fileBytes > 0 && _fileBytes + bytes.Length > _maxBytes)
            {
                File.Move(_file!, OldFile(_file!), overwrite: true);
                _fileBytes = 0;
            }
            using (var f = new FileStream(_file!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                f.Write(bytes);
            _fileBytes += bytes.Length;
        }
        catch (IOException) { _fileBytes = -1; }
        catch (UnauthorizedAccessException) { _fileBytes = -1; }
    }

    /// <summary>The line with every control character (and the Unicode line and paragraph separators) escaped.</summary>
    public static string Escape(string line)
    {
        int i = 0;
        while (i < line.Length && !NeedsEscape(line[i])) i++;
        if (i == line.Length) return line;
        var b = new StringBuilder(line.Length + 16);
        b.Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (!NeedsEscape(c)) { b.Append(c); continue; }
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return b.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
