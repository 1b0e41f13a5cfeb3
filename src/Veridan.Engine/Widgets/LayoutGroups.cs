using System.Numerics;
using System.Runtime.InteropServices;

namespace Veridan.Engine.Widgets;

/// <summary>Overrides how tall an object asks to be inside a stack.</summary>
public sealed class LayoutElement : Component
{
    float _preferredHeight = -1, _minHeight;
    bool _fitText = true, _ignore;

    /// <summary>A fixed height; negative means "ask the content".</summary>
    public float PreferredHeight { get => _preferredHeight; set { if (_preferredHeight != value) { _preferredHeight = value; Changed(); } } }

    public float MinHeight { get => _minHeight; set { if (_minHeight != value) { _minHeight = value; Changed(); } } }

    /// <summary>A label on this object sizes it by its wrapped text.</summary>
    public bool FitText { get => _fitText; set { if (_fitText != value) { _fitText = value; Changed(); } } }

    /// <summary>Left out of its parent's stack (placed by its own rectangle).</summary>
    public bool Ignore { get => _ignore; set { if (_ignore != value) { _ignore = value; Changed(); } } }

    void Changed() => GameObject?.LayoutChanged();
}

/// <summary>Stacks the active children from the top, each as wide as the container; rows may be of varying height.</summary>
public sealed class VerticalLayout : Component, ILayoutGroup, IKeptArrangement
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public float Spacing;
    /// <summary>The container takes the height of its rows (a scroll view's content).</summary>
    public bool FitHeight;

    public bool FitsHeight => FitHeight;
    public bool FitsWidth => false;

    public VerticalLayout Padding(float all) { PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all; return this; }
    public VerticalLayout Padding(float horizontal, float vertical) { PaddingLeft = PaddingRight = horizontal; PaddingTop = PaddingBottom = vertical; return this; }

    // The last arrangement, kept while nothing below changes: a long list then costs nothing to lay out again.
    int _stamp = -1;
    float _width = float.NaN;
    (float, float, float, float, float) _settings = (float.NaN, 0, 0, 0, 0);
    Vector2 _natural;
    float[] _tops = Array.Empty<float>(), _bottoms = Array.Empty<float>();
    int _count;
    bool _ordered;
    // Children whose height is their own rectangle's: no stamp covers that, so they are compared every frame. Kept in
    // two arrays: a list of (object, float) pairs compiles its code in the first frame that lays out such a stack.
    GameObject?[] _ownHeightChildren = Array.Empty<GameObject?>();
    float[] _ownHeights = Array.Empty<float>();
    int _ownHeightCount;
    int _sizeEpoch = -1;

    /// <summary>Whether the last Arrange kept the arrangement before it (the children were not touched).</summary>
    internal bool Kept { get; private set; }

    /// <summary>The children last visited by a layout pass that skipped those far from the viewport; -1: all were.</summary>
    internal int VisitedFirst = -1, VisitedEnd = -1;

    bool IKeptArrangement.Kept => Kept;
    int IKeptArrangement.VisitedFirst { get => VisitedFirst; set => VisitedFirst = value; }
    int IKeptArrangement.VisitedEnd { get => VisitedEnd; set => VisitedEnd = value; }

    (float, float, float, float, float) Settings => (PaddingLeft, PaddingRight, PaddingTop, PaddingBottom, Spacing);

    public Vector2 Arrange(GameObject container, float width, float height)
    {
        // A span, not the list: code compiled ahead of time calls a list's indexer for every child of a long stack.
        var kids = CollectionsMarshal.AsSpan(container.ChildList);
        if (container.LayoutStamp == _stamp && width == _width && kids.Length == _count && Settings == _settings && OwnHeightsKept())
        {
            Kept = true;
            return _natural;
        }
        Kept = false;
        Slots.Fit(ref _tops, ref _bottoms, kids.Length);
        // Cleared, not only forgotten: a stack must not keep the children of a left screen alive.
        Array.Clear(_ownHeightChildren, 0, _ownHeightCount);
        _ownHeightCount = 0;
        _ordered = true;
        float y = PaddingTop;
        float inner = width - PaddingLeft - PaddingRight;
        bool first = true;
        int firstShown = -1, lastShown = -1;
        for (int i = 0; i < kids.Length; i++)
        {
            var c = kids[i];
            _tops[i] = _bottoms[i] = y;
            if (!c.ActiveSelf) continue;
            var le = c.LayoutElement;
            if (le != null && le.Ignore) { _ordered = false; continue; }
            if (!first) y += Spacing;
            first = false;
            if (firstShown < 0) firstShown = i;
            lastShown = i;
            var r = c.Rect;
            float h;
            if (Layout.TakesOwnHeight(c))
            {
                // What PreferredHeight gives such a child, without asking again what sizes it.
                h = r.SizeDelta.Y;
                if (le != null && h < le.MinHeight) h = le.MinHeight;
                AddOwnHeight(c, h);
            }
            else h = Layout.PreferredHeight(c, inner, this);
            r.AnchorMin = new(0, 1); r.AnchorMax = new(1, 1); r.Pivot = new(0.5f, 1);
            r.SizeDelta = new(-(PaddingLeft + PaddingRight), h);
            r.AnchoredPosition = new((PaddingLeft - PaddingRight) / 2, -y);
            _tops[i] = y;
            y += h;
            _bottoms[i] = y;
        }
        HideSlotsOutside(firstShown, lastShown, kids.Length);
        var natural = new Vector2(width, y + PaddingBottom);
        // A stack inside a stack: the outer one sized this one by the height it asked for, which has just changed in a
        // way no stamp saw (a child's own rectangle), so the outer one arranges again on the next frame.
        if (_stamp >= 0 && natural != _natural && container.Parent?.LayoutGroup is VerticalLayout) container.LayoutChanged();
        _natural = natural;
        _stamp = container.LayoutStamp;
        _width = width;
        _count = kids.Length;
        _settings = Settings;
        // Compared on the next frame, after the rest of this pass has sized what it sizes, unless nothing else changed
        // size by the time the container takes its height (TookHeight).
        _sizeEpoch = -1;
        _arrangedEpoch = RectTransform.SizeEpoch;
        return _natural;
    }

    /// <summary>
    /// Hidden children before the first shown one and after the last get no place at all: a filtered list's rows near
    /// the viewport then begin and end with shown rows, not with every hidden row piled up at the top or the bottom.
    /// </summary>
    void HideSlotsOutside(int firstShown, int lastShown, int count)
    {
        int lead = firstShown < 0 ? count : firstShown;
        Fill(_tops, _bottoms, float.NegativeInfinity, 0, lead);
        if (firstShown < 0) return;
        Fill(_tops, _bottoms, float.PositiveInfinity, lastShown + 1, count);
    }

    // A plain loop: the framework's generic fill over floats is not compiled ahead of time with the app, and its first
    // use would be compiled in the first frame that arranges a stack (a millisecond of the app's first frame).
    static void Fill(float[] tops, float[] bottoms, float value, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            tops[i] = value;
            bottoms[i] = value;
        }
    }

    int _arrangedEpoch = -1;

    /// <summary>
    /// Layout took the arranged height as the container's own (<paramref name="resized"/>: it changed). When no other
    /// rectangle changed size since the arrangement read its children, their own heights are the ones it read, and the
    /// next frame need not compare them again; any size changed later in the pass still makes it compare.
    /// </summary>
    internal void TookHeight(bool resized)
    {
        if (_arrangedEpoch == -1) return;
        int epoch = RectTransform.SizeEpoch;
        if (epoch == _arrangedEpoch + (resized ? 1 : 0)) _sizeEpoch = epoch;
        _arrangedEpoch = -1;
    }

    bool OwnHeightsKept()
    {
        // No rectangle anywhere changed size since they were last compared: none of these did.
        int epoch = RectTransform.SizeEpoch;
        if (epoch == _sizeEpoch) return true;
        for (int i = 0; i < _ownHeightCount; i++)
            if (_ownHeightChildren[i]!.Rect.SizeDelta.Y != _ownHeights[i]) return false;
        _sizeEpoch = epoch;
        return true;
    }

    internal void AddOwnHeight(GameObject child, float height)
    {
        if (_ownHeightCount == _ownHeights.Length)
        {
            int size = Math.Max(4, _ownHeights.Length * 2);
            var children = new GameObject?[size];
            var heights = new float[size];
            Array.Copy(_ownHeightChildren, children, _ownHeightCount);
            Array.Copy(_ownHeights, heights, _ownHeightCount);
            _ownHeightChildren = children;
            _ownHeights = heights;
        }
        _ownHeightChildren[_ownHeightCount] = child;
        _ownHeights[_ownHeightCount++] = height;
    }

    bool IKeptArrangement.TryNear(float top, float bottom, out int first, out int end)
    {
        first = 0;
        end = _count;
        return _ordered && Slots.Near(_tops, _bottoms, _count, top, bottom, out first, out end);
    }

    /// <summary>
    /// The height this stack's rows add up to at a width. <paramref name="owner"/>: the stack arranging this one as its
    /// row, which keeps the rows here that are their own height to compare them on later frames.
    /// </summary>
    internal float NaturalHeight(GameObject container, float width, VerticalLayout? owner = null)
    {
        float y = PaddingTop;
        float inner = width - PaddingLeft - PaddingRight;
        bool first = true;
        foreach (var c in container.ChildList)
        {
            if (!c.ActiveSelf) continue;
            var le = c.LayoutElement;
            if (le != null && le.Ignore) continue;
            if (!first) y += Spacing;
            first = false;
            // As read: this stack sets it to its minimum when it is next arranged, a change the owner then compares.
            if (owner != null && Layout.TakesOwnHeight(c)) owner.AddOwnHeight(c, c.Rect.SizeDelta.Y);
            y += Layout.PreferredHeight(c, inner, owner);
        }
        return y + PaddingBottom;
    }
}

/// <summary>
/// A group that keeps its last arrangement while nothing below it changes, and knows where each child's slot lies, so
/// layout can visit only the children near a scroll viewport.
/// </summary>
internal interface IKeptArrangement
{
    /// <summary>Whether the last Arrange kept the arrangement before it (the children were not touched).</summary>
    bool Kept { get; }

    /// <summary>The children last visited by a layout pass that skipped those far from the viewport; -1: all were.</summary>
    int VisitedFirst { get; set; }
    int VisitedEnd { get; set; }

    /// <summary>
    /// The children whose slots lie within a viewport's height of it (container units from its top), from the last
    /// arrangement; false when the group can't tell (children placed by their own rectangles).
    /// </summary>
    bool TryNear(float top, float bottom, out int first, out int end);
}

/// <summary>Children's slots from the top, in child order, that only grow downwards: tops and bottoms never decrease.</summary>
internal static class Slots
{
    /// <summary>Grows the children's top and bottom arrays to hold <paramref name="count"/>; they never shrink.</summary>
    public static void Fit(ref float[] tops, ref float[] bottoms, int count)
    {
        if (tops.Length >= count) return;
        tops = new float[count];
        bottoms = new float[count];
    }

    public static bool Near(float[] tops, float[] bottoms, int count, float top, float bottom, out int first, out int end)
    {
        first = 0;
        end = count;
        if (count == 0 || !(bottom >= top)) return false;
        float margin = bottom - top;
        top -= margin;
        bottom += margin;
        // The first child ending at or below the top, the first starting below the bottom.
        int lo = 0, hi = count;
        while (lo < hi) { int mid = (lo + hi) >>> 1; if (bottoms[mid] < top) lo = mid + 1; else hi = mid; }
        first = lo;
        hi = count;
        while (lo < hi) { int mid = (lo + hi) >>> 1; if (tops[mid] <= bottom) lo = mid + 1; else hi = mid; }
        end = lo;
        return true;
    }
}

/// <summary>Places the active children side by side from the left, each keeping its own width, centred vertically.</summary>
public sealed class HorizontalLayout : Component, ILayoutGroup
{
    public float PaddingLeft, PaddingRight;
    public float Spacing;
    public bool FitWidth;

    public bool FitsHeight => false;
    public bool FitsWidth => FitWidth;

    // The last arrangement, kept while nothing below changes. Each child keeps its own width, which no stamp covers,
    // so the widths are compared on every frame; the container's size doesn't move the children (left, centred).
    int _stamp = -1, _count;
    float _left = float.NaN, _right = float.NaN, _spacing = float.NaN, _naturalWidth;
    float[] _widths = Array.Empty<float>();
    int _sizeEpoch = -1;

    /// <summary>Whether the last Arrange kept the arrangement before it (the children were not touched).</summary>
    internal bool Kept { get; private set; }

    public Vector2 Arrange(GameObject container, float width, float height)
    {
        var kids = container.ChildList;
        if (container.LayoutStamp == _stamp && kids.Count == _count && PaddingLeft == _left && PaddingRight == _right
            && Spacing == _spacing && WidthsKept(kids))
        {
            Kept = true;
            return new Vector2(_naturalWidth, height);
        }
        Kept = false;
        if (_widths.Length < kids.Count) _widths = new float[kids.Count];
        float x = PaddingLeft;
        bool first = true;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            _widths[i] = float.NaN;
            if (!c.ActiveSelf) continue;
            var le = c.LayoutElement;
            if (le != null && le.Ignore) continue;
            if (!first) x += Spacing;
            first = false;
            var r = c.Rect;
            float w = r.SizeDelta.X;
            _widths[i] = w;
            r.AnchorMin = new(0, 0.5f); r.AnchorMax = new(0, 0.5f); r.Pivot = new(0.5f, 0.5f);
            r.AnchoredPosition = new(x + w / 2, 0);
            x += w;
        }
        _naturalWidth = x + PaddingRight;
        _sizeEpoch = -1;
        _stamp = container.LayoutStamp;
        _count = kids.Count;
        _left = PaddingLeft;
        _right = PaddingRight;
        _spacing = Spacing;
        return new Vector2(_naturalWidth, height);
    }

    bool WidthsKept(List<GameObject> kids)
    {
        int epoch = RectTransform.SizeEpoch;
        if (epoch == _sizeEpoch) return true;
        for (int i = 0; i < kids.Count; i++)
        {
            float w = _widths[i];
            // Children left out last time (hidden, ignored) are NaN: a change of theirs moved the stamp.
            if (!float.IsNaN(w) && kids[i].Rect.SizeDelta.X != w) return false;
        }
        _sizeEpoch = epoch;
        return true;
    }
}

/// <summary>
/// Lays the active children out as a grid of square cells, <see cref="Columns"/> to a row, from the top left; the cells
/// share the container's width. The container takes the grid's height (a scroll view's content).
/// </summary>
public sealed class GridLayout : Component, ILayoutGroup, IKeptArrangement
{
    public int Columns = 6;
    public float Spacing = 20;
    public float PaddingTop, PaddingBottom;

    public bool FitsHeight => true;
    public bool FitsWidth => false;

    // The last arrangement, kept while nothing below changes: the grid sizes its cells itself, so only the stamp, the
    // width and the settings can move them.
    int _stamp = -1, _count, _columns;
    float _width = float.NaN, _spacing = float.NaN, _top = float.NaN, _bottom = float.NaN;
    Vector2 _natural;
    float[] _tops = Array.Empty<float>(), _bottoms = Array.Empty<float>();

    /// <summary>Whether the last Arrange kept the arrangement before it (the cells were not touched).</summary>
    internal bool Kept { get; private set; }

    internal int VisitedFirst = -1, VisitedEnd = -1;

    bool IKeptArrangement.Kept => Kept;
    int IKeptArrangement.VisitedFirst { get => VisitedFirst; set => VisitedFirst = value; }
    int IKeptArrangement.VisitedEnd { get => VisitedEnd; set => VisitedEnd = value; }

    public Vector2 Arrange(GameObject container, float width, float height)
    {
        var kids = container.ChildList;
        if (container.LayoutStamp == _stamp && kids.Count == _count && width == _width && Columns == _columns
            && Spacing == _spacing && PaddingTop == _top && PaddingBottom == _bottom)
        {
            Kept = true;
            return _natural;
        }
        Kept = false;
        Slots.Fit(ref _tops, ref _bottoms, kids.Count);
        int columns = Math.Max(1, Columns);
        float cell = Cell(width);
        int k = 0;
        float lastBottom = PaddingTop;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            int col = k % columns, row = k / columns;
            float top = PaddingTop + row * (cell + Spacing);
            // A hidden child takes no cell: its slot is where the next cell goes, and bottoms never decrease.
            _tops[i] = top;
            _bottoms[i] = lastBottom = MathF.Max(lastBottom, top);
            if (!c.ActiveSelf) continue;
            c.Rect.TopLeft(col * (cell + Spacing), top, cell, cell);
            _bottoms[i] = lastBottom = top + cell;
            k++;
        }
        _natural = new Vector2(width, Height(k, cell));
        _stamp = container.LayoutStamp;
        _count = kids.Count;
        _width = width;
        _columns = Columns;
        _spacing = Spacing;
        _top = PaddingTop;
        _bottom = PaddingBottom;
        return _natural;
    }

    bool IKeptArrangement.TryNear(float top, float bottom, out int first, out int end) =>
        Slots.Near(_tops, _bottoms, _count, top, bottom, out first, out end);

    /// <summary>The height the grid takes at a width: what <see cref="Arrange"/> gives it, without placing the cells.</summary>
    internal float NaturalHeight(float width, GameObject container)
    {
        int shown = 0;
        foreach (var c in CollectionsMarshal.AsSpan(container.ChildList))
            if (c.ActiveSelf) shown++;
        return Height(shown, Cell(width));
    }

    float Cell(float width)
    {
        int columns = Math.Max(1, Columns);
        return MathF.Max(1, (width - Spacing * (columns - 1)) / columns);
    }

    float Height(int shown, float cell)
    {
        int columns = Math.Max(1, Columns);
        int rows = (shown + columns - 1) / columns;
        return PaddingTop + rows * cell + Math.Max(0, rows - 1) * Spacing + PaddingBottom;
    }
}
