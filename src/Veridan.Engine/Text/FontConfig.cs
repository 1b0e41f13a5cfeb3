using System.Runtime.InteropServices;

namespace Veridan.Engine.Text;

/// <summary>
/// Asks the system's font configuration library, in this process, which file it picks for each of a set of patterns:
/// the configuration is loaded once for all of them, where running its command-line tool costs a process and a load
/// per pattern.
/// </summary>
internal static unsafe class FontConfig
{
    const string Library = "libfontconfig.so.1";

    /// <summary>The file chosen for each pattern (null where none is); false when the library can't be used here.</summary>
    public static bool TryMatchAll(IReadOnlyList<string> patterns, out string?[] files)
    {
        files = new string?[patterns.Count];
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try { return MatchAll(patterns, files); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    static bool MatchAll(IReadOnlyList<string> patterns, string?[] files)
    {
        IntPtr config = FcInitLoadConfigAndFonts();
        if (config == IntPtr.Zero) return false;
        try
        {
            for (int i = 0; i < patterns.Count; i++) files[i] = Match(config, patterns[i]);
            return true;
        }
        finally
        {
            FcConfigDestroy(config);
        }
    }

    static string? Match(IntPtr config, string pattern)
    {
        IntPtr p = FcNameParse(pattern);
        if (p == IntPtr.Zero) return null;
        try
        {
            if (FcConfigSubstitute(config, p, 0) == 0) return null;    // 0: substitutions for a pattern to be matched
            FcDefaultSubstitute(p);
            IntPtr match = FcFontMatch(config, p, out int result);
            if (match == IntPtr.Zero) return null;
            try
            {
                if (result != 0 || FcPatternGetString(match, "file", 0, out IntPtr file) != 0 || file == IntPtr.Zero) return null;
                var path = Marshal.PtrToStringUTF8(file);
                return path != null && Path.IsPathRooted(path) ? path : null;
            }
            finally { FcPatternDestroy(match); }
        }
        finally { FcPatternDestroy(p); }
    }

    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern IntPtr FcInitLoadConfigAndFonts();
    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern void FcConfigDestroy(IntPtr config);
    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern IntPtr FcNameParse([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern int FcPatternGetString(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out IntPtr value);
    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern void FcPatternDestroy(IntPtr pattern);
}
