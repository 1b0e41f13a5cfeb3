using Raylib_cs;
using Veridan.Engine.Text;

namespace Veridan.Engine.Rendering;

/// <summary>
/// One face's glyphs rasterised and packed into a coverage image (one byte a pixel) with its whole mip chain, all in
/// memory: built on any thread (the rasteriser's CPU side needs no window), so that the frame thread only uploads it.
/// The image is as large as the glyphs need, not a power of two.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Empty pixels around each glyph, so lower mip levels and linear filtering don't bleed neighbours in.</summary>
    public const int Padding = 4;

    byte* _pixels;
    readonly int _bytes;

    GlyphAtlas(FontFace face, int baseSize, int[] codepoints, Glyph[] glyphs, int width, int height, int mipmaps, byte* pixels, int bytes)
    {
        _pixels = pixels;
        _bytes = bytes;
        Face = face;
        BaseSize = baseSize;
        Codepoints = codepoints;
        Glyphs = glyphs;
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        // The rasteriser scales the face so that hhea ascender - descender fills BaseSize pixels, and puts the baseline
        // at the truncated ascender below the cell's top.
        float scale = baseSize / (float)(face.HheaAscender - face.HheaDescender);
        BaselineFromTop = (int)(face.HheaAscender * scale);
        CellPerEm = face.UnitsPerEm * scale;
    }

    /// <summary>Where one glyph sits in the atlas (without padding) and how it is offset from its pen position.</summary>
    public readonly record struct Glyph(int Codepoint, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    public FontFace Face { get; }
    public int BaseSize { get; }

    /// <summary>The codepoints asked for, sorted; those the rasteriser gave nothing for have no glyph.</summary>
    public int[] Codepoints { get; }

    public Glyph[] Glyphs { get; }
    public int Width { get; }
    public int Height { get; }
    public int Mipmaps { get; }

    /// <summary>
    /// One byte a pixel, the glyphs' coverage, level 0 first and every smaller level after it. Held outside the managed
    /// heap and given back by <see cref="Dispose"/> once uploaded, so that megabytes of pixels don't linger as garbage.
    /// </summary>
    public byte* Pixels => _pixels;

    public int ByteCount => _pixels == null ? 0 : _bytes;

    public void Dispose()
    {
        if (_pixels == null) return;
        System.Runtime.InteropServices.NativeMemory.Free(_pixels);
        _pixels = null;
    }

    public float BaselineFromTop { get; }
    public float CellPerEm { get; }

    [ThreadStatic] static int t_built;

    /// <summary>How many atlases the calling thread has rasterised: the frame thread asks, to show it did none.</summary>
    internal static int BuiltOnThisThread => t_built;

    /// <summary>Rasterises the face's glyphs for the given codepoints at baseSize pixels and packs them.</summary>
    public static GlyphAtlas Build(FontFace face, IReadOnlyCollection<int> wanted, int baseSize)
    {
        t_built++;
        var codepoints = new int[wanted.Count];
        int n = 0;
        foreach (var cp in wanted) codepoints[n++] = cp;
        Array.Sort(codepoints);

        byte[] file;
        try { file = File.ReadAllBytes(face.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Empty(face, baseSize, codepoints); }

        GlyphInfo* infos;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            infos = codepoints.Length == 0 ? null : Raylib.LoadFontData(data, file.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (infos == null) return Empty(face, baseSize, codepoints);
        try
        {
            var glyphs = new List<Glyph>(codepoints.Length);
            var sizes = new List<(int Index, int W, int H)>(codepoints.Length);
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref readonly var g = ref infos[i];
                int w = g.Image.Data == null ? 0 : g.Image.Width, h = g.Image.Data == null ? 0 : g.Image.Height;
                sizes.Add((i, w, h));
            }
            var (width, height, places) = Pack(sizes);
            int mipmaps = MipCount(width, height);
            int bytes = MipChainBytes(width, height, mipmaps);
            var raw = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)Math.Max(1, bytes));
            var pixels = new Span<byte>(raw, bytes);
            foreach (var (index, x, y) in places)
            {
                ref readonly var g = ref infos[index];
                int w = sizes[index].W, h = sizes[index].H;
                var src = (byte*)g.Image.Data;
                for (int row = 0; row < h; row++)
                {
                    new ReadOnlySpan<byte>(src + row * w, w).CopyTo(pixels.Slice((y + row) * width + x, w));
                }
                glyphs.Add(new Glyph(codepoints[index], x, y, w, h, g.OffsetX, g.OffsetY));
            }
            BuildMipChain(pixels, width, height, mipmaps);
            return new GlyphAtlas(face, baseSize, codepoints, glyphs.ToArray(), width, height, mipmaps, raw, bytes);
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    static GlyphAtlas Empty(FontFace face, int baseSize, int[] codepoints) =>
        new(face, baseSize, codepoints, Array.Empty<Glyph>(), 0, 0, 0, null, 0);

    /// <summary>
    /// Shelf packing, tallest glyphs first, into a width about the square root of the glyphs' padded area: rows of
    /// similar height waste little, and the height ends where the last row does.
    /// </summary>
    internal static (int Width, int Height, List<(int Index, int X, int Y)> Places) Pack(List<(int Index, int W, int H)> sizes)
    {
        var places = new List<(int, int, int)>(sizes.Count);
        long area = 0;
        int widest = 1;
        foreach (var s in sizes)
        {
            if (s.W <= 0 || s.H <= 0) continue;
            area += (long)(s.W + 2 * Padding) * (s.H + 2 * Padding);
            widest = Math.Max(widest, s.W + 2 * Padding);
        }
        if (area == 0) return (0, 0, places);
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.05)));
        width = (width + 3) & ~3;
        var order = sizes.Where(s => s.W > 0 && s.H > 0).OrderByDescending(s => s.H).ThenByDescending(s => s.W).ToList();
        int x = 0, y = 0, rowHeight = 0;
        foreach (var s in order)
        {
            int w = s.W + 2 * Padding, h = s.H + 2 * Padding;
            if (x + w > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            places.Add((s.Index, x + Padding, y + Padding));
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return (width, y + rowHeight, places);
    }

    /// <summary>Levels down to 1 × 1, each half the last (rounded down), as the GPU expects of a whole chain.</summary>
    internal static int MipCount(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    static int MipChainBytes(int width, int height, int levels)
    {
        int bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            bytes += width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>Each level is the box average of the one above it (odd edges take the last row or column once more).</summary>
    internal static void BuildMipChain(Span<byte> pixels, int width, int height, int levels)
    {
        int src = 0;
        int w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int sum = pixels[src + y0 * w + x0] + pixels[src + y0 * w + x1]
                            + pixels[src + y1 * w + x0] + pixels[src + y1 * w + x1];
                    pixels[dst + y * nw + x] = (byte)((sum + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }
}
