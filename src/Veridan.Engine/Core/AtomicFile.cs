namespace Veridan.Engine;

/// <summary>Writes a file through a temporary file in the same directory, flushed to disk, then renamed over the target:
/// a crash at any moment leaves the old or the new content, never a torn file.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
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
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? TryReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves an unreadable file aside, keeping its bytes, and returns the new name.</summary>
    public static string SetAside(string path, DateTime now)
    {
        var aside = $"{path}.ilegivel-{now:yyyyMMddTHHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.ilegivel-{now:yyyyMMddTHHmmss}-{i}";
        File.Move(path, aside);
        return aside;
    }
}
