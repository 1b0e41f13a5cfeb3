using System.Text.Json;

namespace Veridan.Engine;

/// <summary>
/// A persistent key-value store of string and integer entries, kept in one file in the data directory and rewritten
/// atomically on every change. A store that cannot be read is set aside and read as empty.
/// </summary>
public sealed class Preferences
{
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly PlatformLog? _log;

    public const string FileName = "preferencias.json";

    /// <summary>An in-memory store (tests); pass a directory to persist.</summary>
    public Preferences(string? directory = null, PlatformLog? log = null)
    {
        _log = log;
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
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(_path));
            if (stored == null) throw new JsonException("empty document");
            foreach (var (k, v) in stored.Strings ?? new()) if (k != null && v != null) _strings[k] = v;
            foreach (var (k, v) in stored.Ints ?? new()) if (k != null && !_strings.ContainsKey(k)) _ints[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _strings.Clear();
            _ints.Clear();
            string where;
            try { where = AtomicFile.SetAside(_path, DateTime.Now); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { where = "(not moved: " + moveError.Message + ")"; }
            _log?.Write($"preferences unreadable, kept as {where}; starting empty");
        }
    }

    void Save()
    {
        if (_path == null) return;
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { Strings = _strings, Ints = _ints });
            AtomicFile.WriteAllBytes(_path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write($"preferences not written: {e.Message}");
        }
    }
}
