using System.Diagnostics;
using Raylib = Raylib_cs.Raylib;
using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Rendering;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;
using Xunit;

namespace Veridan.Tests.Text;

/// <summary>
/// Opens the gallery in a real window (a child process: Raylib drives one window per process), takes a screenshot and
/// checks the pixels where headless layout says the glyphs are: the two must agree for the checks to find any ink.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    const int Frames = 10;

    [SkippableFact]
    public void Gallery_window_draws_bold_italic_coloured_sized_and_accented_text()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        var (shot, _) = Shoot($"frames {Frames}");
        Assert.Equal((WindowHost.DefaultWidth, WindowHost.DefaultHeight), (shot.Width, shot.Height));
        var glyphs = GalleryGlyphs(shot, shot.Width / WindowHost.CanvasWidth);

        // Placement: letters that neither rise nor hang sit on the baseline layout computed, centred in their advance
        // and as tall as the face's x-height at the size layout gave them.
        var flat = glyphs.Where(g => "onuxvwzm".Contains(g.Char) && !g.Face.IsItalic).ToList();
        Assert.True(flat.Count >= 10, "too few plain letters on screen");
        float drop = flat.Average(g => Math.Abs(shot.InkBottom(g.Box) - g.Baseline) / g.Em);
        float drift = flat.Average(g => (shot.CentreX(g.Box) - (g.X + g.Width / 2)) / g.Em);
        float height = flat.Average(g => shot.InkHeight(g.Box) / g.Em / g.Face.XHeight);
        Assert.True(drop < 0.08f, $"letters sit {drop} em off their baseline");
        // Round letters overshoot the x-height a little and anti-aliasing adds a row, hence a range above 1.
        Assert.True(height is > 0.97f and < 1.2f, $"letters stand {height} times the face's x-height");
        Assert.True(Math.Abs(drift) < 0.06f, $"letters sit {drift} em off the centre of their advance");

        // Bold: the same letter at the same size carries clearly more ink than in the regular face.
        var fonts = FontLibrary.Shared;
        var sans = fonts.Get(new FontStyle(FontFamily.Sans, false, false));
        var sansBold = fonts.Get(new FontStyle(FontFamily.Sans, true, false));
        var (bold, regular) = SameLetterPair(glyphs, (a, b) => a.Layout == b.Layout && a.Face == sansBold && b.Face == sans && a.Size == b.Size, "both bold and regular");
        float boldInk = shot.Ink(bold.Box), regularInk = shot.Ink(regular.Box);
        Assert.True(boldInk > 1.2f * regularInk, $"bold '{bold.Char}' ink {boldInk} vs regular {regularInk}");

        // Italic: the stem of a tall letter leans right, its top's ink sitting right of its foot's.
        var italic = "lIdbhk".Select(ch => glyphs.FirstOrDefault(g => g.Face.IsItalic && !g.Colored && g.Char == ch)).FirstOrDefault(g => g != null)
                     ?? throw new Xunit.Sdk.XunitException("the gallery shows no italic letter with a straight stem");
        var upright = glyphs.FirstOrDefault(g => !g.Face.IsItalic && !g.Colored && g.Char == italic.Char && g.Size == italic.Size);
        float lean = shot.Lean(italic);
        Assert.True(lean > 0.04f, $"italic '{italic.Char}' leans {lean} em");
        if (upright != null) Assert.True(lean > shot.Lean(upright) + 0.03f, $"italic lean {lean} vs upright {shot.Lean(upright)}");

        // Colour: a coloured run's pixels take its colour; uncoloured text around it does not.
        var colored = glyphs.Where(g => g.Colored && char.IsLetter(g.Char)).ToList();
        Assert.NotEmpty(colored);
        Assert.True(colored.Sum(g => shot.PixelsNear(g.Box, g.Color)) > 20, $"no pixels of {colored[0].Color.ToHex()} in the coloured run");
        Assert.Equal(0, shot.PixelsNear(regular.Box, colored[0].Color));

        // Size: a letter in a <size> run stands taller than the same letter in the label's own size.
        var (big, small) = SameLetterPair(glyphs, (a, b) => a.Layout == b.Layout && a.Face == b.Face && a.Size > 1.2f * b.Size, "in two sizes");
        float ratio = shot.InkHeight(big.Box) / shot.InkHeight(small.Box);
        float expected = big.Size / small.Size;
        Assert.True(Math.Abs(ratio - expected) < 0.25f * expected, $"'{big.Char}' at {big.Size} vs {small.Size}: ink height ratio {ratio}");

        // Accents: the tilde rises above the plain letter, the cedilla hangs below the baseline.
        var (tilde, plainA) = Pair(glyphs, 'ã', 'a');
        float tildeRise = (tilde.Baseline - shot.InkTop(tilde.Box)) / tilde.Em, plainRise = (plainA.Baseline - shot.InkTop(plainA.Box)) / plainA.Em;
        Assert.True(tildeRise > plainRise + 0.12f, $"no tilde above 'ã': its ink rises {tildeRise} em, the plain letter's {plainRise} em");
        var cedilla = glyphs.FirstOrDefault(g => g.Char == 'ç') ?? throw new Xunit.Sdk.XunitException("the gallery shows no 'ç'");
        Assert.True(shot.InkBottom(cedilla.Box) > cedilla.Baseline + 0.1f * cedilla.Em, "no cedilla below 'ç'");
    }

    [SkippableFact]
    public void A_script_resizes_the_window_and_the_layout_and_screenshot_follow()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        var (shot, output) = Shoot("resize 800 600\nrect \"Galeria\"\nexpect-visible \"Tocar\"\nkey Ctrl+F\nexpect \"Atalho: Ctrl+F\"");
        // 600 px high holds the 1920 units of height: the title's band, 176 units in from the left (past the back
        // button) and 64 from the right, is 725 px wide.
        Assert.Contains("rect x=55 y=25 w=725 h=31", output);
        Assert.Equal((800, 600), (shot.Width, shot.Height));
    }

    [SkippableFact]
    public void Rounded_corners_are_drawn_with_smooth_edges()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        var (shot, _) = Shoot($"frames {Frames}", "Home");

        // Home's accent band ends in rounded corners over the page. Down the window's left column, the band's
        // colour gives way to the page's where its bottom-left corner begins.
        var band = shot.Pixel(1, 1);
        int bottom = 1;
        while (bottom < shot.Height - 1 && Near(shot.Pixel(1, bottom + 1), band)) bottom++;
        Assert.True(bottom is > 40 and < 600, $"no accent band at the top of Home (it ends at y={bottom})");
        var page = shot.Pixel(1, bottom + 12);
        Assert.False(Near(page, band), "the page under the band has the band's colour");

        // Across the corner's curve, a smooth edge blends the two colours in the pixels it half covers; a stepped
        // one has none between them.
        int blended = 0;
        for (int y = Math.Max(0, bottom - 40); y <= bottom + 2; y++)
            for (int x = 0; x < 16; x++)
            {
                var p = shot.Pixel(x, y);
                if (!Near(p, band) && !Near(p, page) && Between(p, band, page)) blended++;
            }
        Assert.True(blended >= 6, $"the band's rounded corner has {blended} blended pixels: its edge is stepped");

        static bool Near(Raylib_cs.Color a, Raylib_cs.Color b) =>
            Math.Abs(a.R - b.R) <= 10 && Math.Abs(a.G - b.G) <= 10 && Math.Abs(a.B - b.B) <= 10;

        static bool Between(Raylib_cs.Color p, Raylib_cs.Color a, Raylib_cs.Color b) =>
            Within(p.R, a.R, b.R) && Within(p.G, a.G, b.G) && Within(p.B, a.B, b.B);

        static bool Within(int v, int a, int b) => v >= Math.Min(a, b) - 3 && v <= Math.Max(a, b) + 3;
    }

    /// <summary>Runs the steps in a window on the scene, then a screenshot: the screenshot and what the script printed.</summary>
    static (Screenshot Shot, string Output) Shoot(string steps, string scene = "Galeria")
    {
        var dir = Directory.CreateTempSubdirectory("veridan-window-");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var script = Path.Combine(dir.FullName, "shot.txt");
            File.WriteAllText(script, $"{steps}\nscreenshot {png}\n");
            var output = RunApp(dir.FullName, script, scene);
            return (Screenshot.Load(png), output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static string RunApp(string dir, string script, string scene)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Veridan.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment[FaultsEnvironment.Name] = "1";
        foreach (var a in new[] { app, "--data-dir", Path.Combine(dir, "data"), "--scene", scene, "--script", script })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not finish its script in time");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        return stdout.Result;
    }

    sealed record Glyph(TextLayout Layout, char Char, FontFace Face, float Size, bool Colored, Color Color, float X, float Baseline, float Em, float Width)
    {
        /// <summary>The glyph's cell in window pixels: its advance across, ascender to descender down.</summary>
        public (int X0, int Y0, int X1, int Y1) Box =>
            ((int)MathF.Floor(X), (int)MathF.Floor(Baseline - Face.Ascender * Em),
             (int)MathF.Ceiling(X + Width), (int)MathF.Ceiling(Baseline + Face.Descender * Em));
    }

    /// <summary>
    /// The gallery's glyphs as headless layout places them, in window pixels. Only those wholly on screen and on a light
    /// background are kept, so that dark pixels are ink.
    /// </summary>
    static List<Glyph> GalleryGlyphs(Screenshot shot, float scale)
    {
        var rt = new Runtime(new RuntimeConfig { EchoLog = false, RethrowFaults = true });
        rt.RegisterScene(GalleryScene.Name, GalleryScene.Build);
        rt.LoadSceneNow(GalleryScene.Name);
        for (int i = 0; i < Frames; i++) rt.Step(1f / 60);

        var result = new List<Glyph>();
        var clips = new Stack<RectF>();
        clips.Push(new RectF(0, 0, shot.Width, shot.Height));
        foreach (var c in rt.DrawList.Commands)
        {
            if (c.Kind == DrawKind.PushClip)
                clips.Push(clips.Peek().Intersect(new RectF(c.Rect.X * scale, c.Rect.Y * scale, c.Rect.Width * scale, c.Rect.Height * scale)));
            else if (c.Kind == DrawKind.PopClip) clips.Pop();
            if (c.Kind != DrawKind.Text || c.Text == null) continue;
            float s = c.Scale * scale;
            foreach (var g in c.Text.Glyphs)
            {
                if (!g.Visible || g.Codepoint > 0xFFFF) continue;
                var face = c.Text.Fonts.Faces[g.Face];
                var glyph = new Glyph(c.Text, (char)g.Codepoint, face, g.Size, g.HasColor, g.HasColor ? g.Color : c.Color,
                    c.Rect.X * scale + g.X * s, c.Rect.Y * scale + g.Baseline * s, g.Size * s, g.Advance * s);
                var box = glyph.Box;
                var clip = clips.Peek();
                if (box.X0 >= clip.X && box.Y0 >= clip.Y && box.X1 <= clip.Right && box.Y1 <= clip.Bottom && shot.OnLightGround(box))
                    result.Add(glyph);
            }
        }
        return result;
    }

    /// <summary>The first letter shown twice such that the two glyphs match, uncoloured both.</summary>
    static (Glyph, Glyph) SameLetterPair(List<Glyph> glyphs, Func<Glyph, Glyph, bool> match, string what)
    {
        foreach (var a in glyphs)
        {
            if (!char.IsLetter(a.Char) || a.Colored) continue;
            var b = glyphs.FirstOrDefault(o => o.Char == a.Char && !o.Colored && match(a, o));
            if (b != null) return (a, b);
        }
        throw new Xunit.Sdk.XunitException($"the gallery shows no letter {what}");
    }

    static (Glyph, Glyph) Pair(List<Glyph> glyphs, char accented, char plain)
    {
        foreach (var a in glyphs.Where(g => g.Char == accented))
        {
            var b = glyphs.FirstOrDefault(o => o.Layout == a.Layout && o.Char == plain && o.Face == a.Face && o.Size == a.Size);
            if (b != null) return (a, b);
        }
        throw new Xunit.Sdk.XunitException($"the gallery shows no '{accented}' beside a '{plain}' of its style");
    }

    /// <summary>A PNG's pixels, measured as ink: how much darker or more coloured than the white card they are.</summary>
    sealed class Screenshot
    {
        readonly Raylib_cs.Color[] _pixels;
        public int Width { get; }
        public int Height { get; }

        Screenshot(Raylib_cs.Color[] pixels, int width, int height)
        {
            _pixels = pixels;
            Width = width;
            Height = height;
        }

        public static Screenshot Load(string path)
        {
            Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            var image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, $"cannot read {path}");
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            var shot = new Screenshot(pixels, image.Width, image.Height);
            Raylib.UnloadImage(image);
            return shot;
        }

        public Raylib_cs.Color Pixel(int x, int y) => _pixels[y * Width + x];

        float InkAt(int x, int y)
        {
            var p = _pixels[y * Width + x];
            return 1 - (0.299f * p.R + 0.587f * p.G + 0.114f * p.B) / 255f;
        }

        public bool OnLightGround((int X0, int Y0, int X1, int Y1) b) =>
            InkAt(b.X0, b.Y0) < 0.15f && InkAt(b.X1 - 1, b.Y0) < 0.15f && InkAt(b.X0, b.Y1 - 1) < 0.15f && InkAt(b.X1 - 1, b.Y1 - 1) < 0.15f;

        public float Ink((int X0, int Y0, int X1, int Y1) box)
        {
            float sum = 0;
            for (int y = box.Y0; y < box.Y1; y++)
                for (int x = box.X0; x < box.X1; x++) sum += InkAt(x, y);
            return sum;
        }

        bool RowHasInk(int y, int x0, int x1)
        {
            for (int x = x0; x < x1; x++)
                if (InkAt(x, y) > 0.35f) return true;
            return false;
        }

        public float InkTop((int X0, int Y0, int X1, int Y1) b)
        {
            for (int y = b.Y0; y < b.Y1; y++) if (RowHasInk(y, b.X0, b.X1)) return y;
            return b.Y1;
        }

        public float InkBottom((int X0, int Y0, int X1, int Y1) b)
        {
            for (int y = b.Y1 - 1; y >= b.Y0; y--) if (RowHasInk(y, b.X0, b.X1)) return y + 1;
            return b.Y0;
        }

        public float InkHeight((int X0, int Y0, int X1, int Y1) b) => InkBottom(b) - InkTop(b);

        /// <summary>How far right, in ems, the ink of the glyph's top third sits from that of its bottom third.</summary>
        public float Lean(Glyph g)
        {
            var b = g.Box;
            float top = InkTop(b), bottom = InkBottom(b), third = (bottom - top) / 3;
            return (CentreX(b, top, top + third) - CentreX(b, bottom - third, bottom)) / g.Em;
        }

        public float CentreX((int X0, int Y0, int X1, int Y1) b) => CentreX(b, b.Y0, b.Y1);

        float CentreX((int X0, int Y0, int X1, int Y1) b, float y0, float y1)
        {
            float sum = 0, weighted = 0;
            for (int y = (int)y0; y < (int)MathF.Ceiling(y1); y++)
                for (int x = b.X0; x < b.X1; x++)
                {
                    float ink = InkAt(x, y);
                    sum += ink;
                    weighted += ink * (x + 0.5f);
                }
            return sum > 0 ? weighted / sum : 0;
        }

        public int PixelsNear((int X0, int Y0, int X1, int Y1) b, Color c)
        {
            int n = 0;
            for (int y = b.Y0; y < b.Y1; y++)
                for (int x = b.X0; x < b.X1; x++)
                {
                    var p = _pixels[y * Width + x];
                    if (Math.Abs(p.R - c.R8) + Math.Abs(p.G - c.G8) + Math.Abs(p.B - c.B8) < 60) n++;
                }
            return n;
        }
    }
}
