using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Veridan.Engine.Host;

/// <summary>
/// Reaches the window library inside Raylib's native build for what Raylib itself does not offer: waiting for the next
/// event with a time-out (and waking that wait from another thread), every mouse button event in order, so a
/// press and release that arrive between two frames still make a click, each wheel event as it comes, and the system's word that part of the window
/// must be drawn again (it was uncovered or restored). Raylib keeps those functions out of its
/// exported symbols; they are found in the library's own symbol table, and only used when the addresses found there
/// agree with the exported ones. Where that fails (another platform or build), <see cref="TryAttach"/> says no and the
/// host falls back to polling.
/// </summary>
internal static unsafe class GlfwEvents
{
    static delegate* unmanaged[Cdecl]<double, void> s_waitTimeout;
    static delegate* unmanaged[Cdecl]<void> s_postEmpty;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouseButton;
    static delegate* unmanaged[Cdecl]<nint, void> s_raylibRefresh;
    static delegate* unmanaged[Cdecl]<nint, double, double, void> s_raylibScroll;
    static bool s_exposed;
    static int s_scrolls;
    static readonly Queue<(int Button, bool Down)> s_buttons = new();
    static bool s_attached;

    /// <summary>Mouse button events (button, pressed) not yet handed to a frame; filled on the frame thread.</summary>
    public static Queue<(int Button, bool Down)> Buttons => s_buttons;

    public static bool Attached => s_attached;

    static readonly string[] Names = ["PollInputEvents", "InitWindow", "glfwWaitEventsTimeout", "glfwPostEmptyEvent",
        "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "glfwSetWindowRefreshCallback", "glfwSetScrollCallback"];

    static Task<(nint Bias, ulong[]? Found, string Why)>? s_lookup;

    /// <summary>
    /// Starts reading the window library's addresses from Raylib's file on a worker, while the window opens (the file
    /// is a few megabytes); <see cref="TryAttach"/> takes the result. Safe from any thread.
    /// </summary>
    public static void BeginLookup()
    {
        if (s_attached || Volatile.Read(ref s_lookup) != null || !OperatingSystem.IsLinux()) return;
        var lookup = new Task<(nint, ulong[]?, string)>(Lookup);
        if (Interlocked.CompareExchange(ref s_lookup, lookup, null) == null) lookup.Start(System.Threading.Tasks.TaskScheduler.Default);
    }

    static (nint Bias, ulong[]? Found, string Why) Lookup()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return (0, null, "raylib is not loaded");
            if (!NativeLibrary.TryGetExport(lib, "PollInputEvents", out var poll) || !NativeLibrary.TryGetExport(lib, "InitWindow", out var init))
                return (0, null, "raylib exports are missing");
            var path = MappedFile(poll);
            if (path == null) return (0, null, "raylib's file is not mapped");
            var found = ElfSymbols.Find(path, Names);
            if (found == null || found.Any(v => v == 0)) return (0, null, "the window library's symbols are not in raylib's file");
            nint bias = poll - (nint)found[0];
            if (bias + (nint)found[1] != init) return (0, null, "raylib's symbol table does not match the loaded library");
            return (bias, found, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException)
        {
            return (0, null, e.Message);
        }
    }

    /// <summary>Call on the frame thread after the window is open.</summary>
    public static bool TryAttach(out string why)
    {
        why = "";
        if (s_attached) return true;
        if (!OperatingSystem.IsLinux()) { why = "not a Linux build"; return false; }
        BeginLookup();
        var lookup = Interlocked.Exchange(ref s_lookup, null)!;
        var (bias, found, failure) = lookup.GetAwaiter().GetResult();
        if (found == null) { why = failure; return false; }

        s_waitTimeout = (delegate* unmanaged[Cdecl]<double, void>)(bias + (nint)found[2]);
        s_postEmpty = (delegate* unmanaged[Cdecl]<void>)(bias + (nint)found[3]);
        var setMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)found[4]);
        var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)found[5]);
        var setRefresh = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)found[6]);
        var setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)found[7]);

        var window = currentContext();
        if (window == 0) { why = "no current window"; return false; }
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> mine = &OnMouseButton;
        s_raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouseButton(window, (nint)mine);
        delegate* unmanaged[Cdecl]<nint, void> refresh = &OnRefresh;
        s_raylibRefresh = (delegate* unmanaged[Cdecl]<nint, void>)setRefresh(window, (nint)refresh);
        delegate* unmanaged[Cdecl]<nint, double, double, void> scroll = &OnScroll;
        s_raylibScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setScroll(window, (nint)scroll);
        s_attached = true;
        return true;
    }

    /// <summary>Waits until an event arrives, <paramref name="seconds"/> pass, or <see cref="Wake"/> is called.</summary>
    public static void WaitEvents(double seconds) => s_waitTimeout(Math.Max(0, seconds));

    /// <summary>Ends a <see cref="WaitEvents"/> under way, or the next one; safe from any thread.</summary>
    public static void Wake()
    {
        if (s_attached) s_postEmpty();
    }

    /// <summary>Whether the window was to be drawn again since the last call; filled on the frame thread.</summary>
    public static bool TakeExposed()
    {
        bool exposed = s_exposed;
        s_exposed = false;
        return exposed;
    }

    /// <summary>How many wheel events came since the last call; filled on the frame thread.</summary>
    public static int TakeScrolls()
    {
        int n = s_scrolls;
        s_scrolls = 0;
        return n;
    }

    /// <summary>Forgets the window (it is closing): button events stop being recorded.</summary>
    public static void Detach()
    {
        s_attached = false;
        s_buttons.Clear();
        s_exposed = false;
        s_scrolls = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnScroll(nint window, double x, double y)
    {
        s_scrolls++;
        if (s_raylibScroll != null) s_raylibScroll(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRefresh(nint window)
    {
        s_exposed = true;
        if (s_raylibRefresh != null) s_raylibRefresh(window);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release.
        if (action is 0 or 1 && s_buttons.Count < 256) s_buttons.Enqueue((button, action == 1));
        if (s_raylibMouseButton != null) s_raylibMouseButton(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var lo) ||
                !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var hi))
                continue;
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}

/// <summary>Reads symbol values from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the named symbols (0 where absent), or null when the file has no readable symbol table.</summary>
    public static ulong[]? Find(string path, string[] names)
    {
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return null;
        var s = f.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shnum * shentsize) > (ulong)f.Length) return null;

        var values = new ulong[names.Length];
        var wanted = names.Select(System.Text.Encoding.ASCII.GetBytes).ToArray();
        for (int i = 0; i < shnum; i++)
        {
            var sh = s.Slice((int)shoff + i * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // SHT_SYMTAB
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || off + size > (ulong)f.Length) return null;
            var strh = s.Slice((int)shoff + link * shentsize, 64);
            ulong stroff = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            ulong strsize = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff + strsize > (ulong)f.Length) return null;
            var strtab = s.Slice((int)stroff, (int)strsize);

            for (ulong e = off; e + 24 <= off + size; e += entsize)
            {
                var sym = s.Slice((int)e, 24);
                uint nameOff = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if ((sym[4] & 0xF) != 2 || nameOff >= strsize) continue;   // STT_FUNC
                var rest = strtab[(int)nameOff..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (values[n] == 0 && name.SequenceEqual(wanted[n]))
                        values[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return values;
        }
        return null;
    }
}
