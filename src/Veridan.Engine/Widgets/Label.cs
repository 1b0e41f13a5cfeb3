using Veridan.Engine.Rendering;
using Veridan.Engine.Text;

namespace Veridan.Engine.Widgets;

public enum FontFamily { Sans, Serif }
public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label. Its text may carry &lt;size=N&gt;, &lt;color=#RRGGBB&gt;, &lt;b&gt; and &lt;i&gt; tags (unless RichText is
/// off); sizes are canvas units. Layout is cached and only redone when text, style or width change.
/// </summary>
public sealed class Label : Component, IDrawable
{
    TextBlock _block = new();

    public string Text
    {
        get => _block.Text;
        set
        {
            if (ReferenceEquals(_block.Text, value) || _block.Text == value) return;
            _block.Text = value;
            Changed();
        }
    }

    /// <summary>
    /// Sets text parsed and laid out ahead (<see cref="PreparedText.Prepare"/> with this label's <see cref="ShapeFor"/>):
    /// the same as setting <see cref="Text"/>, without the text work when the label's shape has not changed since.
    /// </summary>
    public void SetText(PreparedText prepared)
    {
        if (ReferenceEquals(_block.Text, prepared.Text) || _block.Text == prepared.Text) return;
        _block.SetPrepared(prepared);
        Changed();
    }

    /// <summary>
    /// Takes its own text laid out ahead in its present shape (after its size changed, the text prepared on a worker):
    /// no text work when the label next lays out. False when text or shape changed since; the label then lays the text
    /// out itself when asked, as ever.
    /// </summary>
    public bool TryAdoptLayout(PreparedText prepared) => _block.TryAdopt(prepared);

    /// <summary>How this label lays its text out at a width: what a worker needs to prepare text for it.</summary>
    public TextShape ShapeFor(float width) => _block.Shape(width);

    /// <summary>The width the next layout pass gives this label, worked out even before it was ever laid out.</summary>
    public float ExpectedWidth() => GameObject?.Runtime is { } rt ? Layout.WidthOf(GameObject, rt.CanvasSize) : GameObject?.Rect.LocalRect.Width ?? 0;

    // Whatever can change the text's size tells the stacks above it to arrange again.
    void Changed() => GameObject?.LayoutChanged();

    /// <summary>The colour of text that no colour tag covers.</summary>
    public Color Color { get; set; } = Color.Black;

    public float FontSize { get => _block.Size; set { if (_block.Size == value) return; _block.Size = value; Changed(); } }

    public FontFamily Family
    {
        get => _block.Style.Family;
        set
        {
            if (Family == value) return;
            _block.Style = _block.Style with { Family = value };
            Changed();
        }
    }

    public bool Bold
    {
        get => _block.Style.Bold;
        set
        {
            if (Bold == value) return;
            _block.Style = _block.Style with { Bold = value };
            Changed();
        }
    }

    public bool Italic
    {
        get => _block.Style.Italic;
        set
        {
            if (Italic == value) return;
            _block.Style = _block.Style with { Italic = value };
            Changed();
        }
    }

    public TextAlign Align { get => _block.Align; set { if (_block.Align == value) return; _block.Align = value; Changed(); } }
    public VerticalAlign VAlign { get; set; }
    public bool Wrap { get => _block.Wrap; set { if (_block.Wrap == value) return; _block.Wrap = value; Changed(); } }

    /// <summary>When off, tags are shown as typed (text fields, icon glyphs).</summary>
    public bool RichText { get => _block.Rich; set { if (_block.Rich == value) return; _block.Rich = value; Changed(); } }

    /// <summary>Line height as a multiple of the line's largest font size.</summary>
    public float LineSpacing { get => _block.LineSpacing; set { if (_block.LineSpacing == value) return; _block.LineSpacing = value; Changed(); } }

    /// <summary>Multiplies the sizes of the text's size tags (a verse number keeps its share of a larger verse).</summary>
    public float SizeTagScale
    {
        get => _block.TagScale;
        set
        {
            float before = _block.TagScale;
            _block.TagScale = value;
            // The text grows or shrinks with it: the stacks above arrange again (an unusable scale is not taken).
            if (_block.TagScale != before) Changed();
        }
    }

    /// <summary>The text as shown, tags stripped.</summary>
    public string PlainText => _block.Plain;

    /// <summary>The width of the widest line, unwrapped, in canvas units.</summary>
    public float PreferredWidth() => _block.PreferredWidth();

    /// <summary>The height of the text wrapped in the given width.</summary>
    public float PreferredHeight(float width) => _block.PreferredHeight(width);

    /// <summary>The width of unmarked text on one line in this label's style (a caret's offset in a text field).</summary>
    public float MeasureWidth(ReadOnlySpan<char> plain) => _block.MeasureWidth(plain);

    /// <summary>The layout drawn for a width (canvas units, unscaled); cached.</summary>
    public TextLayout LayoutFor(float width) => _block.LayoutFor(width);

    /// <summary>Adds this label's text to the frame: rect is the world rectangle (scale included), y down.</summary>
    internal void EmitDraw(DrawList list, RectF rect, float alpha, float scale)
    {
        if (scale <= 0 || !float.IsFinite(scale)) return;
        // Tagged colours are multiplied by this alpha too, so a faded label fades whole.
        var color = Color.MultiplyAlpha(alpha);
        if (color.A <= 0) return;
        var layout = _block.LayoutFor(rect.Width / scale);
        if (layout.Lines.Length == 0 || layout.Glyphs.Length == 0) return;
        float room = rect.Height / scale - layout.Height;
        float offset = VAlign switch { VerticalAlign.Middle => room / 2, VerticalAlign.Bottom => room, _ => 0 };
        list.AddText(layout, new RectF(rect.X, rect.Y + offset * scale, rect.Width, layout.Height * scale), color, scale);
    }

    public void Draw(DrawList list, RectF rect, float alpha, float scale) => EmitDraw(list, rect, alpha, scale);

    protected internal override Component CloneForCopy()
    {
        var c = (Label)base.CloneForCopy();
        c._block = _block.Clone();
        return c;
    }
}
