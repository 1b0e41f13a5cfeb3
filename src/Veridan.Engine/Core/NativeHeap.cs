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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
