using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Veridan.Engine.Host;
using Veridan.Engine.Widgets;

namespace Veridan.Engine.Automation;

/// <summary>
/// Runs an automation script against a host, step by step, the way a user would act: taps land on whatever is
/// topmost at the point, typing goes to the focused field, waits run frames.
/// </summary>
public sealed class ScriptRunner
{
    readonly IFrameHost _host;
    readonly TextWriter _out;
    Runtime Rt => _host.Runtime;

    public ScriptRunner(IFrameHost host, TextWriter output)
    {
        _host = host;
        _out = output;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "a step's verdict, caught by the runner itself; it never reaches a caller")]
    public sealed class StepFailed(string message) : Exception(message);

    /// <summary>Runs every step; returns null when all held, else the failure ("line N: step: why").</summary>
    public string? Run(string scriptText)
    {
        Rt.Input.Automated = true;
        var lines = scriptText.Replace("\r\n", "\n").Split('\n');
        try { Settle(); }
        catch (ComponentFaultException f) { return $"the first frame: {f.Message}\n{f.InnerException}"; }
        for (int i = 0; i < lines.Length; i++)
        {
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            // Headless frames take no real time: background work the last step started finishes before this one.
            if (!_host.IsWindowed) Rt.Background.WaitAll(BackgroundBound);
            try { RunStep(line); }
            catch (StepFailed f) { return $"line {i + 1}: {line}: {f.Message}"; }
            catch (FormatException f) { return $"line {i + 1}: {line}: {f.Message}"; }
            catch (ComponentFaultException f) { return $"line {i + 1}: {line}: {f.Message}\n{f.InnerException}"; }
        }
        return null;
    }

    static readonly TimeSpan BackgroundBound = TimeSpan.FromSeconds(10);

    /// <summary>Runs frames until the scene on screen has run its first whole frame: a script's first step sees what a user first sees.</summary>
    public void Settle()
    {
        for (int i = 0; i < 30 && !Rt.SceneSettled; i++) _host.RunFrame();
    }

    static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '\\' && quoted) { i++; continue; }
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted && (i == 0 || char.IsWhiteSpace(line[i - 1])) && !(i + 1 < line.Length && !char.IsWhiteSpace(line[i + 1]) && LooksLikeName(line, i)))
                return line[..i];
        }
        return line;
    }

    // "tap #NAME" names an object; a '#' that starts a comment stands alone or at the line's start.
    static bool LooksLikeName(string line, int i) => i > 0 && line[..i].TrimEnd().Equals("tap", StringComparison.Ordinal);

    void RunStep(string line)
    {
        var args = Tokenize(line);
        var cmd = args[0];
        switch (cmd)
        {
            case "wait": Wait(ParseFloat(Arg(args, 1))); break;
            case "frames": Frames(ParseInt(Arg(args, 1))); break;
            case "until": Until(Arg(args, 1), args.Count > 2 ? ParseFloat(args[2]) : 10); break;
            case "tap":
                if (line.AsSpan(3).TrimStart().StartsWith("#")) TapNamed(Arg(args, 1).TrimStart('#'));
                else Tap(Arg(args, 1));
                break;
            case "type": Type(Arg(args, 1)); break;
            case "key": Key(Arg(args, 1)); break;
            case "scroll": Scroll(Arg(args, 1), ParseFloat(Arg(args, 2))); break;
            case "hover": Hover(Arg(args, 1)); break;
            case "hover-off": MovePointer(new Vector2(-1, -1)); break;
            case "drag": Drag(Arg(args, 1), ParseFloat(Arg(args, 2)), args.Count > 3 ? ParseFloat(args[3]) : DefaultDragSeconds); break;
            case "resize": Resize(ParseInt(Arg(args, 1)), ParseInt(Arg(args, 2))); break;
            case "expect": Expect(Arg(args, 1)); break;
            case "expect-not": ExpectNot(Arg(args, 1)); break;
            case "expect-visible": ExpectVisible(Arg(args, 1)); break;
            case "expect-scene":
                if (Rt.SceneName != Arg(args, 1)) throw new StepFailed($"the scene is \"{Rt.SceneName}\"");
                break;
            case "rect":
                var r = Rect(Arg(args, 1));
                _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"rect x={MathF.Round(r.X)} y={MathF.Round(r.Y)} w={MathF.Round(r.Width)} h={MathF.Round(r.Height)}"));
                break;
            case "live": Live(); break;
            case "dump": Dump(); break;
            case "screenshot":
                if (!_host.IsWindowed) throw new StepFailed("screenshot needs a window (run without --headless)");
                _host.Screenshot(Arg(args, 1));
                break;
            case "log": foreach (var l in Rt.Log.Lines) _out.WriteLine(l); break;
            case "stats": _out.WriteLine(Rt.Stats.TakeLine()); break;
            case "memory": _out.WriteLine(MemoryLine()); break;
            case "atlases": _out.WriteLine(_host.Atlases()); break;
            default: throw new StepFailed("unknown step");
        }
    }

    /// <summary>
    /// "managed_mib=M gc_committed_mib=C rss_mib=R": the managed heap after a full collection, the memory the collector
    /// holds for it, and the process's resident memory.
    /// </summary>
    internal static string MemoryLine()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(false);
        long rss = Environment.WorkingSet;
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        return string.Create(CultureInfo.InvariantCulture, $"managed_mib={managed / 1048576.0:0.00} gc_committed_mib={committed / 1048576.0:0.0} rss_mib={rss / 1048576.0:0.0}");
    }

    static string Arg(List<string> args, int i) => i < args.Count ? args[i] : throw new StepFailed($"missing argument {i}");

    static float ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= -1e6 && v <= 1e6
            ? v : throw new StepFailed($"not a number: {s}");

    static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new StepFailed($"not a count: {s}");

    internal static List<string> Tokenize(string line)
    {
        var list = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            var sb = new StringBuilder();
            if (line[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    if (c == '"') { closed = true; break; }
                    if (c == '\\' && i < line.Length)
                    {
                        char e = line[i++];
                        sb.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
                    }
                    else sb.Append(c);
                }
                if (!closed) throw new StepFailed("unclosed quote");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            list.Add(sb.ToString());
        }
        return list;
    }

    public void Frames(int count)
    {
        for (int n = count; n > 0; n--)
        {
            Rt.RequestFrame();   // a live window would otherwise rest until something happens
            _host.RunFrame();
        }
    }

    public void Wait(float seconds)
    {
        if (!_host.IsWindowed)
        {
            int frames = (int)MathF.Round(seconds / HeadlessHost.FrameSeconds);
            for (int i = 0; i < frames; i++) _host.RunFrame();
            return;
        }
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !_host.ShouldClose)
        {
            // A live window rests while nothing happens: the wait's end wakes it.
            Rt.WakeAt(Rt.Time.Time + seconds - sw.Elapsed.TotalSeconds);
            _host.RunFrame();
        }
    }

    /// <summary>
    /// From here on the window's own mouse and keyboard drive the app, and it rests while nothing moves, as it does
    /// without a script; later steps wait and look. Prints "live" once the window takes real input.
    /// </summary>
    public void Live()
    {
        if (!_host.IsWindowed) throw new StepFailed("live needs a window (run without --headless)");
        Rt.Input.Automated = false;
        _out.WriteLine("live");
        _out.Flush();
    }

    public void Until(string text, float seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!AnyVisibleContains(text))
        {
            double left = seconds - sw.Elapsed.TotalSeconds;
            if (left < 0)
                throw new StepFailed($"no visible label contained \"{text}\" within {seconds.ToString(CultureInfo.InvariantCulture)} s (scene {Rt.SceneName}; on screen: {VisibleTexts()})");
            // A live window rests while nothing happens: the step's own deadline wakes it.
            Rt.WakeAt(Rt.Time.Time + left);
            _host.RunFrame();
            // Headless frames are instant; let network work that runs in real time catch up.
            if (!_host.IsWindowed) Thread.Sleep(2);
        }
    }

    bool AnyVisibleContains(string text)
    {
        foreach (var s in Visibility.Collect(Rt))
        {
            var t = Visibility.TextOf(s.Object);
            if (t != null && t.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Expect(string text)
    {
        if (!AnyVisibleContains(text))
            throw new StepFailed($"no visible label contains \"{text}\" (scene {Rt.SceneName}; on screen: {VisibleTexts()})");
    }

    /// <summary>What a failed expectation saw instead: the visible labels' texts, shortened, in drawing order.</summary>
    string VisibleTexts()
    {
        var texts = new List<string>();
        foreach (var s in Visibility.Collect(Rt))
            if (Visibility.TextOf(s.Object) is { Length: > 0 } t) texts.Add(t.Length > 40 ? t[..40] + "…" : t);
        return texts.Count <= 60 ? string.Join(" | ", texts) : string.Join(" | ", texts.Take(60)) + $" | … {texts.Count - 60} more";
    }

    public void ExpectNot(string text)
    {
        if (AnyVisibleContains(text)) throw new StepFailed($"a visible label contains \"{text}\"");
    }

    /// <summary>A label containing the text is drawn whole in the window and its scroll views, under nothing.</summary>
    public void ExpectVisible(string text)
    {
        var why = Visibility.WhyNotWhollyShown(Rt, text);
        if (why != null) throw new StepFailed($"{why} (scene {Rt.SceneName})");
    }

    /// <summary>The window-pixel rectangle of the first visible label containing the text.</summary>
    public RectF Rect(string text)
    {
        foreach (var s in Visibility.Collect(Rt))
        {
            var t = Visibility.TextOf(s.Object);
            if (t == null || !t.Contains(text, StringComparison.Ordinal)) continue;
            var r = s.Object.Rect.WorldRect;
            float k = _host.Scale;
            return new RectF(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
        throw new StepFailed($"no visible label contains \"{text}\" (scene {Rt.SceneName})");
    }

    public void Tap(string text)
    {
        var target = FindControl(text) ?? throw new StepFailed($"no control shows \"{text}\" (scene {Rt.SceneName})");
        TapAt(target);
    }

    public void TapNamed(string name)
    {
        Rt.LayoutAll();
        GameObject? found = null;
        foreach (var root in Rt.AllRoots())
        {
            found = FindNamed(root, name);
            if (found != null) break;
        }
        if (found == null) throw new StepFailed($"no object named \"{name}\"");
        TapAt(found);
    }

    static GameObject? FindNamed(GameObject go, string name)
    {
        if (!go.ActiveSelf || go.Alpha <= 0) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Children)
        {
            var f = FindNamed(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The topmost interactable whose own label, or a label inside it, reads exactly the text.</summary>
    GameObject? FindControl(string text)
    {
        Rt.LayoutAll();
        var candidates = new List<GameObject>();
        foreach (var root in Rt.AllRoots()) CollectControls(root, text, candidates);
        if (candidates.Count == 0) return null;
        var seen = Visibility.Collect(Rt);
        var visible = new HashSet<GameObject>(seen.Select(s => s.Object));
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (visible.Contains(candidates[i]) && FullyShownCenter(candidates[i], seen)) return candidates[i];
        return candidates[^1];
    }

    static bool FullyShownCenter(GameObject go, List<Visibility.Seen> seen)
    {
        foreach (var s in seen)
            if (s.Object == go) return s.Clip.Contains(go.Rect.WorldRect.Center);
        return false;
    }

    static void CollectControls(GameObject go, string text, List<GameObject> into)
    {
        if (!go.ActiveSelf || go.Alpha <= 0) return;
        if (IsControl(go) && ShowsText(go, text)) into.Add(go);
        foreach (var c in go.Children) CollectControls(c, text, into);
    }

    static bool IsControl(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is IPointerHandler h && c.Enabled && h.Interactable) return true;
        return false;
    }

    static bool ShowsText(GameObject go, string text)
    {
        if (!go.ActiveSelf || go.Alpha <= 0) return false;
        if (Visibility.TextOf(go) == text) return true;
        foreach (var c in go.Children)
            if (!IsControl(c) && ShowsText(c, text)) return true;
        return false;
    }

    void TapAt(GameObject target)
    {
        UntilInPlace(target);
        BringIntoView(target);
        var point = VisibleCenter(target);
        Rt.Input.FeedPointer(point, true);
        _host.RunFrame();
        Rt.Input.FeedPointer(point, false);
        _host.RunFrame();
    }

    /// <summary>
    /// Runs frames while a panel around the target still slides in, as a user waits for a sheet to come up before
    /// tapping in it. A tap aimed at a moving control presses it and lets go a frame later; a window's frame on real
    /// time that runs long (a busy machine) moves the sheet on by more than the control's height, and the release
    /// then falls beside it: no tap.
    /// </summary>
    void UntilInPlace(GameObject target)
    {
        for (int i = 0; i < SlideFramesBound && IsSliding(target); i++)
        {
            Rt.RequestFrame();
            _host.RunFrame();
        }
    }

    // A panel comes in within a fraction of a second; this only keeps a panel that never settles from holding a step.
    const int SlideFramesBound = 120;

    static bool IsSliding(GameObject target)
    {
        for (var o = target; o != null; o = o.Parent)
            if (o.GetComponent<Panel>() is { IsSliding: true }) return true;
        return false;
    }

    /// <summary>Brings the target into every scroll view that holds it, innermost first, as a user would scroll to it.</summary>
    void BringIntoView(GameObject target)
    {
        for (var p = target.Parent; p != null; p = p.Parent)
        {
            var sv = p.GetComponent<ScrollView>();
            if (sv == null) continue;
            Rt.LayoutAll();
            sv.BringIntoView(target);
        }
        Rt.LayoutAll();
    }

    Vector2 VisibleCenter(GameObject target)
    {
        foreach (var s in Visibility.Collect(Rt))
            if (s.Object == target) return s.Visible.Center;
        return target.Rect.WorldRect.Center;
    }

    public void Type(string text)
    {
        if (Rt.Focused == null) throw new StepFailed("no text field has the focus (tap one first)");
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            Rt.Input.FeedText(e.GetTextElement());
            _host.RunFrame();
        }
    }

    /// <summary>The names the `key` step takes, as listed in its error.</summary>
    public static string KeyNames =>
        string.Join(", ", Enum.GetNames<Engine.Key>().Where(n => n != nameof(Engine.Key.None))) + "; with Ctrl+, Shift+ or Alt+ before any of them";

    /// <summary>Presses a key, with modifiers written before it: "Enter", "Ctrl+F", "Shift+Tab", "Ctrl+Shift+Z".</summary>
    public void Key(string combo)
    {
        if (!TryParseKey(combo, out var key, out var modifiers)) throw new StepFailed($"unknown key \"{combo}\"; the keys are {KeyNames}");
        var input = Rt.Input;
        input.SetModifiers(modifiers);
        input.FeedKey(key, modifiers);
        if (key == Engine.Key.V && modifiers == KeyModifiers.Ctrl || key == Engine.Key.Insert && modifiers == KeyModifiers.Shift) input.FeedPaste();
        try { _host.RunFrame(); }
        finally { input.SetModifiers(KeyModifiers.None); }
    }

    public static bool TryParseKey(string combo, out Engine.Key key, out KeyModifiers modifiers)
    {
        key = Engine.Key.None;
        modifiers = KeyModifiers.None;
        var parts = combo.Split('+');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            KeyModifiers m = parts[i].ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Ctrl,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                _ => KeyModifiers.None,
            };
            if (m == KeyModifiers.None || (modifiers & m) != 0) return false;
            modifiers |= m;
        }
        var name = parts[^1];
        // Only names: Enum.TryParse would also take "7" as the seventh key.
        return name.Length > 0 && char.IsAsciiLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out key) && key != Engine.Key.None;
    }

    public const float DefaultDragSeconds = 0.15f;

    /// <summary>
    /// Presses on the control or text, moves the pointer by dy window pixels over the given time and lets go, as a
    /// finger would: a scroll view follows it and, let go while moving, carries on by inertia.
    /// </summary>
    public void Drag(string text, float dy, float seconds = DefaultDragSeconds)
    {
        if (seconds < 0) throw new StepFailed($"a drag cannot take {seconds.ToString(CultureInfo.InvariantCulture)} s");
        var target = FindControl(text) ?? VisibleShowing(text) ?? throw new StepFailed($"no visible element shows \"{text}\" (scene {Rt.SceneName})");
        BringIntoView(target);
        var start = VisibleCenter(target);
        var end = start + new Vector2(0, dy / _host.Scale);
        var input = Rt.Input;
        input.FeedPointer(start, true);
        _host.RunFrame();
        if (_host.IsWindowed)
        {
            var sw = Stopwatch.StartNew();
            float t;
            do
            {
                t = seconds <= 0 ? 1 : MathF.Min(1, (float)(sw.Elapsed.TotalSeconds / seconds));
                input.FeedPointer(Vector2.Lerp(start, end, t), true);
                _host.RunFrame();
            } while (t < 1 && !_host.ShouldClose);
        }
        else
        {
            int steps = Math.Max(1, (int)MathF.Round(seconds / HeadlessHost.FrameSeconds));
            for (int i = 1; i <= steps; i++)
            {
                input.FeedPointer(Vector2.Lerp(start, end, i / (float)steps), true);
                _host.RunFrame();
            }
        }
        input.FeedPointer(end, false);
        _host.RunFrame();
    }

    public const int MinWindowWidth = WindowHost.MinWidth, MinWindowHeight = WindowHost.MinHeight, MaxWindowSide = 8192;

    /// <summary>Gives the window (or the headless canvas) this size in window pixels and lets the layout follow.</summary>
    public void Resize(int width, int height)
    {
        if (width < MinWindowWidth || height < MinWindowHeight || width > MaxWindowSide || height > MaxWindowSide)
            throw new StepFailed($"a window is {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide} pixels");
        try { _host.Resize(width, height); }
        catch (InvalidOperationException e) { throw new StepFailed(e.Message); }
        _host.RunFrame();
    }

    GameObject? VisibleShowing(string text)
    {
        GameObject? over = null;
        foreach (var s in Visibility.Collect(Rt))
        {
            var t = Visibility.TextOf(s.Object);
            if (t == text) return s.Object;
            if (over == null && t != null && t.Contains(text, StringComparison.Ordinal)) over = s.Object;
        }
        return over;
    }

    /// <summary>
    /// Moves the mouse onto a control, or onto a text that is not one, with no button held, as a hand does between taps:
    /// a frame runs only where a resting window would draw one for the motion.
    /// </summary>
    public void Hover(string text)
    {
        var target = FindControl(text) ?? VisibleShowing(text) ?? throw new StepFailed($"no visible element shows \"{text}\" (scene {Rt.SceneName})");
        BringIntoView(target);
        MovePointer(VisibleCenter(target));
    }

    /// <summary>The mouse moves to a canvas point (off the canvas: beside the window) between frames.</summary>
    public void MovePointer(Vector2 point)
    {
        Rt.Input.FeedPointer(point, false);
        if (Rt.PointerMoved(point)) _host.RunFrame();
    }

    public void Scroll(string text, float dy)
    {
        var over = VisibleShowing(text) ?? throw new StepFailed($"no visible element shows \"{text}\"");
        Rt.Input.FeedPointer(VisibleCenter(over), false);
        Rt.Input.FeedWheel(dy);
        _host.RunFrame();
    }

    public void Dump()
    {
        foreach (var s in Visibility.Collect(Rt))
        {
            var go = s.Object;
            var sb = new StringBuilder();
            sb.Append(' ', s.Depth * 2).Append(go.Name.Length == 0 ? "(sem nome)" : go.Name).Append(' ').Append(Visibility.KindOf(go));
            var text = Visibility.TextOf(go);
            if (text != null) sb.Append(" \"").Append(text.Replace("\n", "\\n")).Append('"');
            var label = go.GetComponent<Label>();
            if (label != null) sb.Append(' ').Append(label.Color.ToHex());
            _out.WriteLine(sb.ToString());
        }
    }
}
