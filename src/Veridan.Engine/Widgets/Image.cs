using Veridan.Engine.Rendering;

namespace Veridan.Engine.Widgets;

/// <summary>A filled (optionally rounded) rectangle. Catches taps unless RaycastTarget is off.</summary>
public sealed class Image : Component, IDrawable, IRaycastTarget
{
    public Color Color = Color.White;
    public float Radius;
    public bool RaycastTarget = true;

    /// <summary>Paints the whole canvas rather than its own rectangle: a screen's paper or a backdrop beyond a centred column.</summary>
    public bool FillsCanvas;

    public bool BlocksPointer => RaycastTarget;

    /// <summary>Multiplies the colour while a button on this object is held.</summary>
    internal float Tint = 1f;

    public void Draw(DrawList list, RectF rect, float alpha, float scale)
    {
        var c = Tint < 1f ? new Color(Color.R * Tint, Color.G * Tint, Color.B * Tint, Color.A) : Color;
        if (FillsCanvas && GameObject.Runtime is { } rt) rect = new RectF(0, 0, rt.CanvasSize.X, rt.CanvasSize.Y);
        list.AddRect(rect, c.MultiplyAlpha(alpha), Radius * scale);
    }
}
