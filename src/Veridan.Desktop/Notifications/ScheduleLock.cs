namespace Veridan.Desktop.Notifications;

/// <summary>
/// The schedule's own lock: a lock file beside it, held exclusively (an advisory lock that the system drops with the
/// process, so a killed run never leaves it stuck). Every change to the schedule rereads the file and writes it back
/// under this lock, so the app and a delivery run started by the system's timer never undo each other's changes.
/// It is held only around a read and a write of a small file, never while a notification service is asked.
/// </summary>
internal static class ScheduleLock
{
    /// <summary>How long a change waits for another process's read and write before it gives up.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    /// <summary>The lock on the schedule at <paramref name="schedulePath"/>; null where the folder takes no lock file
    /// (read-only): there nobody can change the schedule either, so reading it needs no lock.</summary>
    /// <exception cref="IOException">Still held by another process after <see cref="Wait"/>.</exception>
    public static IDisposable? Take(string schedulePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(schedulePath))!;
        var path = Path.Combine(dir, $".{Path.GetFileName(schedulePath)}.lock");
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1,
                    FileOptions.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline && File.Exists(path) && !Directory.Exists(path))
            {
                Thread.Sleep(5); // another process is between its read and its write
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
