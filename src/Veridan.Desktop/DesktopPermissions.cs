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
    readonly Dictionary<string, List<Action<bool>?>> _waiting = new();

    /// <summary>A few answers fit in far less; a larger file is not read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    // The file is there but could not be read, or could not be moved aside: answers stay for this run, never written
    // over what may be good.
    bool _keepFile;

    /// <param name="appName">The name the question shows.</param>
    /// <param name="texts">The question's words; null: plain English.</param>
    public DesktopPermissions(string dataDirectory, string appName, Action<string>? log = null, SystemDialogTexts? texts = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _appName = appName;
        _texts = texts ?? SystemDialogTexts.English;
        _log = log;
        _answers = Load();
    }

    /// <summary>The dialog; while none is set, requests are answered "not granted" without being kept.</summary>
    public PermissionPrompt? Prompt { get; set; }

    public bool IsGranted(string permission) => _answers.TryGetValue(permission, out bool granted) && granted;

    public void Request(string permission, Action<bool>? answered)
    {
        // A grant holds; a refusal is asked again on the next request, so the user can still change their mind.
        if (_answers.TryGetValue(permission, out bool kept) && kept)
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
        _answers[permission] = granted;
        Save(permission, granted);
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

    /// <summary>Merges one answer into the file as it is now, keeping answers that another process wrote meanwhile.</summary>
    void Save(string permission, bool granted)
    {
        var onDisk = _keepFile ? new Dictionary<string, bool>() : Load();
        foreach (var (k, v) in onDisk) _answers.TryAdd(k, v);
        onDisk[permission] = granted;
        if (_keepFile)
        {
            _log?.Invoke($"permissions: {FileName} not written: the file that could not be read stays as it is");
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(onDisk, PlatformStateJson.Default.DictionaryStringBoolean));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept for this run only; the next run asks again.
            _log?.Invoke($"permissions: {FileName} not written ({e.Message})");
        }
    }
}
