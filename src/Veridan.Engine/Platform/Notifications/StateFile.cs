namespace Veridan.Engine.Platform.Notifications;

/// <summary>
/// The small state files the platform services keep in the data directory. Writes go through a temporary file in
/// the same directory, flushed to disk and renamed over the target, so a crash leaves the old or the new content.
/// </summary>
internal static class StateFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? TryRead(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>Moves an unreadable file aside, keeping its bytes for whoever wants to look, and returns the new name.</summary>
    public static string SetAside(string path, DateTime now)
    {
        var stem = $"{path}.ilegivel-{now:yyyyMMddTHHmmss}";
        var aside = stem;
        for (int i = 1; File.Exists(aside); i++) aside = $"{stem}-{i}";
        File.Move(path, aside);
        return aside;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
