using System.Numerics;
using Veridan.Engine.Rendering;

namespace Veridan.Engine.Widgets;

/// <summary>
/// A one-line text field: tap to focus, type (accented letters included), Backspace/Delete, Left/Right/Home/End,
/// Ctrl+V pastes, Enter submits. Every change of the text, also one made by code, fires OnValueChanged.
/// </summary>
public sealed class InputField : Component, IPointerHandler, IDrawOver
{
    string _text = "";
    int _caret;
    double _focusTime;

    /// <summary>How long the caret blinks after the field takes the keyboard or a key is typed.</summary>
    public const double BlinkSeconds = 10;

    /// <summary>The label that shows the text (a child) and the one that shows the placeholder.</summary>
    public Label? TextLabel;
    public Label? PlaceholderLabel;
    public Color CaretColor = Color.Black;
    public int CharacterLimit = 200;

    public Action<string>? OnValueChanged;
    public Action<string>? OnEndEdit;
    public Action<string>? OnSubmit;

    public bool Interactable { get; set; } = true;
    public bool IsFocused => GameObject.Runtime?.Focused == this;
    public int CaretIndex => _caret;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public string Placeholder
    {
        get => PlaceholderLabel?.Text ?? "";
        set { if (PlaceholderLabel != null) PlaceholderLabel.Text = value; }
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    void SetText(string value, bool notify)
    {
        if (value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (!IsFocused) _caret = _text.Length;
        Refresh();
        if (notify) OnValueChanged?.Invoke(_text);
    }

    protected internal override void Awake() => Refresh();

    void Refresh()
    {
        if (TextLabel != null) { TextLabel.RichText = false; TextLabel.Text = _text; }
        PlaceholderLabel?.GameObject.SetActive(_text.Length == 0);
    }

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() => Runtime.Events.Focus(this);

    void IPointerHandler.OnClick() { }

    internal void OnFocus()
    {
        _caret = _text.Length;
        _focusTime = GameObject.Runtime?.Time.Time ?? 0;
    }

    internal void OnBlur() => OnEndEdit?.Invoke(_text);

    internal void HandleKeyboard(Input input)
    {
        // Typing keeps the caret shown, and its blinking starts again from there.
        if (input.TypedBuffer.Length > 0 || input.PasteRequested || input.KeysThisFrame.Count > 0)
            _focusTime = Runtime.Time.Time;
        var typed = input.TypedBuffer;
        if (typed.Length > 0)
        {
            for (int i = 0; i < typed.Length; i++)
            {
                char ch = typed[i];
                if (char.IsControl(ch)) continue;
                Insert(ch.ToString());
            }
        }
        if (input.PasteRequested)
        {
            var clip = Runtime.Platform.Clipboard.GetText();
            if (!string.IsNullOrEmpty(clip)) Insert(clip.ReplaceLineEndings(" "));
        }
        foreach (var k in input.KeysThisFrame)
        {
            switch (k)
            {
                case Key.Backspace:
                    if (_caret > 0) { _caret--; SetText(_text.Remove(_caret, 1), true); }
                    input.Consume(k); break;
                case Key.Delete:
                    if (_caret < _text.Length) SetText(_text.Remove(_caret, 1), true);
                    input.Consume(k); break;
                case Key.Left: _caret = Math.Max(0, _caret - 1); input.Consume(k); break;
                case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); input.Consume(k); break;
                case Key.Home: _caret = 0; input.Consume(k); break;
                case Key.End: _caret = _text.Length; input.Consume(k); break;
                case Key.Enter:
                    input.Consume(k);
                    OnSubmit?.Invoke(_text);
                    break;
            }
        }
    }

    void Insert(string s)
    {
        if (_text.Length + s.Length > CharacterLimit) s = s[..Math.Max(0, CharacterLimit - _text.Length)];
        if (s.Length == 0) return;
        var next = _text.Insert(_caret, s);
        _caret += s.Length;
        SetText(next, true);
    }

    public void DrawOver(DrawList list, RectF rect, float alpha, float scale)
    {
        if (!IsFocused || TextLabel == null) return;
        double t = Runtime.Time.Time - _focusTime;
        // The caret blinks every half second for a while after the last key, then stays: a window left with a field
        // in focus comes to rest. While it blinks, the next change is due at the next half-second turn.
        if (t < BlinkSeconds)
        {
            Runtime.WakeAt(_focusTime + (Math.Floor(t * 2) + 1) / 2);
            if ((int)(t * 2) % 2 == 1) return;
        }
        var lr = TextLabel.GameObject.Rect.WorldRect;
        float x = lr.X + TextLabel.MeasureWidth(_text.AsSpan(0, _caret)) * scale;
        float h = TextLabel.FontSize * 1.15f * scale;
        list.AddRect(new RectF(MathF.Min(x, lr.Right), lr.Center.Y - h / 2, 3 * scale, h), CaretColor.MultiplyAlpha(alpha));
    }

    protected internal override void RemapAfterClone(CloneMap map)
    {
        TextLabel = map.Map(TextLabel);
        PlaceholderLabel = map.Map(PlaceholderLabel);
    }
}
