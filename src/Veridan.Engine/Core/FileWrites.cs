namespace Veridan.Engine;

/// <summary>
/// Writes the app's stores whole, through <see cref="AtomicFile"/>. At first each write happens at once on the caller's
/// thread; once a window calls <see cref="WriteInBackground"/>, writes go to one worker, because a write flushes the
/// file to disk, which can take tens of milliseconds, and must not hold up the frame that made the change. A file
/// changed again before its turn is written once, with its latest bytes; files are written in the order they first
/// asked. <see cref="Flush"/> waits for everything asked so far.
/// </summary>
public sealed class FileWrites
{
    readonly object _gate = new();
    readonly List<Pending> _queue = new();
    Action<Action>? _post;
    Task _worker = Task.CompletedTask;
    bool _writing;

    // A class, not a struct: a list of the app's own structs is compiled on its first use, in the frame of the first change.
    // Either the bytes themselves or what makes them, called when the file's turn comes.
    sealed record Pending(string Path, byte[]? Bytes, Func<byte[]>? Make, Action<Exception>? Log, Action? Failed);

    /// <summary>Whether writes go to the worker.</summary>
    public bool InBackground => _post != null;

    /// <summary>From now on writes go to a worker; `post` runs a failed write's notice on the frame thread.</summary>
    public void WriteInBackground(Action<Action> post) => _post = post;

    /// <summary>
    /// Writes `bytes` to `path`. When the write fails with an I/O or permission error, `log` is told at once on the
    /// thread that wrote (it must be safe from any thread), then `failed` runs on the frame thread: at once when
    /// writing on the caller's thread, else at the next frame. Returns false only for a write made at once that failed.
    /// </summary>
    public bool Write(string path, byte[] bytes, Action<Exception>? log = null, Action? failed = null) =>
        Write(new Pending(path, bytes, null, log, failed));

    /// <summary>
    /// As <see cref="Write(string, byte[], Action{Exception}?, Action?)"/>, with the bytes made by `make` when the file's
    /// turn comes: on the worker once writes go there, so the frame that made a change does not encode it either. A
    /// file changed several times before its turn is encoded once. `make` must be safe to call from the worker.
    /// </summary>
    public bool Write(string path, Func<byte[]> make, Action<Exception>? log = null, Action? failed = null) =>
        Write(new Pending(path, null, make, log, failed));

    bool Write(Pending pending)
    {
        if (_post == null)
        {
            if (TryWrite(pending)) return true;
            pending.Failed?.Invoke();
            return false;
        }
        lock (_gate)
        {
            int i = _queue.Count - 1;
            while (i >= 0 && _queue[i].Path != pending.Path) i--;
            if (i >= 0) _queue[i] = pending;
            else _queue.Add(pending);
            if (_writing) return true;
            _writing = true;
            _worker = Task.Run(WriteQueued);
        }
        return true;
    }

    /// <summary>Waits until every write asked so far is on disk or has failed; a window calls it as it closes.</summary>
    public void Flush()
    {
        while (true)
        {
            Task worker;
            lock (_gate)
            {
                if (!_writing) return;
                worker = _worker;
            }
            worker.Wait();
        }
    }

    void WriteQueued()
    {
        while (true)
        {
            Pending next;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _writing = false;
                    return;
                }
                next = _queue[0];
                _queue.RemoveAt(0);
            }
            bool written;
            try { written = TryWrite(next); }
            catch (Exception e)
            {
                // A fault of our own, not of the disk: the frame thread hears of it as of any other fault, the user is
                // told the change was not saved, and the files after it are still written.
                _post!(() => throw new InvalidOperationException($"Writing {next.Path} failed.", e));
                written = false;
            }
            if (!written && next.Failed is { } failed) _post!(failed);
        }
    }

    static bool TryWrite(Pending p)
    {
        try
        {
            AtomicFile.WriteAllBytes(p.Path, p.Bytes ?? p.Make!());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            p.Log?.Invoke(e);
            return false;
        }
    }
}
