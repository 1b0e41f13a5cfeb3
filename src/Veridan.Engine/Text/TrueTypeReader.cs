/*
 * Turns the bytes of one font file into a FontMetricsData. TryRead looks up each table through the
 * file's directory, takes the counts and metrics, and only then reads the character map, because
 * the glyph count bounds which glyph numbers the map may hold. The map is filled by one of two
 * format readers, chosen by rank. A false from a required step ends the read, so the data is
 * complete only when TryRead returns true.
 */
using System.Buffers.Binary;

namespace Veridan.Engine.Text;

/// <summary>What layout needs from a font file: codepoint map, advance widths and vertical metrics (no kerning).</summary>
internal sealed class FontMetricsData
{
    public int UnitsPerEm;
    /// <summary>
    /// In font units, UnitsPerEm to the em. XHeight stays 0 when the OS/2 table is absent, short or
    /// older than version 2.
    /// </summary>
    public short Ascender, Descender, LineGap, XHeight;
    public bool IsBold, IsItalic;
    /// <summary>
    /// Glyph number by codepoint, 65536 entries; 0 means the font has no glyph for it.
    /// </summary>
    public ushort[] Bmp = null!;
    public Dictionary<int, ushort> Supplementary = null!;
    /// <summary>
    /// One advance per glyph in font units, indexed by glyph number.
    /// </summary>
    public ushort[] Advances = null!;
}

/// <summary>
/// Reads the head, hhea, maxp, hmtx, OS/2 and cmap (formats 4 and 12) tables of a TrueType or CFF OpenType file.
/// Every offset is checked against the file, so a damaged font is refused rather than read past its end.
/// </summary>
internal static class TrueTypeReader
{
    /// <summary>
    /// Each tag is four ASCII characters read as one big-endian number, the way U32 returns them,
    /// so a lookup is a single comparison.
    /// </summary>
    const uint TagHead = 0x68656164, TagHhea = 0x68686561, TagMaxp = 0x6D617870, TagHmtx = 0x686D7478,
               TagCmap = 0x636D6170, TagOs2 = 0x4F532F32;

    /// <summary>
    /// On false, data is still a non-null object but may be partly filled, so it must not be used.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out FontMetricsData data)
    {
        data = new FontMetricsData();
        if (file.Length < 12) return false;
        uint version = U32(file, 0);
        // 1.0 and 'true' are TrueType outlines, 'OTTO' is CFF; collections ('ttcf') are not used.
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F) return false;

        if (!TryFindTable(file, TagHead, out var head) || head.Length < 54) return false;
        if (!TryFindTable(file, TagHhea, out var hhea) || hhea.Length < 36) return false;
        if (!TryFindTable(file, TagMaxp, out var maxp) || maxp.Length < 6) return false;
        // The size needed here depends on counts not read yet, so it is checked further down.
        if (!TryFindTable(file, TagHmtx, out var hmtx)) return false;
        if (!TryFindTable(file, TagCmap, out var cmap)) return false;

        int upem = U16(head, 18);
        if (upem is < 16 or > 16384) return false;
        data.UnitsPerEm = upem;
        ushort macStyle = U16(head, 44);

        data.Ascender = I16(hhea, 4);
        data.Descender = I16(hhea, 6);
        data.LineGap = I16(hhea, 8);
        int longMetrics = U16(hhea, 34);
        int glyphs = U16(maxp, 4);
        if (glyphs == 0 || longMetrics == 0 || longMetrics > glyphs) return false;
        // Only the advance and bearing pairs of four bytes are needed; the bare bearings that may
        // follow are not read.
        if (hmtx.Length < longMetrics * 4) return false;

        data.IsBold = (macStyle & 1) != 0;
        data.IsItalic = (macStyle & 2) != 0;
        if (TryFindTable(file, TagOs2, out var os2) && os2.Length >= 78)
        {
            ushort fsSelection = U16(os2, 62);
            data.IsItalic |= (fsSelection & 1) != 0 || (fsSelection & 0x200) != 0;
            // A weight class of 600 (semi-bold) or more counts as bold even when no style bit says
            // so.
            data.IsBold |= (fsSelection & 0x20) != 0 || U16(os2, 4) >= 600;
            // sxHeight came with OS/2 version 2.
            if (U16(os2, 0) >= 2 && os2.Length >= 88) data.XHeight = I16(os2, 86);
            // Falls back to the typographic metrics when hhea leaves both at zero; without them
            // the height check below would refuse the font.
            if (data.Ascender == 0 && data.Descender == 0)
            {
                data.Ascender = I16(os2, 68);
                data.Descender = I16(os2, 70);
                data.LineGap = I16(os2, 72);
            }
        }
        // Descender is normally negative, so 1900 and -500 give a height of 2400.
        if (data.Ascender - data.Descender <= 0) return false;

        var advances = new ushort[glyphs];
        for (int g = 0; g < longMetrics; g++) advances[g] = U16(hmtx, g * 4);
        // Glyphs past the last pair share its advance: a monospaced font may store one pair for
        // all its glyphs.
        for (int g = longMetrics; g < glyphs; g++) advances[g] = advances[longMetrics - 1];
        data.Advances = advances;

        data.Bmp = new ushort[0x10000];
        data.Supplementary = new Dictionary<int, ushort>();
        if (!TryReadCmap(cmap, glyphs, data)) return false;
        return true;
    }

    static bool TryFindTable(ReadOnlySpan<byte> file, uint tag, out ReadOnlySpan<byte> table)
    {
        table = default;
        int count = U16(file, 4);
        if (12 + count * 16 > file.Length) return false;
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (U32(file, rec) != tag) continue;
            uint offset = U32(file, rec + 8), length = U32(file, rec + 12);
            // Compares by subtraction, since offset + length could wrap around in 32 bits.
            if (offset > (uint)file.Length || length > (uint)file.Length - offset) return false;
            table = file.Slice((int)offset, (int)length);
            return true;
        }
        return false;
    }

    /// <summary>Picks the fullest Unicode subtable: format 12 covers beyond the BMP, format 4 the BMP only.</summary>
    static bool TryReadCmap(ReadOnlySpan<byte> cmap, int glyphs, FontMetricsData data)
    {
        if (cmap.Length < 4) return false;
        int count = U16(cmap, 2);
        if (4 + count * 8 > cmap.Length) return false;
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + i * 8;
            int platform = U16(cmap, rec), encoding = U16(cmap, rec + 2);
            uint offset = U32(cmap, rec + 4);
            if (offset + 2 > (uint)cmap.Length) continue;
            int format = U16(cmap, (int)offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Other formats rank 0 and can't beat the starting bestRank; between equal ranks the
            // first subtable stays.
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { bestRank = rank; best = (int)offset; }
        }
        if (best < 0) return false;
        var sub = cmap[best..];
        return bestRank == 2 ? TryReadFormat12(sub, glyphs, data) : TryReadFormat4(sub, glyphs, data);
    }

    static bool TryReadFormat4(ReadOnlySpan<byte> t, int glyphs, FontMetricsData data)
    {
        if (t.Length < 14) return false;
        int length = Math.Min(U16(t, 2), t.Length);
        t = t[..length];
        int segCount = U16(t, 6) / 2;
        // Four parallel arrays, with two bytes of padding after the ends. Two segments give 14,
        // 20, 24 and 28, so 32 bytes are needed.
        int ends = 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        if (ranges + segCount * 2 > t.Length) return false;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(t, ends + s * 2), start = U16(t, starts + s * 2);
            int delta = I16(t, deltas + s * 2);
            int rangeOffset = U16(t, ranges + s * 2);
            if (start > end) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                // Glyph numbers are modulo 65536: codepoint 61472 with delta 4067 gives 65539,
                // which is glyph 3.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset is relative to the idRangeOffset slot itself.
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    // The position only grows with c, so the rest of this segment lies outside
                    // too; later segments are still read.
                    if (at + 2 > t.Length) break;
                    g = U16(t, at);
                    // A stored 0 means no glyph and must stay 0, as adding delta would turn it
                    // into a real one.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // 0xFFFF belongs to the closing segment and is no character. Glyph numbers out of
                // range leave the entry as it was.
                if (c != 0xFFFF && g < glyphs) data.Bmp[c] = (ushort)g;
            }
        }
        return true;
    }

    static bool TryReadFormat12(ReadOnlySpan<byte> t, int glyphs, FontMetricsData data)
    {
        if (t.Length < 16) return false;
        uint groups = U32(t, 12);
        // Dividing the room left avoids overflow in groups * 12: a 40-byte subtable holds at most
        // 2 groups.
        if (groups > (uint)(t.Length - 16) / 12) return false;
        for (int i = 0; i < (int)groups; i++)
        {
            int rec = 16 + i * 12;
            uint start = U32(t, rec), end = U32(t, rec + 4), glyph = U32(t, rec + 8);
            if (start > end || end > 0x10FFFF) continue;
            for (uint c = start; c <= end; c++)
            {
                uint g = glyph + (c - start);
                // Glyph numbers rise with c, so the first one out of range ends the group. With
                // 502 glyphs, a group starting at glyph 500 maps two codepoints. This also keeps
                // the casts to ushort lossless and a huge group short.
                if (g >= (uint)glyphs) break;
                if (c < 0x10000) data.Bmp[c] = (ushort)g;
                else data.Supplementary[(int)c] = (ushort)g;
            }
        }
        return true;
    }

    /// <summary>
    /// Font files are big-endian. Slice throws past the end of the span, so callers check lengths
    /// before reading.
    /// </summary>
    static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
