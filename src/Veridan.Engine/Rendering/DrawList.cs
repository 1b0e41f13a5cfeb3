namespace Veridan.Engine.Rendering;

public enum DrawKind : byte { Rect, Text, PushClip, PopClip, Ring }

/// <summary>One drawing step, in canvas units (y down). Text refers to a laid-out label; Scale is the node's cumulative scale.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    public float Radius;
    public float Scale;
    public float Thickness;   // of a ring's line
    public Text.TextLayout? Text;
}

/// <summary>The frame's drawing steps. Reused from frame to frame; grows but never shrinks, so steady frames allocate nothing.</summary>
public sealed class DrawList
{
    DrawCommand[] _items = new DrawCommand[256];
    int _count;

    public int Count => _count;
    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, _count);

    public void Clear()
    {
        // Drop text references so laid-out labels of a replaced scene can be collected.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public void AddRect(RectF rect, Color color, float radius = 0)
    {
        if (color.A <= 0) return;
        ref var c = ref Next();
        c.Kind = DrawKind.Rect; c.Rect = rect; c.Color = color; c.Radius = radius; c.Scale = 1;
    }

    /// <summary>The outline of a rounded rectangle: a line `thickness` units wide just inside `rect`.</summary>
    public void AddRing(RectF rect, Color color, float radius, float thickness)
    {
        if (color.A <= 0 || thickness <= 0) return;
        ref var c = ref Next();
        c.Kind = DrawKind.Ring; c.Rect = rect; c.Color = color; c.Radius = radius; c.Scale = 1; c.Thickness = thickness;
    }

    public void AddText(Text.TextLayout layout, RectF rect, Color color, float scale)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Text; c.Rect = rect; c.Color = color; c.Text = layout; c.Scale = scale;
    }

    public void PushClip(RectF rect)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.PushClip; c.Rect = rect;
    }

    public void PopClip()
    {
        ref var c = ref Next();
        c.Kind = DrawKind.PopClip;
    }

    ref DrawCommand Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_count++];
    }
}
