using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Veridan.Engine.Host;

/// <summary>
/// One running copy per data folder. The copy that runs holds an exclusive lock on a file in the folder for as long
/// as it lives; the system drops the lock with the process, so a copy that was killed never leaves a stale lock
/// behind. The file holds the holder's process id, for messages only. A second copy that wants a window leaves a
/// request file beside it, which the running copy answers by bringing its window forward and removing the file.
/// </summary>
public sealed partial class InstanceLock : IDisposable
{
    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Acquired,
        /// <summary>Another live process holds it.</summary>
        InUse,
        /// <summary>No lock can be taken here (a folder that cannot be written): nothing can be saved either, so two
        /// copies cannot undo each other's changes, and the run goes on without one.</summary>
        Unavailable,
    }

    readonly SafeFileHandle _handle;
    FileSystemWatcher? _watcher;

    InstanceLock(SafeFileHandle handle, string path)
    {
        _handle = handle;
        Path = path;
    }

    public string Path { get; }

    public static string LockPath(string dataDirectory, string appName) => System.IO.Path.Combine(dataDirectory, appName + ".lock");

    public static string RequestPath(string dataDirectory, string appName) => System.IO.Path.Combine(dataDirectory, appName + ".abrir");

    /// <summary>Takes the folder's lock; on <see cref="Outcome.InUse"/>, <paramref name="holder"/> is the holder's process
    /// id when it could be read (0 otherwise); on <see cref="Outcome.Unavailable"/>, <paramref name="reason"/> says why.</summary>
    public static Outcome TryAcquire(string dataDirectory, string appName, out InstanceLock? held, out int holder, out string reason)
    {
        held = null;
        holder = 0;
        reason = "";
        var path = LockPath(dataDirectory, appName);
        if (!OperatingSystem.IsLinux())
        {
            reason = "locks are taken on Linux only";
            return Outcome.Unavailable;
        }

        // The system's own calls, not FileStream's: its shared locks on every plain open would get in the way of
        // reading the holder's id, and the descriptor must be closed on exec, so that no program this copy starts
        // carries the lock on after it ends.
        bool writable = true;
        int fd = Native.Open(path, Native.O_RDWR | Native.O_CREAT | Native.O_CLOEXEC, 0x1A4 /* 0644 */);
        if (fd < 0)
        {
            int openError = Marshal.GetLastPInvokeError();
            // A folder nobody may write in: an existing lock file can still be locked through a read-only open.
            writable = false;
            fd = Native.Open(path, Native.O_RDONLY | Native.O_CLOEXEC, 0);
            if (fd < 0)
            {
                reason = Native.Describe(openError);
                return Outcome.Unavailable;
            }
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.Flock(fd, Native.LOCK_EX | Native.LOCK_NB) != 0)
        {
            int lockError = Marshal.GetLastPInvokeError();
            holder = ReadHolder(handle);
            handle.Dispose();
            if (lockError == Native.EWOULDBLOCK) return Outcome.InUse;
            reason = Native.Describe(lockError);
            return Outcome.Unavailable;
        }

        if (writable)
        {
            // Fixed width, so the id is overwritten whole without truncating the file.
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture).PadRight(15) + "\n");
            try { RandomAccess.Write(handle, pid, 0); }
            catch (IOException) { }   // the id is only for messages
        }
        held = new InstanceLock(handle, path);
        return Outcome.Acquired;
    }

    /// <summary>The process id written in the folder's lock file (0 when none can be read), whether or not it still runs.</summary>
    public static int ReadHolder(string dataDirectory, string appName)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int fd = Native.Open(LockPath(dataDirectory, appName), Native.O_RDONLY | Native.O_CLOEXEC, 0);
        if (fd < 0) return 0;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        return ReadHolder(handle);
    }

    static int ReadHolder(SafeFileHandle handle)
    {
        try
        {
            Span<byte> buffer = stackalloc byte[16];
            int n = RandomAccess.Read(handle, buffer, 0);
            return int.TryParse(System.Text.Encoding.ASCII.GetString(buffer[..n]).Trim(), NumberStyles.None,
                CultureInfo.InvariantCulture, out int pid) ? pid : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    static partial class Native
    {
        // Linux values (the same on x86-64 and arm64).
        public const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
        public const int LOCK_EX = 2, LOCK_NB = 4;
        public const int EWOULDBLOCK = 11;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static partial int Flock(int fd, int operation);

        public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);
    }

    /// <summary>
    /// Calls <paramref name="onRequest"/> (on a pool thread) whenever a second copy asks for this one's window; the
    /// handler calls the action it is given once the window is in front, which removes the request and so answers the
    /// second copy. A request left from before this copy watched is taken up at once.
    /// </summary>
    public void WatchForRequests(string appName, Action<Action> onRequest)
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        var request = RequestPath(dir, appName);
        int pending = 0;
        void Answered()
        {
            try { File.Delete(request); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            Interlocked.Exchange(ref pending, 0);
        }
        void Answer()
        {
            // One request, one answer: the watcher reports a new file more than once.
            if (!File.Exists(request) || Interlocked.Exchange(ref pending, 1) == 1) return;
            onRequest(Answered);
        }
        try
        {
            _watcher = new FileSystemWatcher(dir, System.IO.Path.GetFileName(request))
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite,
            };
            _watcher.Created += (_, _) => Answer();
            _watcher.Changed += (_, _) => Answer();
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _watcher?.Dispose();
            _watcher = null;   // without a watcher a second copy just says that this one is open
        }
        Answer();
    }

    /// <summary>
    /// Asks the copy that holds the folder to bring its window forward, and waits up to <paramref name="wait"/> for it to
    /// answer. False when it did not (a copy without a window, a folder that cannot be written).
    /// </summary>
    public static bool AskToComeForward(string dataDirectory, string appName, TimeSpan wait)
    {
        var request = RequestPath(dataDirectory, appName);
        try { File.WriteAllText(request, Environment.ProcessId + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        var until = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < until)
        {
            if (!File.Exists(request)) return true;
            Thread.Sleep(25);
        }
        try { File.Delete(request); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _handle.Dispose();
    }
}
