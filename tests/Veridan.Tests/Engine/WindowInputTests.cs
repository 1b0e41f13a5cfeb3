using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Veridan.Engine.Host;
using Xunit;

namespace Veridan.Tests.Engine;

/// <summary>Window tests that send real input through the X server: nothing else may have a window open meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInputCollection
{
    public const string Name = "real input";
}

/// <summary>
/// The window in a child process, driven by the X server's own input (xdotool): clicks whose press and release come
/// between two frames, keys pressed and let go at once, typed text. The window rests between them.
/// </summary>
[Collection(RealInputCollection.Name)]
public partial class WindowInputTests
{
    [GeneratedRegex(@"^rect x=(-?\d+) y=(-?\d+) w=(\d+) h=(\d+)$")]
    private static partial Regex RectLine();

    [SkippableFact]
    public void Quick_clicks_keys_and_typing_reach_a_resting_window()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        Skip.If(!OnPath("xdotool"), "xdotool is not installed");

        using var gallery = LiveGallery.Start("veridan-input-", """
            rect "Tocar"
            rect "Escreva aqui"
            live
            until "Toques: 2" 20
            until "Enviado: ok" 20
            """);
        // Each click is a press and a release sent back to back: both arrive before the next frame looks.
        var (button, field) = (gallery.Rects[0], gallery.Rects[1]);
        for (int i = 0; i < 2; i++)
        {
            XDoTool("mousemove", "--window", gallery.Window, $"{button.X + button.W / 2}", $"{button.Y + button.H / 2}", "click", "1");
            Thread.Sleep(300);
        }
        XDoTool("mousemove", "--window", gallery.Window, $"{field.X + field.W / 2}", $"{field.Y + field.H / 2}", "click", "1");
        Thread.Sleep(300);
        XDoTool("type", "--delay", "40", "ok");
        XDoTool("key", "Return");
        gallery.Finish();
    }

    [GeneratedRegex(@"^frames=(\d+) ")]
    private static partial Regex FramesLine();

    [SkippableFact]
    public void Pointer_motion_over_what_does_not_react_leaves_a_resting_window_at_rest()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        Skip.If(!OnPath("xdotool"), "xdotool is not installed");

        using var gallery = LiveGallery.Start("veridan-motion-", """
            rect "Galeria"
            rect "Tocar"
            live
            stats
            until "Toques: 1" 20
            stats
            until "Toques: 2" 20
            stats
            """);
        var (title, button) = (gallery.Rects[0], gallery.Rects[1]);
        int Frames()
        {
            for (string? line; (line = gallery.App.StandardOutput.ReadLine()) != null;)
                if (FramesLine().Match(line) is { Success: true } m) return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.Fail($"the script ended early\n{gallery.Stderr.Result}");
            return 0;
        }
        string[] Onto((int X, int Y, int W, int H) r, int dx = 0) => ["mousemove", "--window", gallery.Window, $"{r.X + r.W / 4 + dx}", $"{r.Y + r.H / 2}"];
        Frames();   // from the start up to the live step

        // A hand moving over the title for a while, a step every 20 ms as a mouse reports it (a burst of
        // moves would reach the window as one), then a click on the button.
        var moves = new List<string>();
        for (int i = 0; i < 40; i++) moves.AddRange([.. Onto(title, i % 20 * 4), "sleep", "0.02"]);
        XDoTool([.. moves]);
        XDoTool([.. Onto(button), "click", "1"]);
        int withMotion = Frames();

        // The yardstick: the same way to the button and click, without the motion on the way.
        XDoTool(Onto(title));
        XDoTool([.. Onto(button), "click", "1"]);
        int without = Frames();

        // A window that steps a frame for every move draws about one per move (40 here, still 20 or so when a
        // busy machine merges moves); a loaded machine alone adds a few frames around the click either way.
        Assert.True(withMotion <= without + 10, $"40 moves over the title drew {withMotion} frames, the same click without them {without}");
        gallery.Finish();
    }

    /// <summary>
    /// The gallery in a child process on a script that first names controls (`rect "…"`, one line each, in window
    /// pixels) and then goes live: their rectangles, its X window, and the process until it is disposed.
    /// </summary>
    sealed class LiveGallery : IDisposable
    {
        readonly DirectoryInfo _dir;

        LiveGallery(DirectoryInfo dir, Process app, Task<string> stderr)
        {
            _dir = dir;
            App = app;
            Stderr = stderr;
        }

        public Process App { get; }
        public Task<string> Stderr { get; }
        public List<(int X, int Y, int W, int H)> Rects { get; } = new();
        public string Window { get; private set; } = "";

        public static LiveGallery Start(string folderPrefix, string script)
        {
            var dir = Directory.CreateTempSubdirectory(folderPrefix);
            var path = Path.Combine(dir.FullName, "roteiro.txt");
            File.WriteAllText(path, script);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.Environment[FaultsEnvironment.Name] = "1";
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Veridan.dll"), "--data-dir", Path.Combine(dir.FullName, "data"),
                         "--scene", "Galeria", "--script", path })
                info.ArgumentList.Add(a);
            var app = Process.Start(info)!;
            var gallery = new LiveGallery(dir, app, app.StandardError.ReadToEndAsync());
            try
            {
                for (string? line; (line = app.StandardOutput.ReadLine()) != null && line != "live";)
                {
                    var m = RectLine().Match(line);
                    if (!m.Success) continue;
                    int Int(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                    gallery.Rects.Add((Int(1), Int(2), Int(3), Int(4)));
                }
                int named = script.Split('\n').Count(l => l.TrimStart().StartsWith("rect ", StringComparison.Ordinal));
                Assert.True(gallery.Rects.Count == named, $"the script did not reach its live step\n{(app.HasExited ? gallery.Stderr.Result : "")}");
                gallery.Window = XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[^1];
                return gallery;
            }
            catch
            {
                gallery.Dispose();
                throw;
            }
        }

        /// <summary>Waits for the script to end, and for it to end well.</summary>
        public void Finish()
        {
            Assert.True(App.WaitForExit(60_000), "the app did not finish its script in time");
            Assert.True(App.ExitCode == 0, $"exit {App.ExitCode}\n{Stderr.Result}");
        }

        public void Dispose()
        {
            if (!App.HasExited) App.Kill(entireProcessTree: true);
            App.Dispose();
            _dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void The_window_opens_where_it_last_closed_unless_that_is_off_the_screen()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        Skip.If(!OnPath("xdotool"), "xdotool is not installed");

        var dir = Directory.CreateTempSubdirectory("veridan-place-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            // First run: opened at the fresh size, then moved and resized by the user; it remembers that as it closes,
            // here because the session ends (SIGTERM), as at a logout.
            var (first, _) = RunLive(dir.FullName, data, window =>
            {
                XDoTool("windowsize", window, "600", "700");
                XDoTool("windowmove", window, "100", "50");
            }, terminate: true);
            Assert.Equal(("450", "800"), (first["WIDTH"], first["HEIGHT"]));
            var saved = WindowPlacement.Load(data);
            Assert.Equal(new ScreenRect(100, 50, 600, 700), saved?.Rect);

            // Second run: where the first one closed.
            var (second, _) = RunLive(dir.FullName, data, _ => { });
            Assert.Equal(("600", "700", "100", "50"), (second["WIDTH"], second["HEIGHT"], second["X"], second["Y"]));

            // A place off every screen (a monitor since unplugged): the size stays, the window comes back on screen.
            new WindowPlacement { X = 9000, Y = 9000, Width = 600, Height = 700 }.Save(data);
            var (third, _) = RunLive(dir.FullName, data, _ => { });
            Assert.Equal(("600", "700"), (third["WIDTH"], third["HEIGHT"]));
            Assert.InRange(int.Parse(third["X"], CultureInfo.InvariantCulture), 0, 1000);
            Assert.InRange(int.Parse(third["Y"], CultureInfo.InvariantCulture), 0, 1000);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void On_a_doubled_display_the_window_opens_twice_as_large()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        Skip.If(!OnPath("xdotool"), "xdotool is not installed");

        // The desktop tells programs its scale through the X resources (what a settings panel's 200 % writes).
        using var scale = XResources.Set("Xft.dpi:\t192\n");
        Skip.If(scale == null, "cannot set the display's resources");
        var dir = Directory.CreateTempSubdirectory("veridan-scale-");
        try
        {
            var (geometry, _) = RunLive(dir.FullName, Path.Combine(dir.FullName, "data"), _ => { });
            var screenHeight = int.Parse(XDoTool("getdisplaygeometry").Split(' ')[1], CultureInfo.InvariantCulture);
            Assert.Equal((2 * WindowHost.DefaultWidth).ToString(CultureInfo.InvariantCulture), geometry["WIDTH"]);
            Assert.Equal(Math.Min(2 * WindowHost.DefaultHeight, screenHeight).ToString(CultureInfo.InvariantCulture), geometry["HEIGHT"]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Sets the display's resource string (RESOURCE_MANAGER on the root window) for as long as it is held, and keeps a
    /// connection open meanwhile: a virtual server whose last client leaves resets and forgets them.
    /// </summary>
    sealed class XResources : IDisposable
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern nint XDefaultRootWindow(nint display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int count);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XDeleteProperty(nint display, nint window, nint property);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);

        const nint ResourceManager = 23, String = 31;   // predefined atoms XA_RESOURCE_MANAGER, XA_STRING
        readonly nint _display;

        XResources(nint display) => _display = display;

        public static XResources? Set(string resources)
        {
            nint display;
            try { display = XOpenDisplay(0); }
            catch (DllNotFoundException) { return null; }
            if (display == 0) return null;
            var bytes = System.Text.Encoding.ASCII.GetBytes(resources);
            _ = XChangeProperty(display, XDefaultRootWindow(display), ResourceManager, String, 8, 0, bytes, bytes.Length);
            _ = XSync(display, 0);
            return new XResources(display);
        }

        public void Dispose()
        {
            _ = XDeleteProperty(_display, XDefaultRootWindow(_display), ResourceManager);
            _ = XSync(_display, 0);
            _ = XCloseDisplay(_display);
        }
    }

    /// <summary>
    /// Runs the app live for a moment: once it takes real input, <paramref name="act"/> gets its window; returns the
    /// window's geometry as it was first seen.
    /// </summary>
    static (Dictionary<string, string> Geometry, string Window) RunLive(string dir, string data, Action<string> act, bool terminate = false)
    {
        var script = Path.Combine(dir, "vivo.txt");
        File.WriteAllText(script, terminate ? "live\nwait 60\n" : "live\nwait 1\n");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Veridan.dll"), "--data-dir", data, "--scene", "Galeria", "--script", script })
            info.ArgumentList.Add(a);
        using var app = Process.Start(info)!;
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            for (string? line; (line = app.StandardOutput.ReadLine()) != "live";)
                Assert.True(line != null, $"the app ended before its live step\n{stderr.Result}");
            var window = XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[^1];
            var geometry = XDoTool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            act(window);
            if (terminate)
            {
                Thread.Sleep(200);
                using var kill = Process.Start("kill", ["-TERM", app.Id.ToString(CultureInfo.InvariantCulture)]);
                kill.WaitForExit();
                Assert.True(app.WaitForExit(20_000), "the app did not close on SIGTERM");
            }
            Assert.True(app.WaitForExit(60_000), "the app did not finish its script in time");
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}\n{stderr.Result}");
            return (geometry, window);
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    internal static string XDoTool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read as it runs, so that the bound holds: a search for a window that never shows waits for ever.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }

    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}
