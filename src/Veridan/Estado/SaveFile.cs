using System.Buffers;
using Veridan.Engine;

namespace Veridan.Estado;

public enum SaveFileLoad
{
    /// <summary>No save file: the caller keeps its initial state.</summary>
    Missing,
    Loaded,
    /// <summary>The file could not be read as a state; its bytes were moved aside and the caller starts afresh.</summary>
    Unreadable,
}

/// <summary>
/// The save file "Dados.dat" in the app's data directory. Saving writes a temporary file beside it, flushes it to disk
/// and renames it over the old one, so a crash leaves the old or the new state and never a torn file. A file that
/// cannot be read as a state is moved aside with its bytes intact ("Dados.dat.ilegivel-<time>"). Failures are
/// logged, one line each, and never thrown: the state in memory stays the truth.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "Dados.dat";

    readonly Action<string> _log;
    readonly Func<DateTime> _now;
    readonly string _libraryName;
    readonly ArrayBufferWriter<byte> _buffer = new(8192);

    // An unreadable file that could not be moved aside must not be overwritten.
    bool _protectUnreadable;

    public SaveFile(string directory, Action<string> log, Func<DateTime> now, string? libraryName = null)
    {
        Path = System.IO.Path.Combine(directory, FileName);
        _log = log;
        _now = now;
        _libraryName = libraryName ?? ControllerEncoder.DefaultLibraryName;
    }

    public string Path { get; }

    public SaveFileLoad Load(out Controller? controller)
    {
        controller = null;
        if (!File.Exists(Path)) return SaveFileLoad.Missing;

        byte[] bytes;
        try
        {
            using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > ControllerDecoder.MaxStreamBytes)
                return SetAside($"{stream.Length} bytes, more than {ControllerDecoder.MaxStreamBytes}");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside(e.Message);
        }

        if (!ControllerDecoder.TryDecode(bytes, out controller, out var error)) return SetAside(error!);
        return SaveFileLoad.Loaded;
    }

    /// <summary>Writes the whole state; false (and one log line) when it could not be written.</summary>
    public bool Save(Controller controller)
    {
        if (_protectUnreadable)
        {
            _log($"{FileName} não gravado: o arquivo ilegível continua no lugar e não será sobrescrito");
            return false;
        }

        _buffer.ResetWrittenCount();
        ControllerEncoder.Write(controller, _buffer, _libraryName);
        try
        {
            AtomicFile.WriteAllBytes(Path, _buffer.WrittenSpan);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Não foi possível gravar {FileName}: {e.Message}");
            return false;
        }
    }

    SaveFileLoad SetAside(string reason)
    {
        try
        {
            var aside = AtomicFile.SetAside(Path, _now());
            _log($"{FileName} ilegível ({reason}); guardado como {System.IO.Path.GetFileName(aside)}; começando do estado inicial");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _protectUnreadable = true;
            _log($"{FileName} ilegível ({reason}) e não pôde ser afastado ({e.Message}); começando do estado inicial sem gravá-lo");
        }
        return SaveFileLoad.Unreadable;
    }
}
