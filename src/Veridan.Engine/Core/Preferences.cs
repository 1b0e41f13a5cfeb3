using System.Text.Json;

namespace Veridan.Engine;

/// <summary>
/// A persistent key-value store of string and integer entries, kept in one file in the data directory and rewritten
/// atomically on every change. A store whose bytes do not read as one is set aside and read as empty; one that cannot
/// be opened at all (permissions, a failing disk) is left in place, read as empty and never written over in this run;
/// something other than a regular file in its place is read as no store.
/// </summary>
public sealed class Preferences
{
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly PlatformLog? _log;
    readonly StoreReader _read;
    bool _protected;

    public const string FileName = "preferencias.json";

    /// <summary>Far more than any store this app writes (one entry per marked word); a larger file is not read.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>Raised after a change could not be written; the entries in memory stay and the next change retries.</summary>
    public event Action? WriteFailed;

    /// <summary>An in-memory store (tests); pass a directory to persist.</summary>
    public Preferences(string? directory = null, PlatformLog? log = null, StoreReader? read = null)
    {
        _log = log;
        _read = read ?? StoreFile.TryReadAllBytes;
        if (directory == null) return;
        _path = Path.Combine(directory, FileName);
        Load();
    }

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_strings.Remove(key) | _ints.Remove(key)) Save();
    }

    sealed class Stored
    {
        public Dictionary<string, string>? Strings { get; set; }
        public Dictionary<string, int>? Ints { get; set; }
    }

    void Load()
    {
        if (_path == null) return;
        int stale = AtomicFile.RemoveStaleTemporaries(_path);
        if (stale > 0) _log?.Write($"removed {stale} temporary file(s) of {FileName} left by an interrupted run");
        if (!_read(_path, MaxFileBytes, out var bytes, out var fault, out var reason))
        {
            switch (fault)
            {
                case ReadFault.Missing: return;
                case ReadFault.NotRegular: _log?.Write($"{FileName} is not a regular file; starting empty"); return;
                case ReadFault.TooLarge: SetAside(reason); return;
                default:
                    _protected = true;
                    _log?.Write($"{FileName} could not be opened ({reason}); left as it is and not written over in this run");
                    return;
            }
        }
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(bytes);
            if (stored == null) throw new JsonException("empty document");
            foreach (var (k, v) in stored.Strings ?? new()) if (k != null && v != null) _strings[k] = v;
            foreach (var (k, v) in stored.Ints ?? new()) if (k != null && !_strings.ContainsKey(k)) _ints[k] = v;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            _strings.Clear();
            _ints.Clear();
            SetAside(e.Message);
        }
    }

    void SetAside(string reason)
    {
        string where;
        try { where = AtomicFile.SetAside(_path!, DateTime.Now); }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // Bytes that could not be moved aside are not written over either.
            _protected = true;
            where = "(not moved: " + moveError.Message + ")";
        }
        _log?.Write($"preferences unreadable ({reason}), kept as {where}; starting empty");
    }

    void Save()
    {
        if (_path == null) return;
        if (_protected)
        {
            _log?.Write($"preferences not written: {FileName} could not be read and stays as it is");
            WriteFailed?.Invoke();
            return;
        }
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { Strings = _strings, Ints = _ints });
            AtomicFile.WriteAllBytes(_path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write($"preferences not written: {e.Message}");
            WriteFailed?.Invoke();
        }
    }
}
