namespace Veridan.Engine;

/// <summary>Writes a file through a temporary file in the same directory, flushed to disk, then renamed over the target:
/// a crash at any moment leaves the old or the new content, never a torn file.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TemporaryPath(path, Environment.ProcessId);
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

    static string TemporaryPath(string path, int processId)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Path.Combine(dir, $".{Path.GetFileName(path)}.{processId}.tmp");
    }

    /// <summary>
    /// Removes the temporary files that runs killed in the middle of a write left beside `path`, and returns how many
    /// went. Only the one process that owns the file may call this: another live writer's temporary would go too.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        var own = TemporaryPath(path, Environment.ProcessId);
        int removed = 0;
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dir, $".{name}.*.tmp"))
            {
                var pid = Path.GetFileName(tmp).AsSpan(name.Length + 2, Path.GetFileName(tmp).Length - name.Length - 6);
                if (tmp == own || !int.TryParse(pid, System.Globalization.NumberStyles.None, null, out _)) continue;
                try { File.Delete(tmp); removed++; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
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
