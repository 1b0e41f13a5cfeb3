using Veridan.Engine.Rendering;
using Veridan.Engine.Text;

namespace Veridan.Engine.Widgets;

public enum FontFamily { Sans, Serif }
public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A text label with rich-text tags. (Provisional measuring: the text engine replaces it.)</summary>
public sealed class Label : Component, IDrawable
{
    string _text = "";
    string? _plain;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (value == _text) return; _text = value; _plain = null; }
    }

    public Color Color { get; set; } = Color.Black;
    public float FontSize { get; set; } = 40;
    public FontFamily Family { get; set; }
    public bool Bold { get; set; }
    public bool Italic { get; set; }
    public TextAlign Align { get; set; }
    public VerticalAlign VAlign { get; set; }
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>The text as shown, tags stripped.</summary>
    public string PlainText => _plain ??= RichText ? System.Text.RegularExpressions.Regex.Replace(_text, "<[^<>]*>", "") : _text;

    public float MeasureWidth(ReadOnlySpan<char> plain) => plain.Length * FontSize * 0.55f;

    public float PreferredWidth() => MeasureWidth(PlainText);

    public float PreferredHeight(float width)
    {
        if (PlainText.Length == 0) return FontSize * LineSpacing;
        int lines = Math.Max(1, (int)MathF.Ceiling(MeasureWidth(PlainText) / MathF.Max(1, width)));
        return lines * FontSize * LineSpacing;
    }

    internal void EmitDraw(DrawList list, RectF rect, float alpha, float scale) { }

    public void Draw(DrawList list, RectF rect, float alpha, float scale) => EmitDraw(list, rect, alpha, scale);
}
