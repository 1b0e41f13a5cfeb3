using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Veridan.Engine.Platform;
using Veridan.Engine.Rendering;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;

namespace Veridan.Engine.Host;

/// <summary>
/// A resizable desktop window that runs the runtime on real time: real mouse, wheel and keyboard feed its input (unless a
/// script drives it), the canvas is fitted to the window, and each frame's draw list is drawn with Raylib.
/// Raylib allows one window per process, driven from the thread that opened it.
/// </summary>
public sealed class WindowHost : IFrameHost
{
    public const int DefaultWidth = 450, DefaultHeight = 800;

    /// <summary>The smallest window, in pixels at a monitor scale of 1: a small phone's screen.</summary>
    public const int MinWidth = 320, MinHeight = 480;
    public const float CanvasWidth = CanvasFit.Width, CanvasHeight = CanvasFit.Height;

    // Canvas units one wheel notch scrolls: about three lines of reading text.
    const float WheelStep = 150;

    // Longest frame the runtime is told about; a stall (a font atlas being built, the window dragged) is not replayed.
    const float MaxFrameSeconds = 0.25f;

    // While nothing moves the window waits for input in slices of at most this long (a safety net for a lost wake-up)...
    const double MaxRestSeconds = 1.0;
    // ...or, where events can't be waited for, looks for input this often.
    const double PollRestSeconds = 0.008;

    static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] Keys = BuildKeyTable();

    static (KeyboardKey, Key, bool)[] BuildKeyTable()
    {
        var keys = new List<(KeyboardKey, Key, bool)>
        {
            (KeyboardKey.Enter, Key.Enter, false), (KeyboardKey.KpEnter, Key.Enter, false),
            (KeyboardKey.Escape, Key.Escape, false), (KeyboardKey.Tab, Key.Tab, true),
            (KeyboardKey.Backspace, Key.Backspace, true), (KeyboardKey.Delete, Key.Delete, true),
            (KeyboardKey.Left, Key.Left, true), (KeyboardKey.Right, Key.Right, true),
            (KeyboardKey.Up, Key.Up, true), (KeyboardKey.Down, Key.Down, true),
            (KeyboardKey.PageUp, Key.PageUp, true), (KeyboardKey.PageDown, Key.PageDown, true),
            (KeyboardKey.Home, Key.Home, false), (KeyboardKey.End, Key.End, false),
            (KeyboardKey.Space, Key.Space, false), (KeyboardKey.Insert, Key.Insert, false),
            (KeyboardKey.Minus, Key.Minus, true), (KeyboardKey.KpSubtract, Key.Minus, true),
            (KeyboardKey.Equal, Key.Equal, true), (KeyboardKey.KpAdd, Key.Plus, true),
        };
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, Key.A + i, false));
        for (int i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, Key.Digit0 + i, false));
        for (int i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, Key.F1 + i, false));
        return keys.ToArray();
    }

    readonly RaylibRenderer _renderer;
    readonly StringBuilder _typed = new();
    readonly List<KeyboardKey> _keysPressed = new(16);
    readonly List<int> _charsTyped = new(16);
    readonly ManualResetEventSlim _signal = new(false);
    readonly RestCollection _restCollection = new();
    readonly bool _waitsForEvents;
    volatile bool _woken, _closeAsked;
    readonly PosixSignalRegistration[] _signals;
    bool _held;
    // A wheel notch came during the rest where nothing scrolls.
    bool _wheelSkipped;
    // The pointer in window pixels as last handed to the runtime (OffWindow while it is beside the window).
    Vector2 _pointerSeen = OffWindow;
    PointerCursor _cursorShown;
    static readonly Vector2 OffWindow = new(-1, -1);
    long _lastStep;
    readonly Raylib_cs.Color _clear = new(255, 255, 255, 255);
    int _fps = -1;
    float _scale = 1;
    Vector2 _windowSize;
    bool _disposed;

    /// <summary>
    /// Opens the window while <paramref name="start"/> sets the runtime up on a worker thread, and the fonts' atlases
    /// are rasterised on others as soon as the fonts are known: the window's opening is most of a start, and it runs
    /// on this thread, which draws every frame after. Throws with a message for the user when there is no display
    /// (<see cref="InvalidOperationException"/>) and passes on what <paramref name="start"/> throws (no usable font,
    /// a broken app); the window is closed again then. The atlases of <paramref name="firstStyles"/> (every upright
    /// face when null) are uploaded before the first frame, the others after it. <paramref name="fontSizes"/>, the
    /// largest font size (canvas units per em) the app sets each style in, sizes the atlases for the window's opening
    /// size; without it they are rasterised at <see cref="AtlasSize.Default"/>. Text drawn larger later (a larger
    /// window, a larger text size) makes a face's atlas grow, on a worker.
    /// </summary>
    public WindowHost(Func<Runtime> start, string title, int width = DefaultWidth, int height = DefaultHeight,
        IReadOnlyList<FontStyle>? firstStyles = null, IReadOnlyList<(FontStyle Style, float Size)>? fontSizes = null)
    {
        // Raylib crashes the process when it cannot reach a display, so look before it tries. The connection that
        // looked stays open until Raylib's own is made: a virtual server left without clients resets itself, and a
        // connection made while it does so fails.
        if (!TryFindDisplay(out var error) || !TryConnect(out var probe, out error)) throw new InvalidOperationException(error);
        using var closeProbe = probe;

        var starting = Task.Run(start);
        _ = Task.Run(Preferences.WarmUp);
        _ = Task.Run(Input.WarmUp);
        var fonts = Task.Run(() =>
        {
            if (!FontLibrary.TryGetShared(out var library, out _)) return null;
            var renderer = new RaylibRenderer(library);
            if (fontSizes != null) renderer.SizeFor(fontSizes, CanvasFit.ScaleFor(new Vector2(width, height)));
            renderer.PrepareInBackground();
            _ = TextWarmUp.Start(library);
            return renderer;
        });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // While the window opens, and from a worker: the lookup's first run sets up generic code the frame thread
        // would otherwise compile before the window is made.
        _ = Task.Run(GlfwEvents.BeginLookup);
        // Hidden until it has its size and place, so it does not jump on the screen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("cannot open a window on this display; use --headless to run without one");
        Runtime runtime;
        try
        {
            runtime = starting.GetAwaiter().GetResult();
            _renderer = fonts.GetAwaiter().GetResult() ?? throw new InvalidOperationException(FontLibrary.NoFontMessage);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        Runtime = runtime;
        // While the window is still hidden: it shows with its first frame close behind.
        if (firstStyles == null) _renderer.UploadUpright();
        else _renderer.Preload([.. firstStyles]);
        Place(width, height);
        _waitsForEvents = GlfwEvents.TryAttach(out var why);
        if (!_waitsForEvents) runtime.Log.Write($"window: input is polled ({why})");
        runtime.Wake = Wake;
        _renderer.AtlasReady = Wake;
        // A change's write waits on the disk; frames go on meanwhile.
        runtime.Writes.WriteInBackground(runtime.Post);
        runtime.Log.WriteInBackground();
        // A screen built behind a loading overlay is built on a worker: the overlay's frames go on meanwhile.
        runtime.PreparesScenesInBackground = true;
        // Logging out or Ctrl+C in a terminal closes the window as its close button does, so it can remember its place.
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToClose), PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToClose)];
        // Escape is the app's "back", not a way to quit.
        Raylib.SetExitKey(KeyboardKey.Null);

        if (runtime.Platform.Clipboard is MemoryClipboard) runtime.Platform.Clipboard = new RaylibClipboard();
        FitCanvas();
        _lastStep = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Whether a window can be opened here. On X11 systems that means DISPLAY names a server, and for a local display
    /// that its socket exists.
    /// </summary>
    public static bool TryFindDisplay(out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            error = "cannot open a window: DISPLAY is not set (no X server; under Wayland XWayland provides one). " +
                    "Use --headless to run without a window, or xvfb-run for a virtual display.";
            return false;
        }
        // ":0", ":1.0" and "unix:0" are local servers listening on /tmp/.X11-unix/X<n>.
        int colon = display.LastIndexOf(':');
        var host = colon >= 0 ? display[..colon] : "";
        if (colon >= 0 && (host.Length == 0 || host == "unix"))
        {
            var number = display[(colon + 1)..];
            int dot = number.IndexOf('.');
            if (dot >= 0) number = number[..dot];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                error = $"cannot open a window: no X server is listening on display {display}.";
                return false;
            }
        }
        return true;
    }

    static DisplayProbe? s_probe;

    /// <summary>
    /// Starts the connection to the display that the window's opening checks, on a thread of its own, for a window this
    /// process is about to open: the host calls it before its last checks of the command line and the data folder, so
    /// the answer is in by the time the window is made. Without a window to follow, the connection goes with the process.
    /// </summary>
    public static void BeginDisplayCheck()
    {
        if (s_probe == null && TryFindDisplay(out _)) s_probe = new DisplayProbe();
    }

    /// <summary>
    /// Connects to the display once and lets go: a server that refuses (wrong XAUTHORITY, nothing listening at a remote
    /// address) makes the window library end the process, where the X library itself answers with a null connection.
    /// A server that never answers is given up on after a few seconds.
    /// </summary>
    static bool TryConnect(out DisplayConnection? probe, out string error)
    {
        error = "";
        probe = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var attempt = Interlocked.Exchange(ref s_probe, null) ?? new DisplayProbe();
        return attempt.TryFinish(out probe, out error);
    }

    /// <summary>One connection attempt to the display named by DISPLAY, made on a thread of its own.</summary>
    sealed unsafe class DisplayProbe
    {
        readonly string _display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        readonly Thread _attempt;
        nint _connection, _closeAt;
        bool _asked;

        public DisplayProbe()
        {
            _attempt = new Thread(Connect) { IsBackground = true, Name = "display check" };
            _attempt.Start();
        }

        void Connect()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;   // nothing to ask: the window library will say
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openAt) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeAt))
                return;
            _closeAt = closeAt;
            _asked = true;
            _connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)openAt)(null);
        }

        public bool TryFinish(out DisplayConnection? probe, out string error)
        {
            error = "";
            probe = null;
            if (!_attempt.Join(TimeSpan.FromSeconds(10)))
            {
                error = $"cannot open a window: the X server on display {_display} does not answer.";
                return false;
            }
            if (!_asked) return true;
            if (_connection == 0)
            {
                error = $"cannot open a window: the X server on display {_display} refused the connection " +
                        "(nothing listening there, or XAUTHORITY does not hold its key). Use --headless to run without a window.";
                return false;
            }
            probe = new DisplayConnection(_connection, _closeAt);
            return true;
        }
    }

    sealed unsafe class DisplayConnection(nint connection, nint closeAt) : IDisposable
    {
        public void Dispose() => ((delegate* unmanaged[Cdecl]<nint, int>)closeAt)(connection);
    }

    public Runtime Runtime { get; }
    public bool IsWindowed => true;
    public bool ShouldClose => !_disposed && (_closeAsked || Raylib.WindowShouldClose());

    /// <summary>The monitor's scale factor when the window opened (1, or 2 on a doubled display).</summary>
    public float MonitorScale { get; private set; } = 1;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => _scale;

    public void RunFrame()
    {
        if (Runtime.TargetFrameRate != _fps)
        {
            _fps = Runtime.TargetFrameRate;
            Raylib.SetTargetFPS(_fps);
        }
        // A script drives frames itself and expects each one to run.
        double rested = Runtime.Input.Automated ? 0 : Rest();
        // The frame's own time starts once the rest is over.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        FitCanvas();
        if (!Runtime.Input.Automated) FeedInput(Runtime.Input);
        // Real clicks during a script are not replayed once it goes live (the queue's Clear compiles on its first use).
        else if (GlfwEvents.Buttons.Count > 0) GlfwEvents.Buttons.Clear();

        long now = Stopwatch.GetTimestamp();
        double elapsed = Stopwatch.GetElapsedTime(_lastStep, now).TotalSeconds;
        _lastStep = now;
        // The rest passes in full (timers come due), but what moves next starts from a frame's worth of time.
        Runtime.Skip(rested);
        _woken = false;
        _signal.Reset();
        Runtime.Step((float)Math.Clamp(elapsed - rested, 0, MaxFrameSeconds));

        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        _renderer.Draw(Runtime.DrawList, _scale, _windowSize);
        Rlgl.DrawRenderBatchActive();
        Runtime.Stats.AddWindow(System.Diagnostics.Stopwatch.GetElapsedTime(start));
        Raylib.EndDrawing();
        Runtime.Stats.FirstFrameShown();
        // Once the frame is shown, before the window rests: the cursor for what the frame left under the pointer.
        Runtime.SettleHover();
        ShowCursor();
        // The atlases the frame did not draw go up one a frame, while the frames come quickly.
        if (_renderer.UploadNext()) Runtime.RequestFrame();
        // After the frame is shown and outside its time: a scene at rest waits for the user, who then meets a fresh nursery.
        else if (Runtime.NextFrameDue - Runtime.Time.Time > RestCollection.RestSeconds)
        {
            _restCollection.AtRest();
            Runtime.WarmUpSceneChangesInBackground();
        }
    }

    /// <summary>
    /// Sizes and places the new window, then shows it: where it was when it last closed if that place is still on a
    /// screen, at the saved size otherwise; everything in pixels of the monitor's scale (2 on a doubled display), so
    /// the window, and the content that fills it, keep their size to the eye.
    /// </summary>
    void Place(int width, int height)
    {
        var dpi = Raylib.GetWindowScaleDPI();
        MonitorScale = Math.Clamp(float.IsFinite(dpi.X) && dpi.X > 0 ? dpi.X : 1, 1, 4);
        var screens = new List<ScreenRect>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            screens.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var saved = WindowPlacement.Load(Runtime.DataDirectory, Runtime.Log.Write);
        var min = ((int)(MinWidth * MonitorScale), (int)(MinHeight * MonitorScale));
        var (w, h, position) = WindowPlacement.Choose(saved, screens, ((int)(width * MonitorScale), (int)(height * MonitorScale)), min);
        Raylib.SetWindowMinSize(min.Item1, min.Item2);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (position is var (x, y)) Raylib.SetWindowPosition(x, y);
        else if (screens.Count > 0)
        {
            var s = screens[Math.Clamp(Raylib.GetCurrentMonitor(), 0, screens.Count - 1)];
            Raylib.SetWindowPosition(s.X + Math.Max(0, (s.Width - w) / 2), s.Y + Math.Max(0, (s.Height - h) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (saved is { Maximized: true }) Raylib.MaximizeWindow();
    }

    /// <summary>What the next run should open at: this window's size and place as it closes.</summary>
    void RememberPlace()
    {
        var at = Raylib.GetWindowPosition();
        new WindowPlacement
        {
            X = (int)at.X, Y = (int)at.Y,
            Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight(),
            Maximized = Raylib.IsWindowMaximized(),
        }.Save(Runtime.DataDirectory, Runtime.Log.Write);
    }

    void AskToClose(PosixSignalContext context)
    {
        context.Cancel = true;
        _closeAsked = true;
        Wake();
    }

    /// <summary>Ends a rest: posted work or awaited work is ready. Safe from any thread.</summary>
    void Wake()
    {
        _woken = true;
        if (_waitsForEvents) GlfwEvents.Wake();
        else _signal.Set();
    }

    /// <summary>
    /// While nothing moves and nothing is due, waits for input, a wake-up or the next due time instead of drawing the same
    /// frame again. Returns the seconds it waited.
    /// </summary>
    double Rest()
    {
        if (NeedsFrame()) return 0;
        double due = Runtime.NextFrameDue - Runtime.Time.Time;
        if (due <= 0) return 0;
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            double left = due - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left <= 0) break;
            if (_waitsForEvents) GlfwEvents.WaitEvents(Math.Min(left, MaxRestSeconds));
            else
            {
                _signal.Wait(TimeSpan.FromSeconds(Math.Min(left, PollRestSeconds)));
                Raylib.PollInputEvents();
            }
            // Whatever else came (the pointer over what does not react to it, going in or out of the window, the focus,
            // the window moved) shows nothing new: the rest goes on.
            if (NeedsFrame()) break;
        }
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Whether what came in since the last frame needs one: a wake-up, input the runtime must see, a window to draw
    /// again, or pointer motion that changes what is shown.
    /// </summary>
    bool NeedsFrame() => _woken || InputPending() || (_waitsForEvents && GlfwEvents.TakeExposed()) || PointerMovedOntoSomething();

    /// <summary>Whether input has come in since the last frame, or a button is held (drags).</summary>
    bool InputPending()
    {
        TakeQueuedKeys();
        if (_keysPressed.Count > 0 || _charsTyped.Count > 0 || GlfwEvents.Buttons.Count > 0) return true;
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left) ||
            Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.GetTouchPointCount() > 0)
            return true;
        if (Raylib.IsWindowResized() || Raylib.WindowShouldClose()) return true;
        // A wheel notch where nothing scrolls, and a held key's repeats where nothing took the key, change nothing.
        if (WheelCame())
        {
            _wheelSkipped = !Runtime.WantsWheel(PointerNow() / _scale, CtrlDown());
            if (!_wheelSkipped) return true;
        }
        foreach (var (key, mapped, repeats) in Keys)
            if (repeats && Raylib.IsKeyPressedRepeat(key) && Runtime.Input.WantsRepeat(mapped)) return true;
        return false;
    }

    /// <summary>
    /// Whether a wheel event came since this was last asked. Raylib's own reading holds the last notch until the next
    /// frame, so it cannot tell a new notch from one already looked at; where the window library's events are not
    /// reached, any movement counts.
    /// </summary>
    bool WheelCame() => _waitsForEvents ? GlfwEvents.TakeScrolls() > 0 : Raylib.GetMouseWheelMove() != 0;

    static bool CtrlDown() => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    /// <summary>
    /// The pointer moved since the runtime last saw it, with nothing held: the runtime sets the cursor for what is under
    /// it, and a frame runs only where the motion changes what is shown (onto or off a control with a hover look).
    /// </summary>
    bool PointerMovedOntoSomething()
    {
        var now = PointerNow();
        if (now == _pointerSeen) return false;
        _pointerSeen = now;
        bool frame = Runtime.PointerMoved(now / _scale);
        ShowCursor();
        return frame;
    }

    /// <summary>The mouse in window pixels, or <see cref="OffWindow"/> while it is beside the window.</summary>
    static Vector2 PointerNow() => Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : OffWindow;

    void ShowCursor()
    {
        var cursor = Runtime.Cursor;
        if (cursor == _cursorShown) return;
        _cursorShown = cursor;
        Raylib.SetMouseCursor(cursor switch
        {
            PointerCursor.Hand => MouseCursor.PointingHand,
            PointerCursor.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    /// <summary>
    /// Moves Raylib's queues of pressed keys and typed characters into ours: Raylib empties them on every poll of
    /// events, and a key pressed and released between two frames is only ever in the queue.
    /// </summary>
    void TakeQueuedKeys()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keysPressed.Add((KeyboardKey)k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _charsTyped.Add(c);
    }

    /// <summary>
    /// The canvas keeps the reference 1080 × 1920 units across the window's narrower side and grows along the other, so
    /// a wider or taller window shows more, never a distorted screen.
    /// </summary>
    void FitCanvas()
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        _windowSize = new Vector2(w, h);
        _scale = CanvasFit.ScaleFor(_windowSize);
        Runtime.CanvasSize = CanvasFit.CanvasFor(_windowSize, _scale);
    }

    /// <summary>Brings the window in front of the others and out of the task bar if it was minimised, as far as the
    /// window manager lets an app do so. Frame thread only.</summary>
    public void BringToFront()
    {
        if (_disposed) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        Runtime.RequestFrame();
    }

    /// <summary>Asks the window for a new size and runs frames until the system has given it (a second at most).</summary>
    public void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 60 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++) RunFrame();
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
            throw new InvalidOperationException($"the window stayed {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        RunFrame();
    }

    /// <summary>
    /// Runs frames until no atlas is being rasterised, uploaded or given back (ten seconds at most), then says each
    /// face's atlas size and what was rasterised where.
    /// </summary>
    public string Atlases()
    {
        long start = Stopwatch.GetTimestamp();
        while (_renderer.Busy && Stopwatch.GetElapsedTime(start).TotalSeconds < 10)
        {
            Thread.Sleep(1);
            RunFrame();
        }
        return _renderer.Describe();
    }

    void FeedInput(Input input)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool held = touching || PointerHeld();
        // A notch the rest passed over (nothing scrolled where it came) is not replayed where the pointer is now.
        float wheel = _wheelSkipped ? 0 : Raylib.GetMouseWheelMove();
        _wheelSkipped = false;
        if (_waitsForEvents) GlfwEvents.TakeScrolls();
        // A press, its release and a wheel notch land where the mouse is, even if the window missed it coming in; with
        // nothing going on, a pointer beside the window is over nothing in it.
        var pointer = touching ? Raylib.GetTouchPosition(0)
            : held || input.PointerHeld || wheel != 0 ? Raylib.GetMousePosition() : PointerNow();
        _pointerSeen = touching ? pointer : PointerNow();
        input.FeedPointer(pointer / _scale, held);

        if (wheel != 0) input.FeedWheel(-wheel * WheelStep);   // wheel up moves the content down

        TakeQueuedKeys();
        bool ctrl = CtrlDown();
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // A chord typed within one frame (Ctrl+V) has its modifier released by now: the queue still shows it pressed.
        foreach (var key in _keysPressed)
        {
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
        }
        input.SetModifiers((ctrl ? KeyModifiers.Ctrl : 0) | (shift ? KeyModifiers.Shift : 0) | (alt ? KeyModifiers.Alt : 0));
        foreach (var key in _keysPressed)
        {
            foreach (var (raylib, mapped, _) in Keys)
                if (raylib == key) input.FeedKey(mapped);
            if (ctrl && key == KeyboardKey.V || shift && key == KeyboardKey.Insert) input.FeedPaste();
        }
        foreach (var (key, mapped, repeats) in Keys)
            if (repeats && Raylib.IsKeyPressedRepeat(key)) input.FeedRepeat(mapped);
        _keysPressed.Clear();

        _typed.Clear();
        foreach (int cp in _charsTyped)
            if (!ctrl && cp >= 0x20 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) AppendCodepoint(_typed, cp);
        _charsTyped.Clear();
        if (_typed.Length > 0) input.FeedText(_typed.ToString());
    }

    /// <summary>
    /// The main button, one change per frame in the order the events came: a press and release between two frames
    /// are seen as a press on this frame and a release on the next, so they still make a click.
    /// </summary>
    bool PointerHeld()
    {
        var events = GlfwEvents.Buttons;
        if (events.Count == 0) return _held = Raylib.IsMouseButtonDown(MouseButton.Left);
        while (events.TryDequeue(out var e))
        {
            if (e.Button != 0 || e.Down == _held) continue;
            _held = e.Down;
            break;
        }
        return _held;
    }

    static void AppendCodepoint(StringBuilder sb, int cp)
    {
        if (cp < 0x10000) sb.Append((char)cp);
        else
        {
            cp -= 0x10000;
            sb.Append((char)(0xD800 + (cp >> 10))).Append((char)(0xDC00 + (cp & 0x3FF)));
        }
    }

    /// <summary>Writes the current frame as a PNG: the last draw list is drawn again into the back buffer and read back.</summary>
    public void Screenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        // Reading back what was just swapped out is undefined in GL, so draw the frame again without presenting it.
        Raylib.ClearBackground(_clear);
        _renderer.Draw(Runtime.DrawList, _scale, _windowSize);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"cannot write the screenshot {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Runtime.Platform.Clipboard is RaylibClipboard) Runtime.Platform.Clipboard = new MemoryClipboard();
        foreach (var s in _signals) s.Dispose();
        Runtime.Wake = null;
        // An atlas still being rasterised finishes into a closed window: nothing to wake.
        _renderer.AtlasReady = null;
        GlfwEvents.Detach();
        // A script's run leaves the user's window where it was.
        if (!Runtime.Input.Automated) RememberPlace();
        _renderer.Dispose();
        Raylib.CloseWindow();
        Runtime.Writes.Flush();
        Runtime.Log.Flush();
        // Work a component handed to a worker (a change of the reminder's schedule) is finished, within bounds, before
        // the process goes.
        Runtime.Background.WaitAll(TimeSpan.FromSeconds(2));
    }
}
