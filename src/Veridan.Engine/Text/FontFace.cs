namespace Veridan.Engine.Text;

/// <summary>
/// The horizontal metrics of one TrueType/OpenType face, read with our own parser so that headless runs measure text
/// exactly as the window draws it. Immutable once loaded, so any thread may measure with it.
/// </summary>
public sealed class FontFace
{
    readonly ushort[] _bmp;                       // BMP codepoint -> glyph index (0 = none)
    readonly Dictionary<int, ushort> _supplementary;
    readonly ushort[] _advances;                  // per glyph, font units
    readonly float[] _emAdvances;                 // per glyph, ems: layout reads one per character

    internal FontFace(string path, FontMetricsData data)
    {
        Path = path;
        UnitsPerEm = data.UnitsPerEm;
        _bmp = data.Bmp;
        _supplementary = data.Supplementary;
        _advances = data.Advances;
        float em = data.UnitsPerEm;
        _emAdvances = new float[_advances.Length];
        for (int i = 0; i < _advances.Length; i++) _emAdvances[i] = _advances[i] / (float)UnitsPerEm;
        Ascender = data.Ascender / em;
        Descender = -data.Descender / em;
        LineGap = data.LineGap / em;
        // Fonts that do not say are taken to have a common x-height.
        XHeight = data.XHeight > 0 ? data.XHeight / em : 0.5f;
        HheaAscender = data.Ascender;
        HheaDescender = data.Descender;
        IsBold = data.IsBold;
        IsItalic = data.IsItalic;
    }

    public string Path { get; }
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascender { get; }

    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float Descender { get; }

    public float LineGap { get; }

    /// <summary>Height of lowercase letters without ascenders, in ems.</summary>
    public float XHeight { get; }
    public bool IsBold { get; }
    public bool IsItalic { get; }

    /// <summary>The raw hhea values: the rasteriser scales its glyphs by them, so the renderer needs them to find the baseline.</summary>
    internal short HheaAscender { get; }
    internal short HheaDescender { get; }

    /// <summary>The face's position among the loaded faces; the renderer keys its GPU fonts by it.</summary>
    public int Index { get; internal set; }

    public int GlyphCount => _advances.Length;

    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 0x10000) return _bmp[codepoint];
        return _supplementary.TryGetValue(codepoint, out var g) ? g : 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in ems; the missing-glyph box's for codepoints the face lacks.</summary>
    public float Advance(int codepoint) => GlyphAdvance(GlyphIndex(codepoint));

    /// <summary>Advance width of a glyph (not a codepoint) in ems.</summary>
    internal float GlyphAdvance(int glyph) => (uint)glyph < (uint)_emAdvances.Length ? _emAdvances[glyph] : 0f;

    /// <summary>Loads a face's metrics; false when the file is missing, unreadable or not a TrueType/OpenType font.</summary>
    public static bool TryLoad(string path, out FontFace? face)
    {
        face = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        if (!TrueTypeReader.TryRead(bytes, out var data)) return false;
        face = new FontFace(path, data);
        return true;
    }

    public override string ToString() => System.IO.Path.GetFileName(Path);
}
