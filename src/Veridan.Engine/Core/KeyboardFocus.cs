using System.Numerics;
using Veridan.Engine.Rendering;
using Veridan.Engine.Widgets;

namespace Veridan.Engine;

/// <summary>What a shown panel covers: nothing, the taps beneath it (a loading overlay), or taps and keys (a sheet, a dialog).</summary>
public enum ModalKind { None, Overlay, Dialog }

/// <summary>Puts a control in the Tab order at an explicit place (lower first; the default 0 keeps on-screen order), or leaves it out.</summary>
public sealed class FocusOrder : Component
{
    public int Order;
    public bool Skip;
}

/// <summary>
/// How the focus ring looks: a line of `Width` units `Gap` units outside the control, following its corners, with the
/// gap filled in `Halo` so the ring reads on any background (a coloured band, a card of the ring's own hue).
/// </summary>
public sealed record FocusRingStyle(Color Color, float Width, float Gap, Color Halo);

/// <summary>
/// The keyboard focus of the screen: Tab and Shift+Tab walk the controls in reading order (or their explicit order),
/// Up and Down walk the rows of the list that holds the focus, Enter and Space activate the focused control, and a ring
/// is drawn around it while the keyboard moved it. While a sheet or dialog is shown only what lies in it (or above it)
/// takes the focus; a loading overlay keeps it from what it covers.
/// </summary>
public sealed class KeyboardFocus
{
    readonly Runtime _rt;
    readonly List<Panel> _modals = new(8);
    readonly List<GameObject> _order = new(64);
    readonly List<GameObject> _path = new(16), _otherPath = new(16);
    readonly List<GameObject> _roots = new(8);

    internal KeyboardFocus(Runtime rt) => _rt = rt;

    /// <summary>The control that has the keyboard focus, if any.</summary>
    public GameObject? Current { get; private set; }

    /// <summary>Whether the ring is drawn: after a keyboard move, until the pointer is used.</summary>
    public bool RingShown { get; private set; }

    public FocusRingStyle Style { get; set; } = new(Color.Hex("#2F5FD0"), 6, 5, Color.White);

    internal void AddModal(Panel p) { if (!_modals.Contains(p)) _modals.Add(p); }
    internal void RemoveModal(Panel p) => _modals.Remove(p);

    internal void Reset()
    {
        Current = null;
        RingShown = false;
        _beneath = null;
        _modalShown = false;
    }

    /// <summary>The pointer pressed a control (or nothing): the focus follows it without a ring.</summary>
    internal void PointerPressed(GameObject? control)
    {
        Current = control != null && IsFocusable(control) ? control : null;
        RingShown = false;
    }

    /// <summary>Gives the focus to a control and shows the ring, bringing it into view; text fields take the typing too.</summary>
    public void Set(GameObject control, bool ring = true)
    {
        Current = control;
        RingShown = ring;
        var field = control.GetComponent<InputField>();
        if (field != null && field.Interactable) _rt.Events.Focus(field);
        else _rt.Events.Unfocus();
        BringIntoView(control);
    }

    public void Clear()
    {
        Current = null;
        RingShown = false;
    }

    /// <summary>The topmost shown panel that covers what lies beneath it, or null.</summary>
    public Panel? TopModal(bool dialogsOnly = false)
    {
        Panel? top = null;
        foreach (var p in _modals)
        {
            if (p.Modal == ModalKind.None || p.Destroyed || !p.IsShown || !p.GameObject.ActiveInHierarchy) continue;
            if (dialogsOnly && p.Modal != ModalKind.Dialog) continue;
            if (top == null || DrawnAfter(p.GameObject, top.GameObject)) top = p;
        }
        return top;
    }

    /// <summary>Whether a sheet or dialog is shown that `go` does not lie in, so its keys must wait.</summary>
    public bool KeysBlocked(GameObject go)
    {
        var top = TopModal(dialogsOnly: true);
        return top != null && !IsInside(go, top.GameObject) && !DrawnAfter(go, top.GameObject);
    }

    internal void Process(Input input)
    {
        if (Current != null && !IsFocusable(Current))
        {
            // A sheet or dialog that closed gives the ring back to the control that had it before.
            Current = _beneath != null && IsFocusable(_beneath) && RingShown ? _beneath : null;
            _beneath = null;
            if (Current == null) RingShown = false;
        }
        else if (RingShown && Current != null && _modalShown != (_modalShown = TopModal(dialogsOnly: true) != null) && !InScope(Current))
            EnterModal();
        if (!input.AnyKey) return;

        // Tab is left for the screen to see as well: a screen that binds it has asked for it.
        if (input.KeyPressed(Key.Tab)) Step(input.Shift ? -1 : 1);

        if (Current == null || !RingShown || !InScope(Current)) return;
        bool field = Current.GetComponent<InputField>() != null;
        if (!field && (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space)))
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            Activate(Current);
            return;
        }
        if (!field && (input.KeyPressed(Key.Down) || input.KeyPressed(Key.Up)))
        {
            var list = VerticalListOf(Current);
            if (list == null) return;
            int d = input.KeyPressed(Key.Down) ? 1 : -1;
            input.Consume(Key.Down);
            input.Consume(Key.Up);
            StepInList(list, d);
        }
    }

    GameObject? _beneath;
    bool _modalShown;

    /// <summary>A sheet or dialog came up over the ringed control: the ring moves to its first control, and comes back when it closes.</summary>
    void EnterModal()
    {
        Collect(null);
        if (_order.Count == 0) return;
        _beneath = Current;
        Set(_order[0]);
    }

    /// <summary>Moves the focus one control on in the Tab order (backwards for a negative step), wrapping around.</summary>
    public void Step(int direction)
    {
        Collect(null);
        if (_order.Count == 0) { Clear(); return; }
        int at = Current != null ? _order.IndexOf(Current) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : _order.Count - 1) : ((at + direction) % _order.Count + _order.Count) % _order.Count;
        Set(_order[next]);
    }

    /// <summary>
    /// Moves the focus to the next or previous row of a list. From outside the list (or from a row scrolled out of
    /// sight) it lands on the first row in view going down, the last going up.
    /// </summary>
    public void StepInList(ScrollView list, int direction)
    {
        Collect(list.Content ?? list.GameObject);
        if (_order.Count == 0) return;
        int at = Current != null ? _order.IndexOf(Current) : -1;
        if (at >= 0 && !InView(list, _order[at])) at = -1;
        int next;
        if (at >= 0) next = Math.Clamp(at + direction, 0, _order.Count - 1);
        else
        {
            next = -1;
            for (int i = 0; i < _order.Count; i++)
            {
                int k = direction > 0 ? i : _order.Count - 1 - i;
                if (InView(list, _order[k])) { next = k; break; }
            }
            if (next < 0) next = direction > 0 ? 0 : _order.Count - 1;
        }
        Set(_order[next]);
    }

    static bool InView(ScrollView list, GameObject row)
    {
        var view = list.GameObject.Rect.WorldRect;
        var r = row.Rect.WorldRect;
        return r.Bottom > view.Y + 1 && r.Y < view.Bottom - 1;
    }

    void Activate(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Length; i++)
            if (comps[i] is IPointerHandler h && comps[i].Enabled && h.Interactable)
            {
                _rt.Guard("teclado", h.OnClick);
                return;
            }
    }

    static ScrollView? VerticalListOf(GameObject go)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
        {
            var sv = p.ScrollView;
            if (sv != null && sv.Enabled && sv.Vertical) return sv;
        }
        return null;
    }

    void BringIntoView(GameObject target)
    {
        bool laidOut = false;
        for (var p = target.Parent; p != null; p = p.Parent)
        {
            var sv = p.ScrollView;
            if (sv == null) continue;
            if (!laidOut) { _rt.LayoutAll(); laidOut = true; }
            sv.BringIntoView(target);
        }
    }

    // ---------------------------------------------------------------- order

    /// <summary>Fills the order with the focusable controls in scope (under `within` if given), sorted for reading.</summary>
    void Collect(GameObject? within)
    {
        _rt.LayoutAll();
        _order.Clear();
        if (within != null) Gather(within, 1f);
        else
        {
            _rt.CopyRoots(_roots);
            foreach (var r in _roots) Gather(r, 1f);
        }
        var top = TopModal();
        if (top != null) _order.RemoveAll(go => Beneath(go, top));
        // The tree's order settles ties, so controls laid over one another keep a fixed order.
        _rank.Clear();
        for (int i = 0; i < _order.Count; i++) _rank[_order[i]] = i;
        _order.Sort(_compare ??= Compare);
    }

    readonly Dictionary<GameObject, int> _rank = new(ReferenceEqualityComparer.Instance);
    Comparison<GameObject>? _compare;

    void Gather(GameObject go, float alpha)
    {
        if (!go.ActiveSelf || go.Destroyed) return;
        float a = alpha * go.Alpha;
        if (a <= 0.01f) return;
        if (Focusable(go)) _order.Add(go);
        var kids = go.ChildList;
        for (int i = 0; i < kids.Count; i++) Gather(kids[i], a);
    }

    static bool Focusable(GameObject go)
    {
        var order = go.GetComponent<FocusOrder>();
        if (order is { Skip: true }) return false;
        foreach (var c in go.Components)
        {
            if (!c.Enabled) continue;
            if (c is Button b && b.Interactable && b.OnClick != null) return true;
            if (c is Toggle t && t.Interactable) return true;
            if (c is InputField f && f.Interactable) return true;
        }
        return false;
    }

    static bool IsFocusable(GameObject go)
    {
        if (go.Destroyed || !go.ActiveInHierarchy || !Focusable(go)) return false;
        for (var o = go; o != null; o = o.Parent) if (o.Alpha <= 0.01f) return false;
        return true;
    }

    bool InScope(GameObject go)
    {
        var top = TopModal();
        return top == null || !Beneath(go, top);
    }

    /// <summary>Whether a control lies under a shown panel: drawn before it and, for an overlay, inside its rectangle.</summary>
    bool Beneath(GameObject go, Panel modal)
    {
        if (IsInside(go, modal.GameObject) || DrawnAfter(go, modal.GameObject)) return false;
        if (modal.Modal == ModalKind.Dialog) return true;
        return modal.GameObject.Rect.WorldRect.Contains(go.Rect.WorldRect.Center);
    }

    static bool IsInside(GameObject go, GameObject ancestor)
    {
        for (var o = go; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    /// <summary>Whether `a` is drawn after `b` (children after their parent, later siblings after earlier ones).</summary>
    bool DrawnAfter(GameObject a, GameObject b)
    {
        Path(a, _path);
        Path(b, _otherPath);
        int n = Math.Min(_path.Count, _otherPath.Count);
        int i = 0;
        while (i < n && _path[i] == _otherPath[i]) i++;
        if (i == n) return _path.Count > _otherPath.Count;   // a lies inside b: drawn after it
        if (i == 0)
        {
            _rt.CopyRoots(_roots);
            return _roots.IndexOf(_path[0]) > _roots.IndexOf(_otherPath[0]);
        }
        var parent = _path[i - 1];
        var kids = parent.ChildList;
        return kids.IndexOf(_path[i]) > kids.IndexOf(_otherPath[i]);
    }

    static void Path(GameObject go, List<GameObject> into)
    {
        into.Clear();
        for (var o = go; o != null; o = o.Parent) into.Add(o);
        into.Reverse();
    }

    /// <summary>Reading order: by explicit order, then lists as one block at their place, then top to bottom, left to right.</summary>
    int Compare(GameObject a, GameObject b)
    {
        int oa = a.GetComponent<FocusOrder>()?.Order ?? 0, ob = b.GetComponent<FocusOrder>()?.Order ?? 0;
        if (oa != ob) return oa.CompareTo(ob);
        var ga = OuterList(a) ?? a;
        var gb = OuterList(b) ?? b;
        if (ga != gb)
        {
            int c = ReadingCompare(ga.Rect.WorldRect, gb.Rect.WorldRect);
            if (c != 0) return c;
        }
        int d = ReadingCompare(a.Rect.WorldRect, b.Rect.WorldRect);
        return d != 0 ? d : _rank[a].CompareTo(_rank[b]);
    }

    static int ReadingCompare(RectF a, RectF b)
    {
        // Controls whose middles lie within a few units share a line and go left to right.
        float dy = a.Center.Y - b.Center.Y;
        if (MathF.Abs(dy) > 12) return dy < 0 ? -1 : 1;
        return MathF.Abs(a.X - b.X) < 0.5f ? 0 : a.X.CompareTo(b.X);
    }

    static GameObject? OuterList(GameObject go)
    {
        GameObject? outer = null;
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p.ScrollView != null) outer = p;
        return outer;
    }

    // ---------------------------------------------------------------- ring

    internal void DrawRing(DrawList list)
    {
        if (!RingShown || Current == null || !IsFocusable(Current) || Current.Culled) return;
        var r = Current.Rect.WorldRect;
        var clip = new RectF(0, 0, _rt.CanvasSize.X, _rt.CanvasSize.Y);
        for (var p = Current.Parent; p != null; p = p.Parent)
        {
            if (p.Culled) return;
            if (p.ScrollView != null) clip = clip.Intersect(p.Rect.WorldRect);
        }
        if (clip.Width <= 0 || clip.Height <= 0 || !clip.Overlaps(r)) return;
        float scale = Current.Rect.WorldScale.Y;
        float gap = Style.Gap * scale, w = Style.Width * scale;
        float radius = (Current.GetComponent<Image>()?.Radius ?? 0) * scale;
        var ring = new RectF(r.X - gap - w, r.Y - gap - w, r.Width + 2 * (gap + w), r.Height + 2 * (gap + w));
        float ringRadius = radius > 0 ? radius + gap + w : w * 2;
        // A row as wide as its list has no room outside: the ring goes just inside its edge.
        if (ring.X < clip.X - 0.5f || ring.Right > clip.Right + 0.5f)
        {
            ring = r.Inset(gap);
            ringRadius = MathF.Max(radius - gap, w * 2);
        }
        list.PushClip(clip);
        var halo = ring.Inset(w - 0.5f);
        list.AddRing(halo, Style.Halo, MathF.Max(0, ringRadius - w), gap + 0.5f);
        list.AddRing(ring, Style.Color, ringRadius, w);
        list.PopClip();
    }
}
