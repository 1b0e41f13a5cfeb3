using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Veridan.Tests;

/// <summary>
/// A virtual X server whose last client goes resets itself, and a client that connects while it does so is refused
/// ("cannot open display"). Tests start and end windows, xdotool and a notification daemon on one display, often at
/// once, so any of those could land in a reset made by another one's exit. The test run therefore holds one
/// connection of its own for as long as it lives: the server always has a client and never resets under the tests.
/// </summary>
internal static class KeptDisplay
{
    static nint _connection;

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "must hold before any test starts an X client")]
    internal static void Hold()
    {
        // The assembly is also started as a second app (its entry point); that one holds nothing.
        if (Assembly.GetEntryAssembly() == typeof(KeptDisplay).Assembly) return;
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return;
        // On a thread of its own: a server that never answers must not stall the run (the tests then say so themselves).
        var openDisplay = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open);
        var connect = new Thread(() => _connection = openDisplay(0)) { IsBackground = true, Name = "kept display" };
        connect.Start();
        connect.Join(TimeSpan.FromSeconds(10));
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate nint OpenDisplay(nint name);
}
