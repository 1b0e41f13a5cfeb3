using System.Numerics;
using Veridan.Engine.Widgets;

namespace Veridan.Engine;

/// <summary>Takes a tap (pointer down and up on the same control).</summary>
public interface IPointerHandler
{
    bool Interactable { get; }
    void OnPointerDown(Vector2 point) { }
    void OnPointerDrag(Vector2 point) { }
    void OnPointerUp() { }
    void OnClick();
}

/// <summary>
/// A control whose look changes while a mouse pointer rests on it. Pointer motion between frames costs a frame only
/// where it crosses into or out of one of these that shows the look at the moment.
/// </summary>
public interface IHoverHandler
{
    /// <summary>Whether coming onto it or leaving it changes anything on screen now.</summary>
    bool ShowsHover { get; }
    void OnHover(bool over);
}

/// <summary>The shape of the mouse pointer: an arrow, a hand over what takes a tap, an I-beam over a text field.</summary>
public enum PointerCursor { Arrow, Hand, Text }

/// <summary>Marks an object that catches taps even when nothing on it handles them (panels, backgrounds).</summary>
public interface IRaycastTarget
{
    bool BlocksPointer { get; }
}

/// <summary>Routes the pointer, the wheel and the keyboard to widgets, as a phone's touch system would.</summary>
internal sealed class EventSystem
{
    const float DragThreshold = 14f;
    readonly Runtime _rt;
    IPointerHandler? _press;
    ScrollView? _dragView;
    Vector2 _pressPos;
    bool _dragging;
    IHoverHandler? _hovered;
    // The pointer position the hover look and the cursor were last brought up to date for; whether a frame ran since,
    // and since when the frames have kept drawing something new.
    Vector2 _hoverAt = new(float.NaN, float.NaN);
    bool _settleDue;
    double _changingSince = double.NaN;

    /// <summary>How long a screen that keeps changing under a still pointer goes before its hover look is looked at anyway.</summary>
    internal const double StaleHoverSeconds = 0.25;

    /// <summary>How many times the pointer's hover look and cursor were looked up by a search of the screen.</summary>
    internal int HoverChecks { get; private set; }
    readonly List<GameObject> _roots = new(8);

    public EventSystem(Runtime rt) => _rt = rt;

    public InputField? Focused { get; private set; }

    /// <summary>The pointer's shape for what lies under it, as of the last frame or the last motion between frames.</summary>
    public PointerCursor Cursor { get; private set; }

    public void Reset()
    {
        _press = null;
        _dragView = null;
        _dragging = false;
        Focused = null;
        _hovered = null;
    }

    /// <summary>Lets go of a pressed control, a dragged list or a focused field whose component was destroyed.</summary>
    public void ForgetDestroyed()
    {
        if (_press is Component { Destroyed: true }) _press = null;
        if (_dragView is { Destroyed: true }) { _dragView = null; _dragging = false; }
        if (Focused is { Destroyed: true }) Focused = null;
        if (_hovered is Component { Destroyed: true }) _hovered = null;
    }

    internal IEnumerable<Component> Held()
    {
        if (_press is Component press) yield return press;
        if (_dragView != null) yield return _dragView;
        if (Focused != null) yield return Focused;
        if (_hovered is Component hovered) yield return hovered;
    }

    /// <summary>
    /// The pointer moved to <paramref name="p"/> between frames with nothing held: updates the cursor and tells whether a
    /// frame must run for it (the pointer came onto or left a control that shows a hover look, or something is held).
    /// </summary>
    public bool PointerMoved(Vector2 p)
    {
        if (_press != null || _dragView != null || _rt.Input.PointerHeld) return true;
        var hit = OnCanvas(p) ? HitTest(p) : null;
        Cursor = CursorOver(hit);
        if (!ReferenceEquals(Hovered(hit), _hovered)) return true;
        // Nothing to draw: the look and the cursor are up to date for this point, and the next frame need not look again.
        _hoverAt = p;
        return false;
    }

    /// <summary>
    /// After the frame's input: the pointer moved, came in or left, or a press ended, so what lies under it may be
    /// another control. While a press or a drag is under way the look and the cursor stay as they are.
    /// </summary>
    void HoverAfterInput(Input input, Vector2 p)
    {
        if (input.PointerHeld) return;
        if (p != _hoverAt || input.PointerReleased) CheckHover(p);
    }

    /// <summary>
    /// After the frame is drawn: what lies under a still pointer may have changed in it (a scroll, a new screen, a
    /// control switched off). The look and the cursor are brought up to date once the window is about to rest
    /// (<see cref="SettleHover"/>), not in every frame of a fade, a slide or a new screen's first frames; on a screen
    /// that keeps changing, here every <see cref="StaleHoverSeconds"/>. Returns whether the hover look moved, so the
    /// frame must be drawn again.
    /// </summary>
    public bool HoverAfterDraw(bool drawingChanged)
    {
        _settleDue = true;
        if (!drawingChanged) return false;
        double now = _rt.Time.Time;
        if (double.IsNaN(_changingSince)) _changingSince = now;
        if (now - _changingSince < StaleHoverSeconds || _rt.Input.PointerHeld) return false;
        return CheckHoverMoved();
    }

    /// <summary>
    /// Between frames, once a frame leaves nothing due at once: the hover look and the cursor for what the last frames
    /// left under the pointer. Returns whether the hover look moved, so a frame must be drawn for it.
    /// </summary>
    public bool SettleHover() => _settleDue && !_rt.Input.PointerHeld && CheckHoverMoved();

    bool CheckHoverMoved()
    {
        var was = _hovered;
        CheckHover(_rt.Input.PointerPosition);
        return !ReferenceEquals(was, _hovered);
    }

    void CheckHover(Vector2 p)
    {
        _hoverAt = p;
        _settleDue = false;
        _changingSince = double.NaN;
        GameObject? hit = null;
        // Beside the window nothing is under the pointer: no search.
        if (OnCanvas(p))
        {
            HoverChecks++;
            hit = HitTest(p);
        }
        Cursor = CursorOver(hit);
        var now = Hovered(hit);
        if (!ReferenceEquals(now, _hovered)) MoveHover(now);
    }

    bool OnCanvas(Vector2 p) => new RectF(0, 0, _rt.CanvasSize.X, _rt.CanvasSize.Y).Contains(p);

    void MoveHover(IHoverHandler? now)
    {
        var was = _hovered;
        _hovered = now;
        // Handlers are found among an object's components.
        if (was is Component { Destroyed: false } left) _rt.Guard(left, "OnHover", static c => ((IHoverHandler)c).OnHover(false));
        if (now is Component came) _rt.Guard(came, "OnHover", static c => ((IHoverHandler)c).OnHover(true));
    }

    static IHoverHandler? Hovered(GameObject? hit) =>
        FindHandler(hit) is IHoverHandler h && h.ShowsHover ? h : null;

    static PointerCursor CursorOver(GameObject? hit) => FindHandler(hit) switch
    {
        InputField { Interactable: true } => PointerCursor.Text,
        { Interactable: true } => PointerCursor.Hand,
        _ => PointerCursor.Arrow,
    };

    public void Unfocus()
    {
        var f = Focused;
        Focused = null;
        f?.OnBlur();
    }

    public void Focus(InputField field)
    {
        if (Focused == field) return;
        Unfocus();
        Focused = field;
        field.OnFocus();
    }

    public void Process()
    {
        var input = _rt.Input;
        var p = input.PointerPosition;
        if (input.PointerPressed)
        {
            var hit = HitTest(p);
            _press = FindHandler(hit);
            _dragView = FindScroll(hit);
            _pressPos = p;
            _dragging = false;
            if (_press is InputField field && field.Interactable) Focus(field);
            else if (Focused != null && !IsInside(hit, Focused.GameObject)) Unfocus();
            _rt.Focus.PointerPressed((_press as Component)?.GameObject);
            _press?.OnPointerDown(p);
        }
        else if (input.PointerHeld && (_press != null || _dragView != null))
        {
            if (!_dragging && _dragView != null && !(_press is Slider) && Vector2.Distance(p, _pressPos) > DragThreshold)
            {
                _dragging = true;
                _press?.OnPointerUp();
                _press = null;
                _dragView.BeginDrag(_pressPos);
            }
            if (_dragging) _dragView!.Drag(p);
            else _press?.OnPointerDrag(p);
        }
        else if (input.PointerReleased)
        {
            if (_dragging) _dragView?.EndDrag();
            else if (_press != null)
            {
                var press = _press;
                press.OnPointerUp();
                if (press.Interactable && ReferenceEquals(FindHandler(HitTest(p)), press)) _rt.Guard("tap", press.OnClick);
            }
            _press = null;
            _dragView = null;
            _dragging = false;
        }

        // Ctrl with the wheel is the text size, not a scroll.
        if (input.Wheel != 0)
        {
            var scroll = input.Ctrl ? null : FindScroll(HitTest(p));
            scroll?.OnWheel(input.Wheel);
            input.WheelTaken = input.Ctrl || scroll != null || ScrollsAt(p);
        }

        if (Focused != null)
        {
            if (Focused.GameObject.Destroyed || !Focused.GameObject.ActiveInHierarchy) Unfocus();
            else if (input.TypedBuffer.Length > 0 || input.KeysThisFrame.Count > 0 || input.PasteRequested)
                Type(Focused, input);
        }

        _rt.Focus.Process(input);
        HoverAfterInput(input, p);
    }

    // Kept apart from Process so its closure is only made when there is typing to deliver.
    void Type(InputField field, Input input) => _rt.Guard("teclado", () => field.HandleKeyboard(input));

    static bool IsInside(GameObject? o, GameObject ancestor)
    {
        for (; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    static IPointerHandler? FindHandler(GameObject? o)
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is IPointerHandler h && c.Enabled) return h;
        return null;
    }

    static ScrollView? FindScroll(GameObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var s = o.GetComponent<ScrollView>();
            if (s != null && s.Enabled) return s;
        }
        return null;
    }

    /// <summary>
    /// Whether the wheel at this point can go to a list: one is drawn under the point (a carousel reads the wheel over
    /// its whole view, not only over what takes taps in it).
    /// </summary>
    public bool ScrollsAt(Vector2 p)
    {
        if (!OnCanvas(p)) return false;
        _rt.CopyRoots(_roots);
        try
        {
            var canvas = new RectF(0, 0, _rt.CanvasSize.X, _rt.CanvasSize.Y);
            for (int i = _roots.Count - 1; i >= 0; i--)
                if (ListUnder(_roots[i], p, 1f, canvas)) return true;
            return false;
        }
        finally
        {
            _roots.Clear();
        }
    }

    static bool ListUnder(GameObject go, Vector2 p, float alpha, RectF clip)
    {
        if (!go.ActiveSelf || go.Culled || go.Destroyed) return false;
        float a = alpha * go.Alpha;
        if (a <= 0.01f || !clip.Contains(p)) return false;
        var rect = go.Rect.WorldRect;
        if (go.ScrollView is { Enabled: true } && rect.Contains(p)) return true;
        var childClip = go.ScrollView != null ? clip.Intersect(rect) : clip;
        var kids = go.ChildList;
        int first = Math.Max(0, go.DrawFirst);
        for (int i = Math.Min(kids.Count, go.DrawEnd) - 1; i >= first; i--)
            if (ListUnder(kids[i], p, a, childClip)) return true;
        return false;
    }

    public GameObject? HitTest(Vector2 p)
    {
        var canvas = new RectF(0, 0, _rt.CanvasSize.X, _rt.CanvasSize.Y);
        // The pointer beside the window, or not yet seen.
        if (!canvas.Contains(p)) return null;
        _rt.CopyRoots(_roots);
        try
        {
            for (int i = _roots.Count - 1; i >= 0; i--)
            {
                var hit = Hit(_roots[i], p, 1f, canvas);
                if (hit != null) return hit;
            }
            return null;
        }
        finally
        {
            // Held past the tap, the roots would keep a screen that is left next alive until the next tap.
            _roots.Clear();
        }
    }

    static GameObject? Hit(GameObject go, Vector2 p, float alpha, RectF clip)
    {
        if (!go.ActiveSelf || go.Culled || go.Destroyed) return null;
        float a = alpha * go.Alpha;
        if (a <= 0.01f) return null;
        // Nothing under a clip that leaves the point out can be hit: a tap beside a list of thousands of rows does not
        // visit them.
        if (!clip.Contains(p)) return null;
        var rect = go.Rect.WorldRect;
        var childClip = go.ScrollView != null ? clip.Intersect(rect) : clip;
        var kids = go.ChildList;
        if (childClip.Contains(p))
        {
            // Only the children the last layout left to be drawn: in a long list those near the view, the rest culled.
            int first = Math.Max(0, go.DrawFirst);
            for (int i = Math.Min(kids.Count, go.DrawEnd) - 1; i >= first; i--)
            {
                var h = Hit(kids[i], p, a, childClip);
                if (h != null) return h;
            }
        }
        if (!rect.Contains(p)) return null;
        foreach (var c in go.Components)
        {
            if (!c.Enabled) continue;
            if (c is IRaycastTarget t && t.BlocksPointer) return go;
            if (c is IPointerHandler) return go;
        }
        return null;
    }
}
