using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Veridan.Engine.Rendering;

/// <summary>
/// Rectangles, rounded or not, and rounded outlines with antialiased edges drawn in the geometry itself: each edge fades
/// over one pixel, from the colour half a pixel inside it to nothing half a pixel outside. The window then needs no
/// multisampled framebuffer, which under software GL is two buffers of four samples a pixel (about 11 MiB for a
/// 450 × 800 window, 40 MiB at 1280 × 1024) and four times the fill work on every frame.
/// Call between BeginDrawing and EndDrawing, on the frame thread.
/// </summary>
internal static class SmoothShapes
{
    /// <summary>A closed outline around four corner arcs: the arcs' centres sit <c>Inset</c> in from the rectangle's sides.</summary>
    readonly record struct Loop(float Inset, float Radius)
    {
        /// <summary>The outline <paramref name="d"/> pixels inside this one (outside when negative).</summary>
        public Loop Offset(float d) => Radius - d >= 0 ? new(Inset, Radius - d) : new(Inset + d - Radius, 0);
    }

    /// <summary>Fills the rectangle with corners of the given radius (0 for square ones).</summary>
    public static void Fill(float x, float y, float w, float h, float radius, RColor color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        // Thinner than a pixel: one pixel wide at the share of the colour its coverage would give.
        float alpha = color.A * MathF.Min(1, w) * MathF.Min(1, h);
        Widen(ref x, ref w);
        Widen(ref y, ref h);
        float r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        if (r < 0.5f)
        {
            // Square corners: a plain quad, its edges where the pixel grid puts them, as a line a pixel wide or more
            // reads best; a thinner one is the pixel-wide quad at its share of the colour. A fade on every row's
            // background and separator would cost software GL more triangles than the rest of the frame.
            Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color with { A = (byte)MathF.Round(alpha) });
            return;
        }
        var edge = new Loop(r, r);
        var solid = edge.Offset(0.5f);
        var faded = edge.Offset(-0.5f);
        int n = Segments(faded.Radius);
        byte a = (byte)MathF.Round(alpha);
        if (a == 0) return;
        var inside = color with { A = a };
        var outside = color with { A = 0 };

        Rlgl.CheckRenderBatchLimit(4 * (Points(n) + 4 * n + 3));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(inside.R, inside.G, inside.B, inside.A);
        Interior(solid, n, x, y, w, h);
        Band(faded, outside, solid, inside, n, x, y, w, h);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Strokes the rectangle's outline, <paramref name="thickness"/> wide inside its edge, with corners of the given radius.</summary>
    public static void Ring(float x, float y, float w, float h, float radius, float thickness, RColor color)
    {
        if (w <= 0 || h <= 0 || thickness <= 0 || color.A == 0) return;
        float alpha = color.A * MathF.Min(1, thickness);
        float t = MathF.Max(1, thickness);
        if (2 * t >= MathF.Min(w, h))
        {
            Fill(x, y, w, h, radius, color);
            return;
        }
        float r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        var outer = new Loop(r, r);
        var inner = outer.Offset(t);
        var outerFaded = outer.Offset(-0.5f);
        int n = Segments(outerFaded.Radius);
        byte a = (byte)MathF.Round(alpha);
        if (a == 0) return;
        var solid = color with { A = a };
        var clear = color with { A = 0 };

        Rlgl.CheckRenderBatchLimit(4 * Points(n) * 3);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Band(outerFaded, clear, outer.Offset(0.5f), solid, n, x, y, w, h);
        Band(outer.Offset(0.5f), solid, inner.Offset(-0.5f), solid, n, x, y, w, h);
        Band(inner.Offset(-0.5f), solid, inner.Offset(0.5f), clear, n, x, y, w, h);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Widen(ref float at, ref float size)
    {
        if (size >= 1) return;
        at -= (1 - size) / 2;
        size = 1;
    }

    /// <summary>
    /// Segments a quarter arc takes: as few as keep each chord within half a pixel of the arc (the fade hides the
    /// rest), one for a corner of a pixel or less.
    /// </summary>
    static int Segments(float radius)
    {
        if (radius <= 1) return 1;
        float step = 2 * MathF.Acos(1 - MathF.Min(1, 0.5f / radius));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 2, MaxSegments);
    }

    const int MaxSegments = 16;

    /// <summary>The unit directions of each segment count's arc steps, from pointing left to pointing up, worked out once.</summary>
    static readonly (float Cos, float Sin)[][] s_steps = BuildSteps();

    static (float, float)[][] BuildSteps()
    {
        var steps = new (float, float)[MaxSegments + 1][];
        for (int n = 1; n <= MaxSegments; n++)
        {
            steps[n] = new (float, float)[n + 1];
            for (int j = 0; j <= n; j++)
            {
                var (sin, cos) = MathF.SinCos(MathF.PI + MathF.PI / 2 * j / n);
                steps[n][j] = (cos, sin);
            }
        }
        return steps;
    }

    /// <summary>
    /// The inside of an outline: a band across the full width between the corners' centres, the strips above and below it
    /// between the corners, and a fan at each corner, so that no triangle spans the shape.
    /// </summary>
    static void Interior(Loop loop, int n, float x, float y, float w, float h)
    {
        float c = MathF.Min(loop.Inset, MathF.Min(w, h) / 2), r = loop.Radius;
        float left = x + c, right = x + w - c, top = y + c, bottom = y + h - c;
        Quad(left - r, top, right + r, bottom);
        if (r <= 0) return;
        Quad(left, top - r, right, top);
        Quad(left, bottom, right, bottom + r);
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 3 ? left : right, cy = corner is 0 or 1 ? top : bottom;
            for (int j = 0; j < n; j++)
            {
                var (ax, ay) = Point(loop, n, corner * (n + 1) + j, x, y, w, h);
                var (bx, by) = Point(loop, n, corner * (n + 1) + j + 1, x, y, w, h);
                Rlgl.Vertex2f(cx, cy);
                Rlgl.Vertex2f(bx, by);
                Rlgl.Vertex2f(ax, ay);
                Rlgl.Vertex2f(ax, ay);
            }
        }
    }

    /// <summary>An axis-aligned quad, counter-clockwise on screen as raylib draws.</summary>
    static void Quad(float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Rlgl.Vertex2f(x0, y0);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.Vertex2f(x1, y0);
    }

    static int Points(int segments) => 4 * (segments + 1);

    /// <summary>Quads between two outlines, from <paramref name="a"/>'s colour to <paramref name="b"/>'s, counter-clockwise as raylib draws.</summary>
    static void Band(Loop a, RColor ca, Loop b, RColor cb, int n, float x, float y, float w, float h)
    {
        int count = Points(n);
        for (int m = 0; m < count; m++)
        {
            int next = (m + 1) % count;
            var (a0x, a0y) = Point(a, n, m, x, y, w, h);
            var (a1x, a1y) = Point(a, n, next, x, y, w, h);
            var (b0x, b0y) = Point(b, n, m, x, y, w, h);
            var (b1x, b1y) = Point(b, n, next, x, y, w, h);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Rlgl.Vertex2f(b0x, b0y);
            Rlgl.Vertex2f(b1x, b1y);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Rlgl.Vertex2f(a1x, a1y);
            Rlgl.Vertex2f(a0x, a0y);
        }
    }

    /// <summary>
    /// The <paramref name="m"/>th point of the outline, clockwise on screen from the top-left corner's leftmost point:
    /// each corner's arc has <paramref name="n"/> + 1 points, and the straight sides join one corner's last to the next's first.
    /// </summary>
    static (float X, float Y) Point(Loop loop, int n, int m, float x, float y, float w, float h)
    {
        int corner = m / (n + 1), step = m % (n + 1);
        float inset = MathF.Min(loop.Inset, MathF.Min(w, h) / 2);
        float cx = corner is 0 or 3 ? x + inset : x + w - inset;
        float cy = corner is 0 or 1 ? y + inset : y + h - inset;
        // Each corner turns the top-left's directions by a quarter more: (cos, sin) → (−sin, cos) on a y-down screen.
        var (cos, sin) = s_steps[n][step];
        for (int k = 0; k < corner; k++) (cos, sin) = (-sin, cos);
        return (cx + loop.Radius * cos, cy + loop.Radius * sin);
    }
}
