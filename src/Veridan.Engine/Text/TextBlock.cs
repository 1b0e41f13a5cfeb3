using Veridan.Engine.Widgets;

namespace Veridan.Engine.Text;

/// <summary>
/// A label's text with its parse and layouts cached. The markup is parsed when the text changes; a layout is built when
/// text, style or width change and is then reused frame after frame. Two widths are kept, since a row is often measured
/// at one width and drawn at a hair's difference.
/// </summary>
internal sealed class TextBlock
{
    // Widths closer than this are the same width (they drift by float rounding through scaled rectangles).
    const float SameWidth = 0.01f;

    string _text = "";
    bool _rich = true;
    float _size = 40;
    FontStyle _style = new(FontFamily.Sans, false, false);
    TextAlign _align;
    bool _wrap = true;
    float _lineSpacing = 1.25f;
    float _tagScale = 1f;

    RichText? _parsed;
    int _version = 1;                  // bumps whenever layouts go stale
    float _preferredWidth = -1;
    Slot _first, _second;
    bool _secondIsOlder;

    struct Slot
    {
        public TextLayout? Layout;
        public int Version;
        public float Width;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _parsed = null;
            Invalidate();
        }
    }

    public bool Rich
    {
        get => _rich;
        set { if (value == _rich) return; _rich = value; _parsed = null; Invalidate(); }
    }

    public float Size
    {
        get => _size;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, RichText.MinSize, RichText.MaxSize) : _size;
            if (value == _size) return;
            _size = value;
            Invalidate();
        }
    }

    public FontStyle Style
    {
        get => _style;
        set { if (value == _style) return; _style = value; Invalidate(); }
    }

    public TextAlign Align
    {
        get => _align;
        set { if (value == _align) return; _align = value; InvalidateLayouts(); }
    }

    public bool Wrap
    {
        get => _wrap;
        set { if (value == _wrap) return; _wrap = value; InvalidateLayouts(); }
    }

    /// <summary>Multiplies the sizes that size tags give, so a text made larger keeps its proportions.</summary>
    public float TagScale
    {
        get => _tagScale;
        set { if (value == _tagScale || !float.IsFinite(value) || value <= 0) return; _tagScale = value; Invalidate(); }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (value == _lineSpacing || !float.IsFinite(value)) return; _lineSpacing = value; Invalidate(); }
    }

    public RichText Parsed => _parsed ??= _rich ? RichText.Parse(_text) : RichText.Literal(_text);

    public string Plain => Parsed.Plain;

    void Invalidate()
    {
        _preferredWidth = -1;
        InvalidateLayouts();
    }

    void InvalidateLayouts() => _version++;

    /// <summary>The width of the widest line with no wrapping.</summary>
    public float PreferredWidth()
    {
        if (_preferredWidth < 0)
        {
            // Measured unbounded, so the layout of the drawn width is left alone.
            var probe = new TextLayout();
            TextLayoutBuilder.Build(probe, Parsed, Settings(float.PositiveInfinity) with { Align = TextAlign.Left }, FontLibrary.Shared);
            _preferredWidth = probe.Width;
        }
        return _preferredWidth;
    }

    public float PreferredHeight(float width) => LayoutFor(width).Height;

    TextSettings Settings(float width) => new(_size, _style, _align, _wrap, width, _lineSpacing, _tagScale);

    public TextShape Shape(float width) => new(Settings(width), _rich);

    // Field by field: a record's generated equality goes through comparers of the engine's own structs, compiled on
    // their first use, in the frame that hands the prepared text over.
    bool SameShape(in TextSettings s) =>
        s.Size == _size && s.Style.Family == _style.Family && s.Style.Bold == _style.Bold && s.Style.Italic == _style.Italic &&
        s.Align == _align && s.Wrap == _wrap && s.LineSpacing == _lineSpacing && s.TagScale == _tagScale;

    /// <summary>
    /// Takes text parsed and laid out ahead: its parse, and its layout when it was made in this block's shape, stand as
    /// if this block had made them; anything else is made again when asked for.
    /// </summary>
    public void SetPrepared(PreparedText prepared)
    {
        if (string.Equals(prepared.Text, _text, StringComparison.Ordinal)) return;
        Text = prepared.Text;
        if (prepared.Shape.Rich != _rich) return;
        _parsed = prepared.Parsed;
        var settings = prepared.Shape.Settings;
        if (!SameShape(settings)) return;
        // The text changed, so both slots are stale: the first takes the prepared layout, the second keeps its arrays
        // for the next rebuild at another width.
        _first = new Slot { Layout = prepared.Layout, Version = _version, Width = settings.Width };
        _secondIsOlder = true;
    }

    /// <summary>
    /// Takes a layout made ahead for this block's own text in its present shape (the text was laid out again on a worker
    /// after a change of size): it stands as if this block had made it. False, and nothing taken, when the text or the
    /// shape is not this block's now.
    /// </summary>
    public bool TryAdopt(PreparedText prepared)
    {
        var settings = prepared.Shape.Settings;
        if (!string.Equals(prepared.Text, _text, StringComparison.Ordinal) || prepared.Shape.Rich != _rich || !SameShape(settings))
            return false;
        _parsed = prepared.Parsed;
        _first = new Slot { Layout = prepared.Layout, Version = _version, Width = settings.Width };
        _secondIsOlder = true;
        return true;
    }

    /// <summary>The layout for a width: cached, or rebuilt into the older of the two slots.</summary>
    public TextLayout LayoutFor(float width)
    {
        if (Fits(_first, width)) { _secondIsOlder = true; return _first.Layout!; }
        if (Fits(_second, width)) { _secondIsOlder = false; return _second.Layout!; }

        bool useSecond = _first.Layout != null && _first.Version == _version && (_second.Layout == null || _second.Version != _version || _secondIsOlder);
        ref var slot = ref useSecond ? ref _second : ref _first;
        slot.Layout ??= new TextLayout();
        TextLayoutBuilder.Build(slot.Layout, Parsed, Settings(width), FontLibrary.Shared);
        slot.Version = _version;
        slot.Width = width;
        _secondIsOlder = !useSecond;
        return slot.Layout;
    }

    bool Fits(in Slot slot, float width) =>
        slot.Layout != null && slot.Version == _version &&
        (slot.Width == width || MathF.Abs(slot.Width - width) < SameWidth);

    /// <summary>The width of unmarked text in the label's own style, as a line of it would be laid out.</summary>
    public float MeasureWidth(ReadOnlySpan<char> plain) => TextLayoutBuilder.MeasureLine(FontLibrary.Shared, _style, _size, plain);

    /// <summary>A copy with the same settings and its own caches (a copied label must not share layouts).</summary>
    public TextBlock Clone()
    {
        var c = (TextBlock)MemberwiseClone();
        c._first = c._second = default;
        return c;
    }
}
