/*
 * Pointer presses and drags become a fraction of the bar's world width, which the Value setter
 * clamps, stores and reports, and Draw then scales the fill's width by it.
 */
using System.Numerics;
using Veridan.Engine.Rendering;

namespace Veridan.Engine.Widgets;

/// <summary>A bar with a value from 0 to 1 (a progress bar unless Interactable).</summary>
public sealed class Slider : Component, IDrawable, IPointerHandler
{
    float _value;
    public Color TrackColor = new(0, 0, 0, 0.1f);
    public Color FillColor = Color.Black;
    public float Radius = 4;
    public bool Interactable { get; set; }
    public Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp passes NaN through, and NaN never equals itself, so without this test
            // repeated NaN writes would each notify.
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public void Draw(DrawList list, RectF rect, float alpha, float scale)
    {
        list.AddRect(rect, TrackColor.MultiplyAlpha(alpha), Radius * scale);
        if (_value > 0) list.AddRect(rect with { Width = rect.Width * _value }, FillColor.MultiplyAlpha(alpha), Radius * scale);
    }

    void IPointerHandler.OnPointerDown(Vector2 p) => SetFromPointer(p);
    void IPointerHandler.OnPointerDrag(Vector2 p) => SetFromPointer(p);
    void IPointerHandler.OnClick() { }

    void SetFromPointer(Vector2 p)
    {
        if (!Interactable) return;
        var r = GameObject.Rect.WorldRect;
        // Pressing 50 units into a 200-wide bar gives 0.25; the width test avoids dividing by
        // zero.
        if (r.Width > 0) Value = (p.X - r.X) / r.Width;
    }
}
