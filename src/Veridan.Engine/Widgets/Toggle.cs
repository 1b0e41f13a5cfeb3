/*
 * Keeps a boolean that clicks flip and a separate knob position that Update eases towards it, from
 * which Draw takes both the track's colour blend and the knob's place.
 */
using Veridan.Engine.Rendering;

namespace Veridan.Engine.Widgets;

/// <summary>An on/off switch drawn as a track and a knob at the right of its rectangle.</summary>
public sealed class Toggle : Component, IPointerHandler, IDrawable
{
    bool _on;
    float _knob;          // 0 off .. 1 on, eased
    public Color OnColor = Color.Hex("#3B6FD8");
    public Color OffColor = new(0, 0, 0, 0.22f);
    public Color KnobColor = Color.White;
    public float SwitchWidth = 110, SwitchHeight = 64;
    public Action<bool>? OnValueChanged;
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _on;
        set { if (value == _on) return; _on = value; OnValueChanged?.Invoke(value); }
    }

    /// <summary>
    /// Moves the knob at once too, so the switch shows the new state without sliding.
    /// </summary>
    public void SetIsOnWithoutNotify(bool on) { _on = on; _knob = on ? 1 : 0; }

    protected internal override void Start() => _knob = _on ? 1 : 0;

    void IPointerHandler.OnClick() => IsOn = !IsOn;

    protected internal override void Update()
    {
        float target = _on ? 1 : 0;
        // Capping the factor at 1 stops a long frame overshooting; a 0.02 s frame covers 28% of
        // the gap.
        _knob += (target - _knob) * Math.Min(1f, Runtime.Time.DeltaTime * 14f);
        if (MathF.Abs(target - _knob) < 0.01f) _knob = target;
    }

    public void Draw(DrawList list, RectF rect, float alpha, float scale)
    {
        float w = SwitchWidth * scale, h = SwitchHeight * scale;
        var track = new RectF(rect.Right - w - 8 * scale, rect.Center.Y - h / 2, w, h);
        list.AddRect(track, Color.Lerp(OffColor, OnColor, _knob).MultiplyAlpha(alpha), h / 2);
        float d = h - 10 * scale;
        // Travel is the track less the knob and both 5-unit margins: by default 110 - 54 - 10 = 46
        // at scale 1.
        float x = track.X + 5 * scale + (w - d - 10 * scale) * _knob;
        list.AddRect(new RectF(x, track.Y + 5 * scale, d, d), KnobColor.MultiplyAlpha(alpha), d / 2);
    }
}
