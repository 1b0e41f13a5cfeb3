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

    readonly FileWrites _writes;

    // The entries are changed on the frame thread and encoded on the writes' worker: changes and the encoding hold this.
    readonly object _gate = new();
    readonly Func<byte[]> _encode;
    readonly Action<Exception> _logFailure;
    readonly Action _failed;

    public const string FileName = "preferencias.json";

    /// <summary>Far more than any store this app writes (one entry per marked word); a larger file is not read.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>Raised after a change could not be written; the entries in memory stay and the next change retries.</summary>
    public event Action? WriteFailed;

    /// <summary>An in-memory store (tests); pass a directory to persist, and the runtime's writes to share its worker.</summary>
    public Preferences(string? directory = null, PlatformLog? log = null, StoreReader? read = null, FileWrites? writes = null)
    {
        _log = log;
        _writes = writes ?? new FileWrites();
        _read = read ?? StoreFile.TryReadAllBytes;
        _encode = Encode;
        _logFailure = e => _log?.Write($"preferences not written: {e.Message}");
        _failed = () => WriteFailed?.Invoke();
        if (directory == null) return;
        _path = Path.Combine(directory, FileName);
        Load();
    }

    /// <summary>
    /// Runs the JSON writer once on throwaway entries: its first use sets up its escaping tables, a few milliseconds
    /// that a window spends on a worker as it opens rather than in the frame of the first change.
    /// </summary>
    public static void WarmUp() => Write(new() { ["UltimaLeitura"] = "1|1", ["Ação"] = "“é”" }, new() { ["Versiculo"] = 1, ["Ação"] = 1 });

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            _ints.Remove(key);
            _strings[key] = value;
        }
        Save();
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _strings.Remove(key);
            _ints[key] = value;
        }
        Save();
    }

    public void DeleteKey(string key)
    {
        bool removed;
        lock (_gate) removed = _strings.Remove(key) | _ints.Remove(key);
        if (removed) Save();
    }

    // The store is read and written with the JSON reader and writer themselves: the serializer's first use compiles and
    // builds its reflection metadata, tens of milliseconds in the frame of the first change (the first chapter opened).
    const string StringsProperty = "Strings", IntsProperty = "Ints";

    /// <summary>
    /// Reads {"Strings": {key: text, ...}, "Ints": {key: integer, ...}} (either may be missing or null, other properties
    /// are skipped, a null text is left out, an integer key is dropped where a text has the same key); anything else
    /// throws <see cref="JsonException"/>.
    /// </summary>
    static void Read(ReadOnlySpan<byte> bytes, Dictionary<string, string> strings, Dictionary<string, int> ints)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType == JsonTokenType.Null) throw new JsonException("empty document");
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the store is not an object");
        var readInts = new Dictionary<string, int>(StringComparer.Ordinal);
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            bool isStrings = reader.ValueTextEquals(StringsProperty), isInts = reader.ValueTextEquals(IntsProperty);
            var value = Next(ref reader);
            if (!isStrings && !isInts) { reader.Skip(); continue; }
            if (value == JsonTokenType.Null) continue;
            if (value != JsonTokenType.StartObject) throw new JsonException($"\"{(isStrings ? StringsProperty : IntsProperty)}\" is not an object");
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                var key = reader.GetString()!;
                var entry = Next(ref reader);
                if (isStrings)
                {
                    if (entry == JsonTokenType.Null) continue;
                    if (entry != JsonTokenType.String) throw new JsonException($"the text of \"{key}\" is not a string");
                    strings[key] = reader.GetString()!;
                }
                else
                {
                    if (entry != JsonTokenType.Number || !reader.TryGetInt32(out int n)) throw new JsonException($"the value of \"{key}\" is not an integer");
                    readInts[key] = n;
                }
            }
        }
        if (reader.Read()) throw new JsonException("more after the store's end");
        foreach (var (k, v) in readInts) if (!strings.ContainsKey(k)) ints[k] = v;
    }

    static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("the store ends early");

    static byte[] Write(Dictionary<string, string> strings, Dictionary<string, int> ints)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject(StringsProperty);
            foreach (var (k, v) in strings) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteStartObject(IntsProperty);
            foreach (var (k, v) in ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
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
            Read(bytes, _strings, _ints);
        }
        catch (JsonException e)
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
        // Encoded when written: on the worker, once per run of changes, so a change costs the frame almost nothing.
        _writes.Write(_path, _encode, _logFailure, _failed);
    }

    byte[] Encode()
    {
        lock (_gate) return Write(_strings, _ints);
    }
}
