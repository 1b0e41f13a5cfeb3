using Veridan.Engine.Text;

namespace Veridan.Engine.Rendering;

/// <summary>
/// The raster size of a face's atlas: the height in pixels of a glyph cell (ascender to descender), chosen from a few
/// steps so that the largest text on screen is drawn at or below the atlas's own size (never magnified, which blurs),
/// while small text in a small window does not pay for pixels it never shows. The atlas's bytes grow with the square of
/// its size, so the steps are close where most text is drawn.
/// </summary>
public static class AtlasSize
{
    /// <summary>The steps, smallest first. Beyond the last, text is drawn magnified from it.</summary>
    public static ReadOnlySpan<int> Steps => [32, 40, 48, 64, 80, 96, 128];

    /// <summary>What an app that says nothing of its sizes gets: crisp up to display text in a large window.</summary>
    public const int Default = 64;

    public static int Smallest => Steps[0];
    public static int Largest => Steps[^1];

    /// <summary>The smallest step that holds a glyph cell of the given height in pixels.</summary>
    public static int ForCell(float cellPixels)
    {
        foreach (int step in Steps)
            if (step >= cellPixels) return step;
        return Largest;
    }

    /// <summary>The height in pixels of the face's glyph cell when its text is drawn at pixelsPerEm.</summary>
    public static float CellOf(FontFace face, float pixelsPerEm) =>
        pixelsPerEm * (face.HheaAscender - face.HheaDescender) / face.UnitsPerEm;

    /// <summary>The step for text of the face drawn at pixelsPerEm.</summary>
    public static int For(FontFace face, float pixelsPerEm) => ForCell(CellOf(face, pixelsPerEm));
}
