using System.Text.Json;
using Veridan.Engine.Platform.Notifications;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Desktop.Notifications;

namespace Veridan.Desktop;

/// <summary>The question of a permission dialog with its two answers.</summary>
public sealed record PermissionQuestion(string Permission, string Text, string AllowLabel, string DenyLabel);

/// <summary>
/// Shows the system's permission dialog for <paramref name="question"/> and calls <paramref name="answer"/> once, on
/// the frame thread, with true for "allow".
/// </summary>
public delegate void PermissionPrompt(PermissionQuestion question, Action<bool> answer);

/// <summary>
/// Runtime permissions on the desktop: the first request for a permission asks the user through <see cref="Prompt"/>
/// (the system layer's dialog); the answer is kept in "permissions.json" in the data directory and answers every later
/// request, in this run and the next ones. A permission never answered counts as not granted.
/// </summary>
public sealed class DesktopPermissions : IPermissions
{
    public const string FileName = "permissions.json";

    readonly string _path;
    readonly string _appName;
    readonly SystemDialogTexts _texts;
    readonly Action<string>? _log;
    readonly Dictionary<string, bool> _answers;
    // The answers given in this run: every write puts them over what the file holds, so answers made close together
    // all land even when the writes fold into one.
    readonly Dictionary<string, bool> _given = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Action<bool>?>> _waiting = new();
    readonly FileWrites _writes;
    readonly Func<byte[]> _encode;
    readonly Action<Exception> _logFailure;

    // The answers are changed on the frame thread and read by the notification pump's worker and by the encoding on the
    // writes' worker: all of them hold this.
    readonly object _gate = new();

    /// <summary>A few answers fit in far less; a larger file is not read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    // The file is there but could not be read, or could not be moved aside: answers stay for this run, never written
    // over what may be good.
    volatile bool _keepFile;

    /// <param name="appName">The name the question shows.</param>
    /// <param name="texts">The question's words; null: plain English.</param>
    /// <param name="writes">Where an answer is written (a window's runtime writes on a worker); null: at once.</param>
    public DesktopPermissions(string dataDirectory, string appName, Action<string>? log = null, SystemDialogTexts? texts = null,
        FileWrites? writes = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _appName = appName;
        _texts = texts ?? SystemDialogTexts.English;
        _log = log;
        _writes = writes ?? new FileWrites();
        _encode = Encode;
        _logFailure = LogFailure;
        _answers = Load();
    }

    /// <summary>The dialog; while none is set, requests are answered "not granted" without being kept.</summary>
    public PermissionPrompt? Prompt { get; set; }

    public bool IsGranted(string permission)
    {
        lock (_gate) return _answers.TryGetValue(permission, out bool granted) && granted;
    }

    public void Request(string permission, Action<bool>? answered)
    {
        // A grant holds; a refusal is asked again on the next request, so the user can still change their mind.
        if (IsGranted(permission))
        {
            answered?.Invoke(true);
            return;
        }
        if (_waiting.TryGetValue(permission, out var queue))
        {
            queue.Add(answered); // the dialog is already up: one question, one answer for all
            return;
        }
        if (Prompt is not { } prompt)
        {
            _log?.Invoke($"permissions: no dialog to ask for {permission}; not granted");
            answered?.Invoke(false);
            return;
        }
        _waiting[permission] = [answered];
        prompt(QuestionFor(permission, _appName, _texts), granted => Answer(permission, granted));
    }

    /// <summary>The dialog's text for a permission.</summary>
    public static PermissionQuestion QuestionFor(string permission, string appName, SystemDialogTexts texts)
    {
        var text = permission == NotificationPermission.PostNotifications
            ? texts.FormatNotificationsQuestion(appName)
            : texts.FormatPermissionQuestion(appName, permission);
        return new PermissionQuestion(permission, text, texts.Allow, texts.Deny);
    }

    void Answer(string permission, bool granted)
    {
        if (!_waiting.Remove(permission, out var callers)) return; // answered already
        lock (_gate)
        {
            _answers[permission] = granted;
            _given[permission] = granted;
        }
        Save();
        _log?.Invoke($"permissions: {permission} {(granted ? "granted" : "denied")}");
        foreach (var c in callers) c?.Invoke(granted);
    }

    /// <summary>
    /// The answers on disk. A file that is no regular file reads as none; one that cannot be opened stays untouched
    /// (and is never written over in this run); one whose bytes do not read as answers is set aside, or left in place
    /// and kept from being written over when it cannot be moved. Nothing here throws for the file's state.
    /// </summary>
    Dictionary<string, bool> Load()
    {
        if (!StoreFile.TryReadAllBytes(_path, MaxFileBytes, out var bytes, out var readFault, out var reason))
        {
            switch (readFault)
            {
                case ReadFault.Missing:
                    return new();
                case ReadFault.NotRegular:
                    _log?.Invoke($"permissions: {FileName} not read (not a regular file); asking again");
                    return new();
                case ReadFault.TooLarge:
                    return SetAside(reason);
                default:
                    _keepFile = true;
                    _log?.Invoke($"permissions: {FileName} could not be opened ({reason}); left as it is, asking again");
                    return new();
            }
        }
        string fault;
        try
        {
            var answers = JsonSerializer.Deserialize(bytes, PlatformStateJson.Default.DictionaryStringBoolean);
            if (answers != null) return answers;
            fault = "empty document";
        }
        catch (JsonException e)
        {
            fault = e.Message;
        }
        return SetAside(fault);
    }

    Dictionary<string, bool> SetAside(string fault)
    {
        try
        {
            var aside = AtomicFile.SetAside(_path, DateTime.Now);
            _log?.Invoke($"permissions: {FileName} unreadable ({fault}); kept as {Path.GetFileName(aside)}, asking again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFile = true;
            _log?.Invoke($"permissions: {FileName} unreadable ({fault}) and not moved aside ({e.Message}); asking again");
        }
        return new();
    }

    /// <summary>
    /// Writes this run's answers merged into the file as it is then, keeping answers that another process wrote
    /// meanwhile. The reading, merging and writing happen in the file's turn among the writes: on a worker in a window,
    /// so the frame of the answer does no file work.
    /// </summary>
    void Save()
    {
        if (_keepFile)
        {
            _log?.Invoke(NotWrittenKept);
            return;
        }
        _writes.Write(_path, _encode, _logFailure);
    }

    const string NotWrittenKept = $"permissions: {FileName} not written: the file that could not be read stays as it is";

    byte[] Encode()
    {
        var onDisk = Load();
        if (_keepFile) throw new KeptFileException(NotWrittenKept);
        lock (_gate)
        {
            foreach (var (k, v) in onDisk) _answers.TryAdd(k, v);
            foreach (var (k, v) in _given) onDisk[k] = v;
        }
        return JsonSerializer.SerializeToUtf8Bytes(onDisk, PlatformStateJson.Default.DictionaryStringBoolean);
    }

    // Kept for this run only; the next run asks again.
    void LogFailure(Exception e) =>
        _log?.Invoke(e is KeptFileException ? e.Message : $"permissions: {FileName} not written ({e.Message})");

    /// <summary>The file turned out unreadable as its turn came: it is left as it is, not written over.</summary>
    sealed class KeptFileException(string message) : IOException(message);
}
