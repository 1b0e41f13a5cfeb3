using Veridan.Engine.Widgets;

namespace Veridan.Engine.Text;

/// <summary>One character placed by layout: pen position (from the layout's top-left, y down), size in canvas units, face.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    /// <summary>Index of the character in the shown text.</summary>
    public int Source;
    public float X;
    public float Baseline;
    public float Size;
    public float Advance;
    public Color Color;
    public bool HasColor;
    /// <summary>False for spaces and other blanks, which take room but draw nothing.</summary>
    public bool Visible;
    /// <summary>Index of the face in <see cref="TextLayout.Fonts"/>.Faces.</summary>
    public byte Face;
    internal bool BreakAfter;   // a line may end after this character
    internal bool Hangs;        // a space: may run past the line's end and does not count in its width
}

/// <summary>A line of a layout: its glyphs and its box. Width leaves out the spaces the line ends with.</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public int SourceStart;
    public int SourceEnd;
    public float X;
    public float Top;
    public float Height;
    public float Baseline;
    public float Width;
}

/// <summary>What shapes a layout besides the text itself.</summary>
public readonly record struct TextSettings(
    float Size, FontStyle Style, TextAlign Align = TextAlign.Left, bool Wrap = true,
    float Width = float.PositiveInfinity, float LineSpacing = 1.25f, float TagScale = 1f);

/// <summary>
/// A label's text broken into placed glyphs and lines for a given width. Built when text, size or width change and then
/// drawn as it stands every frame; rebuilding reuses its arrays.
/// </summary>
public sealed class TextLayout
{
    PlacedGlyph[] _glyphs = Array.Empty<PlacedGlyph>();
    TextLine[] _lines = Array.Empty<TextLine>();
    int _glyphCount, _lineCount;

    /// <summary>The widest line.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    /// <summary>The width lines were aligned in: the given width, or the widest line when unbounded.</summary>
    public float BoxWidth { get; internal set; }

    public FontLibrary Fonts { get; internal set; } = null!;
    public TextSettings Settings { get; internal set; }

    /// <summary>Set by a renderer once it has every glyph of this layout in its atlases; cleared when the layout changes.</summary>
    internal int RendererStamp;

    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);

    public static TextLayout Build(RichText text, in TextSettings settings, FontLibrary? fonts = null)
    {
        var layout = new TextLayout();
        TextLayoutBuilder.Build(layout, text, settings, fonts ?? FontLibrary.Shared);
        return layout;
    }

    /// <summary>Lays out again into this object's arrays.</summary>
    public void Rebuild(RichText text, in TextSettings settings, FontLibrary? fonts = null) =>
        TextLayoutBuilder.Build(this, text, settings, fonts ?? FontLibrary.Shared);

    internal void Reset(FontLibrary fonts, in TextSettings settings, int capacity)
    {
        Fonts = fonts;
        Settings = settings;
        _glyphCount = _lineCount = 0;
        RendererStamp = 0;
        Width = Height = 0;
        if (_glyphs.Length < capacity) _glyphs = new PlacedGlyph[Math.Max(capacity, 16)];
        if (_lines.Length == 0) _lines = new TextLine[4];
    }

    internal Span<PlacedGlyph> GlyphStore => _glyphs.AsSpan(0, _glyphCount);

    internal ref PlacedGlyph AddGlyph()
    {
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        return ref _glyphs[_glyphCount++];
    }

    internal int GlyphCount => _glyphCount;
    internal ref readonly PlacedGlyph GlyphAt(int index) => ref _glyphs[index];
    internal Span<TextLine> LineStore => _lines.AsSpan(0, _lineCount);

    internal ref TextLine AddLine()
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        return ref _lines[_lineCount++];
    }
}
