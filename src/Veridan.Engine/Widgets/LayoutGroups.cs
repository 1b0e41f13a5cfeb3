using System.Numerics;

namespace Veridan.Engine.Widgets;

/// <summary>Overrides how tall an object asks to be inside a stack.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>A fixed height; negative means "ask the content".</summary>
    public float PreferredHeight = -1;
    public float MinHeight;
    /// <summary>A label on this object sizes it by its wrapped text.</summary>
    public bool FitText = true;
    /// <summary>Left out of its parent's stack (placed by its own rectangle).</summary>
    public bool Ignore;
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

    public Vector2 Arrange(GameObject container, float width, float height)
    {
        float y = PaddingTop;
        float inner = width - PaddingLeft - PaddingRight;
        var kids = container.ChildList;
        bool first = true;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.ActiveSelf) continue;
            var le = c.LayoutElement;
            if (le != null && le.Ignore) continue;
            if (!first) y += Spacing;
            first = false;
            float h = Layout.PreferredHeight(c, inner);
            var r = c.Rect;
            r.AnchorMin = new(0, 1); r.AnchorMax = new(1, 1); r.Pivot = new(0.5f, 1);
            r.SizeDelta = new(-(PaddingLeft + PaddingRight), h);
            r.AnchoredPosition = new((PaddingLeft - PaddingRight) / 2, -y);
            y += h;
        }
        return new Vector2(width, y + PaddingBottom);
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
