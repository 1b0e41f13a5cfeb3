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
    /// <summary>The file is there but could not be read (no permission, a failing disk): it stays untouched and this
    /// run never writes over it.</summary>
    Inaccessible,
}

/// <summary>
/// The save file "Dados.dat" in the app's data directory. Saving writes a temporary file beside it, flushes it to disk
/// and renames it over the old one, so a crash leaves the old or the new state and never a torn file. A file that
/// cannot be read as a state is moved aside with its bytes intact ("Dados.dat.ilegivel-<time>"); one that cannot be
/// opened at all (permissions, a failing disk) may be perfectly good, so it stays where it is and is never written
/// over. Something other than a regular file in its place (a folder, a pipe) is treated as no file. Failures are
/// logged, one line each, and never thrown: the state in memory stays the truth.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "Dados.dat";

    readonly Action<string> _log;
    readonly Func<DateTime> _now;
    readonly string _libraryName;
    readonly ArrayBufferWriter<byte> _buffer = new(8192);
    readonly StoreReader _read;
    readonly FileWrites _writes;

    // An unreadable file that could not be moved aside must not be overwritten.
    bool _protectUnreadable;

    /// <summary>`writes` is how the file reaches the disk (the runtime's: on a worker once a window is open); by default at once.</summary>
    public SaveFile(string directory, Action<string> log, Func<DateTime> now, string? libraryName = null, StoreReader? read = null,
        FileWrites? writes = null)
    {
        _writes = writes ?? new FileWrites();
        _read = read ?? StoreFile.TryReadAllBytes;
        Path = System.IO.Path.Combine(directory, FileName);
        _log = log;
        _now = now;
        _libraryName = libraryName ?? ControllerEncoder.DefaultLibraryName;
    }

    public string Path { get; }

    /// <summary>Raised on the frame thread when a save handed to a worker could not be written (logged already).</summary>
    public event Action? WriteFailed;

    /// <summary>Reads the state. Temporary files left by a run killed mid-save are removed first: this run owns the
    /// folder, so none of them belongs to a live writer.</summary>
    public SaveFileLoad Load(out Controller? controller)
    {
        controller = null;
        int stale = AtomicFile.RemoveStaleTemporaries(Path);
        if (stale > 0) _log($"{stale} arquivo(s) temporário(s) de {FileName} deixados por uma execução interrompida removidos");

        if (!_read(Path, ControllerDecoder.MaxStreamBytes, out var bytes, out var fault, out var reason))
        {
            switch (fault)
            {
                case ReadFault.Missing:
                    return SaveFileLoad.Missing;
                case ReadFault.NotRegular:
                    _log($"{FileName} não é um arquivo comum; tratado como ausente");
                    return SaveFileLoad.Missing;
                case ReadFault.TooLarge:
                    return SetAside(reason);
                default:
                    _protectUnreadable = true;
                    _log($"{FileName} não pôde ser aberto ({reason}); deixado como está e não será sobrescrito nesta execução");
                    return SaveFileLoad.Inaccessible;
            }
        }

        if (!ControllerDecoder.TryDecode(bytes, out controller, out var error)) return SetAside(error!);
        return SaveFileLoad.Loaded;
    }

    /// <summary>
    /// Writes the whole state; false (and one log line) when it could not be written. Handed to a worker, it is true
    /// at once and a failure is logged and raised as <see cref="WriteFailed"/> later.
    /// </summary>
    public bool Save(Controller controller)
    {
        if (_protectUnreadable)
        {
            _log($"{FileName} não gravado: o arquivo que não pôde ser lido continua no lugar e não será sobrescrito");
            return false;
        }

        Action<Exception> log = e => _log($"Não foi possível gravar {FileName}: {e.Message}");
        if (!_writes.InBackground) return _writes.Write(Path, Encode(controller), log);
        // The worker encodes a copy of the state as it is now: the frame that made the change only copies it, and the
        // changes after it are the next save's.
        var copia = Copiar(controller);
        return _writes.Write(Path, () => Encode(copia), log, () => WriteFailed?.Invoke());
    }

    // One thread at a time encodes: the caller's, or once writes go to a worker, the worker's.
    byte[] Encode(Controller controller)
    {
        _buffer.ResetWrittenCount();
        ControllerEncoder.Write(controller, _buffer, _libraryName);
        return _buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A copy of the state that encodes to the same bytes: each list keeps its capacity and its slots (the file holds
    /// both), and what the state holds twice the copy holds twice. Strings are shared; they never change. Plain loops
    /// over the few dozen objects of a state: the frame that saves pays no first-run cost of a general graph copy.
    /// </summary>
    internal static Controller Copiar(Controller controller)
    {
        var listas = new Copias();
        var marcados = controller.Marcados;
        List<VersosMarcados>? copiaMarcados = null;
        if (marcados != null)
        {
            var versos = new Copias();
            copiaMarcados = new List<VersosMarcados>(marcados.Capacity);
            foreach (var v in marcados)
            {
                if (v == null) { copiaMarcados.Add(null!); continue; }
                var copia = (VersosMarcados?)versos.Find(v);
                if (copia == null)
                {
                    copia = new VersosMarcados { Livro = v.Livro, Referencias = CopiarLista(v.Referencias, listas) };
                    versos.Add(v, copia);
                }
                copiaMarcados.Add(copia);
            }
        }
        return new Controller
        {
            UltimasBuscas = CopiarLista(controller.UltimasBuscas, listas),
            Marcados = copiaMarcados!,
            ModoNoturno = controller.ModoNoturno,
            Notifications = controller.Notifications,
        };
    }

    static List<string> CopiarLista(List<string> lista, Copias feitas)
    {
        if (lista == null) return null!;
        if (feitas.Find(lista) is List<string> feita) return feita;
        var copia = new List<string>(lista.Capacity);
        copia.AddRange(lista);
        feitas.Add(lista, copia);
        return copia;
    }

    /// <summary>The objects copied so far and their copies, looked up by reference.</summary>
    sealed class Copias
    {
        object[] _de = new object[8], _para = new object[8];
        int _n;

        public object? Find(object original)
        {
            for (int i = 0; i < _n; i++)
                if (ReferenceEquals(_de[i], original)) return _para[i];
            return null;
        }

        public void Add(object original, object copia)
        {
            if (_n == _de.Length)
            {
                Array.Resize(ref _de, _n * 2);
                Array.Resize(ref _para, _n * 2);
            }
            _de[_n] = original;
            _para[_n++] = copia;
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
