using System.Numerics;
using Veridan.Engine.Rendering;

namespace Veridan.Engine.Widgets;

/// <summary>
/// A clipped viewport over a larger content child: drag, mouse wheel and inertia. The content's pivot sits at its
/// top-left; its LocalPosition.Y grows as the user scrolls down. Normalised vertical position: 1 at the top, 0 at the end.
/// </summary>
public sealed class ScrollView : Component, IRaycastTarget, IDrawOver
{
    public GameObject? Content;
    public bool Vertical = true;
    public bool Horizontal;
    public bool Inertia = true;
    public float DecelerationRate = 0.135f;
    public float WheelSpeed = 1f;
    public Action<Vector2>? OnValueChanged;

    /// <summary>Draws a thin indicator along the right edge while the content is taller than the view.</summary>
    public bool ShowIndicator = true;
    public Color IndicatorColor = new(0, 0, 0, 0.25f);

    Vector2 _velocity, _dragStartPointer, _dragStartOffset, _lastOffset, _prevDragOffset;
    bool _dragging;
    double _lastMove = -10;

    public bool BlocksPointer => true;
    public bool IsDragging => _dragging;

    /// <summary>How far the content is scrolled, in units: x to the right, y downwards.</summary>
    public Vector2 Offset
    {
        get
        {
            var p = Content?.Rect.AnchoredPosition ?? Vector2.Zero;
            return new Vector2(-p.X, p.Y);
        }
        set
        {
            if (Content == null) return;
            var p = Content.Rect.AnchoredPosition;
            Content.Rect.AnchoredPosition = new Vector2(Horizontal ? -value.X : p.X, Vertical ? value.Y : p.Y);
        }
    }

    public Vector2 MaxOffset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var view = GameObject.Rect.Size;
            var content = Content.Rect.Size;
            return new Vector2(MathF.Max(0, content.X - view.X), MathF.Max(0, content.Y - view.Y));
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            float max = MaxOffset.Y;
            if (max <= 0) return Offset.Y <= 0 ? 1 : 0;
            return Math.Clamp(1 - Offset.Y / max, 0, 1);
        }
        set => Offset = new Vector2(Offset.X, (1 - Math.Clamp(value, 0, 1)) * MaxOffset.Y);
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            float max = MaxOffset.X;
            if (max <= 0) return Offset.X <= 0 ? 0 : 1;
            return Math.Clamp(Offset.X / max, 0, 1);
        }
        set => Offset = new Vector2(Math.Clamp(value, 0, 1) * MaxOffset.X, Offset.Y);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void ScrollBy(float dy) { _velocity = Vector2.Zero; Offset = Clamp(Offset + new Vector2(0, dy)); }
    public void ScrollToTop() { _velocity = Vector2.Zero; Offset = new Vector2(Offset.X, 0); }
    public void ScrollToEnd() { _velocity = Vector2.Zero; Offset = new Vector2(Offset.X, MaxOffset.Y); }

    /// <summary>Scrolls just enough to bring a descendant's rectangle inside the viewport (used by automation).</summary>
    public void BringIntoView(GameObject target)
    {
        var view = GameObject.Rect.WorldRect;
        var r = target.Rect.WorldRect;
        float sy = GameObject.Rect.WorldScale.Y, sx = GameObject.Rect.WorldScale.X;
        var o = Offset;
        if (Vertical)
        {
            if (r.Y < view.Y) o.Y -= (view.Y - r.Y) / sy + 8;
            else if (r.Bottom > view.Bottom) o.Y += MathF.Min(r.Y - view.Y, r.Bottom - view.Bottom) / sy + 8;
        }
        if (Horizontal)
        {
            if (r.X < view.X) o.X -= (view.X - r.X) / sx + 8;
            else if (r.Right > view.Right) o.X += MathF.Min(r.X - view.X, r.Right - view.Right) / sx + 8;
        }
        _velocity = Vector2.Zero;
        Offset = Clamp(o);
    }

    /// <summary>Scrolls so a laid-out descendant's top edge stands at the top of the viewport, as far as the content allows.</summary>
    public void ScrollToTopOf(GameObject target)
    {
        if (!Vertical) return;
        float sy = MathF.Max(GameObject.Rect.WorldScale.Y, 1e-4f);
        var o = Offset;
        o.Y += (target.Rect.WorldRect.Y - GameObject.Rect.WorldRect.Y) / sy;
        _velocity = Vector2.Zero;
        Offset = Clamp(o);
    }

    internal void OnWheel(float dy)
    {
        _velocity = Vector2.Zero;
        var d = dy * WheelSpeed;
        Offset = Clamp(Offset + (Vertical ? new Vector2(0, d) : new Vector2(d, 0)));
        _lastMove = Runtime.Time.Time;
    }

    internal void BeginDrag(Vector2 pointer)
    {
        _dragging = true;
        _dragStartPointer = pointer;
        _dragStartOffset = Offset;
        _prevDragOffset = Offset;
        _velocity = Vector2.Zero;
    }

    internal void Drag(Vector2 pointer)
    {
        var s = GameObject.Rect.WorldScale;
        var d = (pointer - _dragStartPointer) / new Vector2(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f));
        // The content follows the finger: moving it up (d.Y < 0) scrolls further down the list.
        Offset = Clamp(_dragStartOffset - new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0));
        _lastMove = Runtime.Time.Time;
    }

    internal void EndDrag() => _dragging = false;

    protected internal override void Update()
    {
        if (Content == null) return;
        float dt = Runtime.Time.DeltaTime;
        var o = Offset;
        if (_dragging)
        {
            if (dt > 0) _velocity = Vector2.Lerp(_velocity, (o - _prevDragOffset) / dt, 0.5f);
            _prevDragOffset = o;
        }
        else if (o != _lastOffset)
        {
            // The content was placed from outside (a reset to the top, a new chapter): the old motion is over.
            _velocity = Vector2.Zero;
        }
        else if (Inertia && _velocity != Vector2.Zero)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            o += _velocity * dt;
        }
        var clamped = Clamp(o);
        if (clamped != o) _velocity = Vector2.Zero;
        if (clamped != Offset) Offset = clamped;
        if (clamped != _lastOffset)
        {
            _lastOffset = clamped;
            _lastMove = Runtime.Time.Time;
            OnValueChanged?.Invoke(NormalizedPosition);
        }
    }

    Vector2 Clamp(Vector2 o)
    {
        var max = MaxOffset;
        return new Vector2(Horizontal ? Math.Clamp(o.X, 0, max.X) : o.X, Vertical ? Math.Clamp(o.Y, 0, max.Y) : o.Y);
    }

    public void DrawOver(DrawList list, RectF rect, float alpha, float scale)
    {
        if (!ShowIndicator || !Vertical || Content == null) return;
        var max = MaxOffset.Y;
        if (max <= 0) return;
        double idle = Runtime.Time.Time - _lastMove;
        // The indicator stays 0.8 s after the last move, then fades: the fade's start is the next change.
        if (idle < 0.8) Runtime.WakeAt(_lastMove + 0.8);
        float fade = idle < 0.8 ? 1f : (float)Math.Max(0, 1 - (idle - 0.8) / 0.4);
        if (fade <= 0) return;
        float viewH = GameObject.Rect.Size.Y, contentH = Content.Rect.Size.Y;
        float barH = MathF.Max(60, viewH * viewH / contentH) * scale;
        float y = rect.Y + (rect.Height - barH) * (Offset.Y / max);
        list.AddRect(new RectF(rect.Right - 10 * scale, y, 6 * scale, barH), IndicatorColor.MultiplyAlpha(alpha * fade), 3 * scale);
    }

    protected internal override void RemapAfterClone(CloneMap map) => Content = map.Map(Content);
}
