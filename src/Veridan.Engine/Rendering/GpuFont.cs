using Raylib_cs;
using Veridan.Engine.Text;

namespace Veridan.Engine.Rendering;

/// <summary>
/// One face rasterised into a mipmapped atlas at a large size. Starts with the characters Portuguese text and the icon
/// ranges need; characters that later text brings (Greek, Hebrew, …) are added by loading the atlas again.
/// </summary>
internal sealed unsafe class GpuFont : IDisposable
{
    public const int BaseSize = 64;

    // Basic Latin, Latin-1, Latin Extended-A, general punctuation (dashes, curly quotes, ellipsis), currency, letterlike
    // symbols, arrows, geometric shapes, miscellaneous symbols, dingbats, and the replacement character.
    static readonly (int First, int Last)[] StartRanges =
    {
        (0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2044), (0x20A0, 0x20BF), (0x2100, 0x214F),
        (0x2190, 0x21FF), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2700, 0x27BF), (0xFFFD, 0xFFFD),
    };

    readonly FontFace _face;
    readonly HashSet<int> _wanted = new();
    readonly Dictionary<int, int> _index = new();
    Font _font;
    bool _loaded;

    public GpuFont(FontFace face)
    {
        _face = face;
        foreach (var (first, last) in StartRanges)
            for (int cp = first; cp <= last; cp++)
                if (face.HasGlyph(cp)) _wanted.Add(cp);
        Load();
    }

    public FontFace Face => _face;
    public ref readonly Font Font => ref _font;

    /// <summary>Base pixels from the top of a glyph cell to the baseline, as the rasteriser rounded it.</summary>
    public float BaselineFromTop { get; private set; }

    /// <summary>Atlas pixels per font unit × units per em: converts a size in pixels per em to the atlas scale.</summary>
    public float CellPerEm { get; private set; }

    public bool IsValid => _loaded;

    /// <summary>The atlas slot of a codepoint; -1 when it is not in the atlas yet.</summary>
    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : -1;

    /// <summary>Queues a codepoint the face has but the atlas lacks; true when it was new.</summary>
    public bool Want(int codepoint) => _face.HasGlyph(codepoint) && _wanted.Add(codepoint);

    public bool NeedsReload => _loaded && _wanted.Count != _index.Count;

    public void Reload()
    {
        Unload();
        Load();
    }

    void Load()
    {
        var codepoints = new int[_wanted.Count];
        _wanted.CopyTo(codepoints);
        Array.Sort(codepoints);
        _font = Raylib.LoadFontEx(_face.Path, BaseSize, codepoints, codepoints.Length);
        _loaded = _font.GlyphCount > 0 && _font.Texture.Id != 0;
        _index.Clear();
        if (!_loaded) return;
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        for (int i = 0; i < _font.GlyphCount; i++) _index[_font.Glyphs[i].Value] = i;
        // The rasteriser scales the face so that hhea ascender - descender fills BaseSize pixels, and puts the baseline
        // at the truncated ascender below the cell's top.
        float height = _face.HheaAscender - _face.HheaDescender;
        float scale = BaseSize / height;
        BaselineFromTop = (int)(_face.HheaAscender * scale);
        CellPerEm = _face.UnitsPerEm * scale;
        // Codepoints the rasteriser dropped would otherwise be asked for again every frame.
        foreach (var cp in codepoints)
            if (!_index.ContainsKey(cp)) _index[cp] = -1;
    }

    void Unload()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
        _font = default;
    }

    public void Dispose() => Unload();
}
