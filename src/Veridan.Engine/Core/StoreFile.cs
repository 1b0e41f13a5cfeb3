using System.Runtime.InteropServices;

namespace Veridan.Engine;

/// <summary>What stands at a path, as far as reading a store is concerned.</summary>
public enum FileKind
{
    Missing,
    Regular,
    /// <summary>A folder, a named pipe, a device or a socket: nothing a store is read from.</summary>
    Other,
}

/// <summary>Why a store's file could not be read.</summary>
public enum ReadFault
{
    None,
    Missing,
    /// <summary>Not a regular file (a folder, a pipe, a device): treated as absent and left alone.</summary>
    NotRegular,
    /// <summary>Larger than the store ever writes: its bytes are not worth reading.</summary>
    TooLarge,
    /// <summary>The user may not read it: the file is fine as far as anyone knows, so it stays untouched.</summary>
    Denied,
    /// <summary>The disk failed under the read.</summary>
    Failed,
}

/// <summary>
/// Reads a store's file without ever blocking on what is not a file: a named pipe in the store's place would hold a
/// plain open until someone writes to it, and a device could feed bytes forever. Only regular files are opened, and
/// never more than a cap is read.
/// </summary>
public static partial class StoreFile
{
    /// <summary>What the path names, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return FileKind.Other;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows()) return FileKind.Regular;
        try
        {
            Span<byte> status = stackalloc byte[256];
            unsafe
            {
                fixed (byte* p = status)
                    if (Stat(path, p) != 0) return File.Exists(path) ? FileKind.Other : FileKind.Missing;
            }
            int mode = MemoryMarshal.Read<int>(status[ModeOffset..]);
            return (mode & TypeMask) == RegularType ? FileKind.Regular : FileKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the runtime's own stat the folder test above is all there is.
            return FileKind.Regular;
        }
    }

    /// <summary>
    /// The file's bytes when it is a regular file of at most <paramref name="maxBytes"/>; otherwise the fault and a
    /// short reason for the log. Never throws for the file's state.
    /// </summary>
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out ReadFault fault, out string reason)
    {
        bytes = [];
        reason = "";
        switch (KindOf(path))
        {
            case FileKind.Missing: fault = ReadFault.Missing; reason = "missing"; return false;
            case FileKind.Other: fault = ReadFault.NotRegular; reason = "not a regular file"; return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            // The length a file claims is only a hint: read at most one byte past the cap to know it is over.
            var buffer = new byte[(int)Math.Min(stream.Length, maxBytes) + 1];
            int read = 0, n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            if (read > maxBytes)
            {
                fault = ReadFault.TooLarge;
                reason = $"more than {maxBytes} bytes";
                return false;
            }
            bytes = buffer.AsSpan(0, read).ToArray();
            fault = ReadFault.None;
            return true;
        }
        catch (UnauthorizedAccessException e)
        {
            fault = ReadFault.Denied;
            reason = e.Message;
            return false;
        }
        catch (FileNotFoundException) { fault = ReadFault.Missing; reason = "missing"; return false; }
        catch (DirectoryNotFoundException) { fault = ReadFault.Missing; reason = "missing"; return false; }
        catch (IOException e)
        {
            fault = ReadFault.Failed;
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Text of a regular file of at most <paramref name="maxBytes"/>, UTF-8 unless a byte-order mark says otherwise.</summary>
    public static bool TryReadAllText(string path, long maxBytes, out string text, out ReadFault fault, out string reason)
    {
        text = "";
        if (!TryReadAllBytes(path, maxBytes, out var bytes, out fault, out reason)) return false;
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return true;
    }

    // The runtime's portable stat: a fixed record whose second field is the mode, with the file type in the usual bits.
    const int ModeOffset = 4;
    const int TypeMask = 0xF000;
    const int RegularType = 0x8000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Stat(string path, byte* status);
}

/// <summary>How a store reads its file: <see cref="StoreFile.TryReadAllBytes"/>, or a stand-in that fails as a disk would.</summary>
public delegate bool StoreReader(string path, long maxBytes, out byte[] bytes, out ReadFault fault, out string reason);
