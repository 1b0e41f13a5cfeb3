using System.Numerics;

namespace Veridan.Engine;

/// <summary>
/// Where an object sits inside its parent's rectangle. Anchors and pivot run 0..1 from the bottom-left corner and
/// AnchoredPosition's y grows upwards, so a list's content that is pulled up by scrolling has a positive y.
/// </summary>
public sealed class RectTransform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (value == _sizeDelta) return;
            _sizeDelta = value;
            Interlocked.Increment(ref _sizeEpoch);
        }
    }

    Vector2 _sizeDelta = new(100, 100);

    /// <summary>
    /// Changes whenever any rectangle's size changes: a stack of rows that are their own height compares those heights
    /// only when it has moved, not every row on every frame. One count for every thread, so no change is missed by a
    /// scene whose frames move between threads; a change elsewhere only costs one comparison.
    /// </summary>
    internal static int SizeEpoch => _sizeEpoch;

    static int _sizeEpoch;
    public Vector2 LocalScale = Vector2.One;

    /// <summary>The widest the rectangle grows, in its parent's units; a wider span keeps it at this width, centred (a reading column in a wide window).</summary>
    public float MaxWidth = float.PositiveInfinity;

    /// <summary>The local position as screens read and write it; the same as AnchoredPosition.</summary>
    public Vector2 LocalPosition { get => AnchoredPosition; set => AnchoredPosition = value; }

    // Results of the last layout pass.
    internal RectF LocalRect;      // in the parent's unscaled units, from the parent's top-left, y down
    internal Vector2 WorldOrigin;  // canvas position of this rectangle's top-left corner
    internal Vector2 WorldScale = Vector2.One;

    /// <summary>The rectangle on the canvas after the last layout, scale included (y down).</summary>
    public RectF WorldRect => new(WorldOrigin.X, WorldOrigin.Y, LocalRect.Width * WorldScale.X, LocalRect.Height * WorldScale.Y);

    /// <summary>Size in own units after the last layout.</summary>
    public Vector2 Size => new(LocalRect.Width, LocalRect.Height);

    internal void CopyFrom(RectTransform o)
    {
        AnchorMin = o.AnchorMin; AnchorMax = o.AnchorMax; Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition; SizeDelta = o.SizeDelta; LocalScale = o.LocalScale; MaxWidth = o.MaxWidth;
        LocalRect = o.LocalRect; WorldOrigin = o.WorldOrigin; WorldScale = o.WorldScale;
    }

    /// <summary>Computes the local rectangle inside a parent of the given size (y down from the parent's top-left).</summary>
    internal RectF Resolve(Vector2 parentSize)
    {
        float left = AnchorMin.X * parentSize.X, right = AnchorMax.X * parentSize.X;
        float top = (1 - AnchorMax.Y) * parentSize.Y, bottom = (1 - AnchorMin.Y) * parentSize.Y;
        float w = right - left + SizeDelta.X, h = bottom - top + SizeDelta.Y;
        float pivotX = left + (right - left) * Pivot.X + AnchoredPosition.X;
        float pivotY = top + (bottom - top) * (1 - Pivot.Y) - AnchoredPosition.Y;
        float x = pivotX - w * Pivot.X;
        if (w > MaxWidth)
        {
            x += (w - MaxWidth) / 2;
            w = MaxWidth;
        }
        return new RectF(x, pivotY - h * (1 - Pivot.Y), w, h);
    }

    // ---- Placement helpers for scene builders (canvas units, y measured downwards from the parent's top) ----

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>A band across the parent's width, `top` below the parent's top edge, `height` tall.</summary>
    public RectTransform TopBand(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = new(0, 1); AnchorMax = new(1, 1); Pivot = new(0.5f, 1);
        SizeDelta = new(-(left + right), height);
        AnchoredPosition = new((left - right) / 2, -top);
        return this;
    }

    /// <summary>A band across the parent's width, `bottom` above the parent's bottom edge.</summary>
    public RectTransform BottomBand(float bottom, float height, float left = 0, float right = 0)
    {
        AnchorMin = new(0, 0); AnchorMax = new(1, 0); Pivot = new(0.5f, 0);
        SizeDelta = new(-(left + right), height);
        AnchoredPosition = new((left - right) / 2, bottom);
        return this;
    }

    /// <summary>A strip down the parent's whole height at its right edge, `width` wide (a row's trailing button).</summary>
    public RectTransform RightStrip(float width)
    {
        AnchorMin = new(1, 0); AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(width, 0);
        AnchoredPosition = new(-width / 2, 0);
        return this;
    }

    /// <summary>Fills the parent between `top` and `bottom` margins, inset left and right.</summary>
    public RectTransform Between(float top, float bottom, float left = 0, float right = 0) => Stretch(left, top, right, bottom);

    /// <summary>A fixed box whose top-left sits at (x, y) from the parent's top-left.</summary>
    public RectTransform TopLeft(float x, float y, float width, float height)
    {
        AnchorMin = new(0, 1); AnchorMax = new(0, 1); Pivot = new(0, 1);
        SizeDelta = new(width, height); AnchoredPosition = new(x, -y);
        return this;
    }

    /// <summary>A fixed box whose top-right sits `x` from the parent's right edge and `y` below its top.</summary>
    public RectTransform TopRight(float x, float y, float width, float height)
    {
        AnchorMin = new(1, 1); AnchorMax = new(1, 1); Pivot = new(1, 1);
        SizeDelta = new(width, height); AnchoredPosition = new(-x, -y);
        return this;
    }

    /// <summary>A fixed box centred on the parent, offset by (dx, dy) with dy downwards.</summary>
    public RectTransform Centered(float width, float height, float dx = 0, float dy = 0)
    {
        AnchorMin = new(0.5f, 0.5f); AnchorMax = new(0.5f, 0.5f); Pivot = new(0.5f, 0.5f);
        SizeDelta = new(width, height); AnchoredPosition = new(dx, -dy);
        return this;
    }

    /// <summary>A fixed box whose bottom-centre sits `bottom` above the parent's bottom edge.</summary>
    public RectTransform BottomCenter(float width, float height, float bottom, float dx = 0)
    {
        AnchorMin = new(0.5f, 0); AnchorMax = new(0.5f, 0); Pivot = new(0.5f, 0);
        SizeDelta = new(width, height); AnchoredPosition = new(dx, bottom);
        return this;
    }

    /// <summary>A fixed box whose bottom-right sits (x, bottom) in from the parent's bottom-right corner.</summary>
    public RectTransform BottomRight(float x, float bottom, float width, float height)
    {
        AnchorMin = new(1, 0); AnchorMax = new(1, 0); Pivot = new(1, 0);
        SizeDelta = new(width, height); AnchoredPosition = new(-x, bottom);
        return this;
    }
}
