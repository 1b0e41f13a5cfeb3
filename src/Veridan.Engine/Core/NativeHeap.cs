using System.Runtime.InteropServices;

namespace Veridan.Engine;

/// <summary>
/// The C library's heap, which native code (the GL driver, the rasteriser) allocates from. glibc keeps freed pages
/// inside its arenas for reuse; after a burst of large short-lived allocations at start they would stay resident for
/// the whole run.
/// </summary>
internal static partial class NativeHeap
{
    static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Hands the heap's free pages back to the system where the C library can (glibc); a no-op elsewhere.</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;   // another C library (musl has no malloc_trim)
        }
    }

    /// <summary>
    /// Touches <paramref name="bytes"/> of this thread's heap and frees them again, so that its free pages are resident
    /// before code on this thread needs them. A trim hands back the GL driver's free pages too; without this the first
    /// frame that draws more than those before it faults them back in one by one (a couple of hundred faults, most of
    /// a millisecond). The blocks are the size the driver's frame data comes in (software GL: 64 KiB).
    /// </summary>
    public static unsafe void Refill(int bytes)
    {
        const int block = 64 * 1024, page = 4096;
        int n = Math.Max(1, bytes / block);
        var blocks = stackalloc nint[n];
        for (int i = 0; i < n; i++)
        {
            var p = (byte*)NativeMemory.Alloc(block);
            for (int at = 0; at < block; at += page) p[at] = 0;
            blocks[i] = (nint)p;
        }
        for (int i = 0; i < n; i++) NativeMemory.Free((void*)blocks[i]);
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
