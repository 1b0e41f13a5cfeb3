using Raylib_cs;
using Veridan.Engine.Text;

namespace Veridan.Engine.Rendering;

/// <summary>
/// One face's atlas on the GPU, mipmapped, rasterised at about the largest size the face is drawn at (see
/// <see cref="AtlasSize"/>). Starts with the characters Portuguese text and the icon ranges need; characters that later
/// text brings (Greek, Hebrew, …) are added by building the atlas again. When text of the face is drawn larger than the
/// atlas holds crisply, a larger atlas is rasterised on a worker and swapped in between frames; until then the current
/// one goes on drawing, a little soft.
/// </summary>
internal sealed unsafe class GpuFont : IDisposable
{
    // Basic Latin, Latin-1, Latin Extended-A, general punctuation (dashes, curly quotes, ellipsis), currency, letterlike
    // symbols, arrows, geometric shapes, the symbols and dingbats interfaces draw as icons (sun and moon, stars, ballot
    // boxes, gear, magnifier, checks and crosses, hearts), and the replacement character. The rest of those blocks is
    // hundreds of glyphs no screen shows; text that brings one adds it.
    static readonly (int First, int Last)[] StartRanges =
    {
        (0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2044), (0x20A0, 0x20BF), (0x2100, 0x214F),
        (0x2190, 0x21FF), (0x25A0, 0x25FF), (0x2600, 0x2606), (0x2610, 0x2612), (0x263E, 0x263F), (0x2660, 0x2667),
        (0x2690, 0x26B2), (0x2700, 0x2727), (0x2764, 0x2764), (0xFFFD, 0xFFFD),
    };

    readonly FontFace _face;
    readonly HashSet<int> _wanted;
    readonly Dictionary<int, int> _index = new();
    GlyphAtlas.Glyph[] _glyphs = Array.Empty<GlyphAtlas.Glyph>();
    Texture2D _texture;
    bool _loaded;

    readonly bool _coverageOnly;

    // A larger atlas being rasterised on a worker, and the largest size a build has failed at (not asked for again).
    Task<GlyphAtlas>? _growing;
    int _failedAt;

    /// <summary>
    /// The largest size, in window pixels per em, the face has been drawn at so far: the renderer raises it glyph by
    /// glyph while it draws. It never falls: an atlas does not shrink again with the window, which would only churn.
    /// </summary>
    public float LargestDrawn;

    /// <summary>
    /// Uploads an atlas built beforehand (on any thread); call on the frame thread. With coverageOnly the texture keeps
    /// the atlas's one byte a pixel, for <see cref="CoverageShader"/>; otherwise it is widened to gray-alpha.
    /// </summary>
    public GpuFont(GlyphAtlas atlas, bool coverageOnly)
    {
        _face = atlas.Face;
        _wanted = new HashSet<int>(atlas.Codepoints);
        _coverageOnly = coverageOnly;
        Upload(atlas);
    }

    /// <summary>The CPU half of a face's starting atlas: safe on any thread, no window needed.</summary>
    public static GlyphAtlas Prepare(FontFace face, int size)
    {
        var wanted = new HashSet<int>();
        foreach (var (first, last) in StartRanges)
            for (int cp = first; cp <= last; cp++)
                if (face.HasGlyph(cp)) wanted.Add(cp);
        return GlyphAtlas.Build(face, wanted, size);
    }

    public FontFace Face => _face;
    public Texture2D Texture => _texture;

    /// <summary>The glyph cell's height in pixels that the atlas on the GPU was rasterised at.</summary>
    public int Size { get; private set; }

    /// <summary>The bytes of the texture on the GPU, every mip level included.</summary>
    public long TextureBytes { get; private set; }

    /// <summary>Whether a larger atlas is being rasterised.</summary>
    public bool Growing => _growing != null;

    /// <summary>Base pixels from the top of a glyph cell to the baseline, as the rasteriser rounded it.</summary>
    public float BaselineFromTop { get; private set; }

    /// <summary>Atlas pixels per font unit × units per em: converts a size in pixels per em to the atlas scale.</summary>
    public float CellPerEm { get; private set; }

    public bool IsValid => _loaded;

    /// <summary>The atlas slot of a codepoint; -1 when it is not in the atlas yet.</summary>
    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : -1;

    public ref readonly GlyphAtlas.Glyph Glyph(int index) => ref _glyphs[index];

    /// <summary>Queues a codepoint the face has but the atlas lacks; true when it was new.</summary>
    public bool Want(int codepoint) => _face.HasGlyph(codepoint) && _wanted.Add(codepoint);

    public bool NeedsReload => _loaded && _wanted.Count != _index.Count;

    public void Reload()
    {
        var atlas = GlyphAtlas.Build(_face, _wanted, Size);
        Unload();
        Upload(atlas);
    }

    /// <summary>
    /// Starts rasterising a larger atlas on a worker when the face has been drawn larger than its atlas holds; true
    /// when it started one. <paramref name="done"/> runs on the worker once the atlas is ready.
    /// </summary>
    public bool GrowIfNeeded(Action? done)
    {
        if (_growing != null || !_loaded) return false;
        int size = AtlasSize.For(_face, LargestDrawn);
        if (size <= Size || size <= _failedAt) return false;
        var face = _face;
        var codepoints = new int[_wanted.Count];
        _wanted.CopyTo(codepoints);
        _growing = Task.Run(() =>
        {
            try { return GlyphAtlas.Build(face, codepoints, size); }
            finally { done?.Invoke(); }
        });
        return true;
    }

    /// <summary>
    /// Puts the larger atlas in place of the current one once it is ready; true when it uploaded one. An atlas that
    /// lacks characters added meanwhile is let go, and a new one is started by the next <see cref="GrowIfNeeded"/>.
    /// </summary>
    public bool TrySwap()
    {
        if (_growing is not { IsCompleted: true } growing) return false;
        _growing = null;
        if (!growing.IsCompletedSuccessfully)
        {
            _failedAt = AtlasSize.For(_face, LargestDrawn);
            return false;
        }
        var atlas = growing.Result;
        if (atlas.Width == 0)
        {
            _failedAt = atlas.BaseSize;
            atlas.Dispose();
            return false;
        }
        if (atlas.Codepoints.Length < _wanted.Count)
        {
            atlas.Dispose();
            return false;
        }
        Unload();
        Upload(atlas);
        return true;
    }

    void Upload(GlyphAtlas atlas)
    {
        _index.Clear();
        Size = atlas.BaseSize;
        TextureBytes = (long)atlas.ByteCount * (_coverageOnly ? 1 : 2);
        BaselineFromTop = atlas.BaselineFromTop;
        CellPerEm = atlas.CellPerEm;
        _glyphs = atlas.Glyphs;
        if (atlas.Width > 0)
        {
            _texture = _coverageOnly ? Load(atlas, atlas.Pixels, PixelFormat.UncompressedGrayscale) : LoadGrayAlpha(atlas);
            Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
            Settle(_texture);
        }
        _loaded = _glyphs.Length > 0 && _texture.Id != 0;
        for (int i = 0; i < _glyphs.Length; i++) _index[_glyphs[i].Codepoint] = i;
        // Codepoints the rasteriser dropped would otherwise be asked for again every frame.
        foreach (var cp in atlas.Codepoints)
            _index.TryAdd(cp, -1);
        atlas.Dispose();
    }

    /// <summary>
    /// Draws the texture once, out of sight. A GL driver may keep the levels it was given apart from the texture it
    /// samples until the texture is first drawn (software GL holds a second copy of the atlas until then); drawing it
    /// now lets that copy go, rather than on the frame that first shows the face, or never for a face no screen shows.
    /// </summary>
    static void Settle(Texture2D texture)
    {
        Raylib.DrawTexture(texture, -2 * texture.Width - 16, -2 * texture.Height - 16, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    static Texture2D Load(GlyphAtlas atlas, void* pixels, PixelFormat format)
    {
        var image = new Image { Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = format };
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>White everywhere with the coverage as alpha, for drivers without <see cref="CoverageShader"/>.</summary>
    static Texture2D LoadGrayAlpha(GlyphAtlas atlas)
    {
        int n = atlas.ByteCount;
        var wide = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)n * 2);
        try
        {
            for (int i = 0; i < n; i++)
            {
                wide[2 * i] = 255;
                wide[2 * i + 1] = atlas.Pixels[i];
            }
            return Load(atlas, wide, PixelFormat.UncompressedGrayAlpha);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(wide);
        }
    }

    void Unload()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        _loaded = false;
    }

    public void Dispose()
    {
        Unload();
        // An atlas still being rasterised is given back when it is done.
        _growing?.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, System.Threading.Tasks.TaskScheduler.Default);
        _growing = null;
    }
}
