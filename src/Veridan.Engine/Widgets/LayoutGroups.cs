using System.Numerics;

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
public sealed class VerticalLayout : Component, ILayoutGroup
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
    float _width = float.NaN, _settings = float.NaN;
    Vector2 _natural;
    float[] _tops = Array.Empty<float>(), _bottoms = Array.Empty<float>();
    int _count;
    bool _ordered;
    // Children whose height is their own rectangle's: no stamp covers that, so they are compared every frame.
    readonly List<(GameObject Child, float Height)> _ownHeights = new();

    /// <summary>Whether the last Arrange kept the arrangement before it (the children were not touched).</summary>
    internal bool Kept { get; private set; }

    /// <summary>The children last visited by a layout pass that skipped those far from the viewport; -1: all were.</summary>
    internal int VisitedFirst = -1, VisitedEnd = -1;

    float Settings => PaddingLeft + 3 * PaddingRight + 7 * PaddingTop + 13 * PaddingBottom + 31 * Spacing;

    public Vector2 Arrange(GameObject container, float width, float height)
    {
        var kids = container.ChildList;
        if (container.LayoutStamp == _stamp && width == _width && kids.Count == _count && Settings == _settings && OwnHeightsKept())
        {
            Kept = true;
            return _natural;
        }
        Kept = false;
        if (_tops.Length < kids.Count)
        {
            _tops = new float[kids.Count];
            _bottoms = new float[kids.Count];
        }
        _ownHeights.Clear();
        _ordered = true;
        float y = PaddingTop;
        float inner = width - PaddingLeft - PaddingRight;
        bool first = true;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            _tops[i] = _bottoms[i] = y;
            if (!c.ActiveSelf) continue;
            var le = c.LayoutElement;
            if (le != null && le.Ignore) { _ordered = false; continue; }
            if (!first) y += Spacing;
            first = false;
            float h = Layout.PreferredHeight(c, inner);
            if (Layout.TakesOwnHeight(c)) _ownHeights.Add((c, h));
            var r = c.Rect;
            r.AnchorMin = new(0, 1); r.AnchorMax = new(1, 1); r.Pivot = new(0.5f, 1);
            r.SizeDelta = new(-(PaddingLeft + PaddingRight), h);
            r.AnchoredPosition = new((PaddingLeft - PaddingRight) / 2, -y);
            _tops[i] = y;
            y += h;
            _bottoms[i] = y;
        }
        var natural = new Vector2(width, y + PaddingBottom);
        // A stack inside a stack: the outer one sized this one by the height it asked for, which has just changed in a
        // way no stamp saw (a child's own rectangle), so the outer one arranges again on the next frame.
        if (_stamp >= 0 && natural != _natural && container.Parent?.LayoutGroup is VerticalLayout) container.LayoutChanged();
        _natural = natural;
        _stamp = container.LayoutStamp;
        _width = width;
        _count = kids.Count;
        _settings = Settings;
        VisitedFirst = VisitedEnd = -1;
        return _natural;
    }

    bool OwnHeightsKept()
    {
        foreach (var (child, h) in _ownHeights)
            if (child.Rect.SizeDelta.Y != h) return false;
        return true;
    }

    /// <summary>
    /// The children whose slots lie within a viewport's height of it (container units from its top), from the last
    /// arrangement; false when the stack can't tell (children placed by their own rectangles).
    /// </summary>
    internal bool TryNear(float top, float bottom, out int first, out int end)
    {
        first = 0;
        end = _count;
        if (!_ordered || _count == 0 || !(bottom >= top)) return false;
        float margin = bottom - top;
        top -= margin;
        bottom += margin;
        // Slots only grow downwards: the first child ending at or below the top, the first starting below the bottom.
        int lo = 0, hi = _count;
        while (lo < hi) { int mid = (lo + hi) >>> 1; if (_bottoms[mid] < top) lo = mid + 1; else hi = mid; }
        first = lo;
        hi = _count;
        while (lo < hi) { int mid = (lo + hi) >>> 1; if (_tops[mid] <= bottom) lo = mid + 1; else hi = mid; }
        end = lo;
        return true;
    }

    internal float NaturalHeight(GameObject container, float width)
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
            y += Layout.PreferredHeight(c, inner);
        }
        return y + PaddingBottom;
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

    public Vector2 Arrange(GameObject container, float width, float height)
    {
        float x = PaddingLeft;
        bool first = true;
        foreach (var c in container.ChildList)
        {
            if (!c.ActiveSelf) continue;
            var le = c.LayoutElement;
            if (le != null && le.Ignore) continue;
            if (!first) x += Spacing;
            first = false;
            var r = c.Rect;
            float w = r.SizeDelta.X;
            r.AnchorMin = new(0, 0.5f); r.AnchorMax = new(0, 0.5f); r.Pivot = new(0.5f, 0.5f);
            r.AnchoredPosition = new(x + w / 2, 0);
            x += w;
        }
        return new Vector2(x + PaddingRight, height);
    }
}

/// <summary>
/// Lays the active children out as a grid of square cells, <see cref="Columns"/> to a row, from the top left; the cells
/// share the container's width. The container takes the grid's height (a scroll view's content).
/// </summary>
public sealed class GridLayout : Component, ILayoutGroup
{
    public int Columns = 6;
    public float Spacing = 20;
    public float PaddingTop, PaddingBottom;

    public bool FitsHeight => true;
    public bool FitsWidth => false;

    public Vector2 Arrange(GameObject container, float width, float height)
    {
        int columns = Math.Max(1, Columns);
        float cell = MathF.Max(1, (width - Spacing * (columns - 1)) / columns);
        int k = 0;
        var kids = container.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.ActiveSelf) continue;
            int col = k % columns, row = k / columns;
            c.Rect.TopLeft(col * (cell + Spacing), PaddingTop + row * (cell + Spacing), cell, cell);
            k++;
        }
        int rows = (k + columns - 1) / columns;
        return new Vector2(width, PaddingTop + rows * cell + Math.Max(0, rows - 1) * Spacing + PaddingBottom);
    }
}
