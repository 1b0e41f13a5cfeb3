using System.Globalization;
using Veridan.Engine.Host;
using Veridan.Engine.Rendering;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;
using Xunit;

namespace Veridan.Tests.Text;

/// <summary>
/// Font atlases follow the size text is drawn at: small in the default window, larger once a window or the text size
/// makes text larger, rasterised on a worker and swapped in, the layout untouched.
/// </summary>
[Collection(WindowCollection.Name)]
public class AtlasSizeTests
{
    [Theory]
    [InlineData(0f, 32)]
    [InlineData(24.3f, 32)]
    [InlineData(32f, 32)]
    [InlineData(32.01f, 40)]
    [InlineData(42.7f, 48)]
    [InlineData(54.6f, 64)]
    [InlineData(100f, 128)]
    [InlineData(400f, 128)]
    public void A_glyph_cell_gets_the_smallest_step_that_holds_it(float cell, int step)
    {
        Assert.Equal(step, AtlasSize.ForCell(cell));
    }

    [Fact]
    public void The_steps_rise_and_each_holds_every_cell_up_to_it()
    {
        var steps = AtlasSize.Steps.ToArray();
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First < p.Second), "steps out of order");
        for (float cell = 1; cell <= AtlasSize.Largest; cell += 0.25f)
        {
            int step = AtlasSize.ForCell(cell);
            Assert.True(step >= cell, $"a {cell} px cell gets a {step} px atlas");
            // Not much larger than it needs: the atlas's bytes grow with the square of its size.
            Assert.True(cell <= AtlasSize.Smallest || step <= 1.34f * cell, $"a {cell} px cell gets a {step} px atlas");
        }
    }

    /// <summary>A face's atlas as the "atlases" step reports it: its size, and the largest glyph cell drawn from it.</summary>
    sealed record Atlases(Dictionary<string, (int Size, float Cell)> Faces, int Grown, int FrameRasters)
    {
        public (int Size, float Cell) this[FontStyle style] => Faces[FontLibrary.Shared.Get(style).ToString()];

        public static List<Atlases> In(string output) =>
            output.Split('\n').Where(l => l.StartsWith("atlases ", StringComparison.Ordinal)).Select(Parse).ToList();

        static Atlases Parse(string line)
        {
            var faces = new Dictionary<string, (int, float)>();
            int grown = -1, frameRasters = -1;
            foreach (var word in line.Trim().Split(' ').Skip(1))
            {
                var (key, value) = (word[..word.IndexOf('=')], word[(word.IndexOf('=') + 1)..]);
                if (key == "grown") grown = int.Parse(value, CultureInfo.InvariantCulture);
                else if (key == "frame_rasters") frameRasters = int.Parse(value, CultureInfo.InvariantCulture);
                else if (value.Contains('@'))
                {
                    var parts = value.Split('@');
                    faces[key] = (int.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
                }
            }
            return new Atlases(faces, grown, frameRasters);
        }

        /// <summary>No face is drawn larger than its atlas holds: nothing is magnified, so nothing is blurred.</summary>
        public void AssertCrisp(string when)
        {
            foreach (var (face, (size, cell)) in Faces)
                Assert.True(cell <= size, $"{when}: {face} drawn at {cell} px from a {size} px atlas");
        }
    }

    static readonly FontStyle Sans = new(FontFamily.Sans, false, false), SansBold = new(FontFamily.Sans, true, false),
        Serif = new(FontFamily.Serif, false, false);

    /// <summary>Runs the app in a window with the script; its output.</summary>
    static async Task<string> Run(string script, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("veridan-atlas-");
        try
        {
            var file = Path.Combine(dir.FullName, "script.txt");
            await File.WriteAllTextAsync(file, script);
            var run = await AppRun.Run(Path.Combine(dir.FullName, "data"), [.. args, "--script", file]);
            Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
            return run.Out;
        }
        finally { dir.Delete(recursive: true); }
    }

    [SkippableFact]
    public async Task Home_opens_with_small_atlases_that_grow_on_a_worker_in_a_larger_window_and_do_not_shrink_back()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        var shots = Directory.CreateTempSubdirectory("veridan-atlas-shots-");
        string before = Path.Combine(shots.FullName, "before.png"), after = Path.Combine(shots.FullName, "after.png");
        var output = await Run($"""
            atlases
            rect "Bíblia Sagrada"
            screenshot {before}
            resize 1280 1024
            atlases
            resize 450 800
            frames 2
            atlases
            rect "Bíblia Sagrada"
            screenshot {after}
            """);
        var atlases = Atlases.In(output);
        var rects = output.Split('\n').Where(l => l.StartsWith("rect ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rects.Count);
        Assert.Equal(3, atlases.Count);
        var (opening, large, back) = (atlases[0], atlases[1], atlases[2]);

        // The default window's text is far smaller than the size that suits large text: so are its atlases, and the
        // first frames needed no larger one.
        foreach (var (face, (size, _)) in opening.Faces)
            Assert.True(size < AtlasSize.Default, $"{face}: a {size} px atlas in the default window");
        opening.AssertCrisp("the default window");
        Assert.Equal(0, opening.Grown);

        // A larger window draws the display title larger: its face's atlas grows to hold it.
        Assert.True(large[SansBold].Size > opening[SansBold].Size, $"bold stayed {large[SansBold].Size} px at {large[SansBold].Cell} px");
        large.AssertCrisp("the larger window");
        Assert.True(large.Grown >= 1);

        // Back in the small window the atlases keep their size (no rebuilding back and forth), and the layout is where
        // it was: it never depended on the atlas.
        foreach (var (face, (size, _)) in back.Faces)
            Assert.True(size >= large.Faces[face].Size, $"{face} shrank from {large.Faces[face].Size} to {size} px");
        Assert.Equal(large.Grown, back.Grown);
        Assert.Equal(rects[0], rects[1]);

        // The title, in the face that grew, is drawn in the same place at the same size from the larger atlas: its
        // letters cover the same pixels, only their edges' shades differ.
        try
        {
            var title = Rect(rects[0]);
            var (was, now) = (Letters(before, title), Letters(after, title));
            Assert.InRange(now.Top - was.Top, -1, 1);
            Assert.InRange(now.Bottom - was.Bottom, -1, 1);
            Assert.InRange(now.Left - was.Left, -1, 1);
            Assert.InRange(now.Right - was.Right, -1, 1);
            Assert.InRange(now.Count, 0.93 * was.Count, 1.07 * was.Count);
        }
        finally { shots.Delete(recursive: true); }

        // Not one atlas was rasterised on the frame thread.
        Assert.All(atlases, a => Assert.Equal(0, a.FrameRasters));
    }

    [SkippableFact]
    public async Task Faces_no_screen_sets_text_in_wait_for_text_that_asks_for_them_and_are_rasterised_on_a_worker()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        FontStyle[] unused = [new(FontFamily.Sans, false, true), new(FontFamily.Sans, true, true), new(FontFamily.Serif, true, true)];
        string[] faces = [.. unused.Select(s => FontLibrary.Shared.Get(s).ToString())];

        // Home sets nothing in them: they take no memory.
        var home = Atlases.In(await Run("""
            wait 1
            atlases
            """)).Single();
        Assert.All(faces, f => Assert.False(home.Faces.ContainsKey(f), $"{f} was rasterised for Home"));
        Assert.Equal(8 - faces.Length, home.Faces.Count);

        // The widget gallery sets a sample in Sans italic: that face comes up once its text asks for it, rasterised on
        // a worker, and its text is then drawn from it; the frame thread rasterised nothing. The other two stay away.
        var gallery = Atlases.In(await Run("""
            wait 1
            atlases
            """, "--scene", "Galeria")).Single();
        var (size, cell) = gallery[unused[0]];
        Assert.True(cell > 0, $"{faces[0]} is up at {size} px but nothing is drawn from it");
        gallery.AssertCrisp("the gallery");
        Assert.All(faces[1..], f => Assert.False(gallery.Faces.ContainsKey(f), $"{f} was rasterised for the gallery"));
        Assert.Equal(0, gallery.FrameRasters);
    }

    /// <summary>"rect x=X y=Y w=W h=H" in window pixels.</summary>
    static (int X, int Y, int W, int H) Rect(string line)
    {
        var v = line.Trim().Split(' ').Skip(1).Select(w => int.Parse(w[2..], CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], v[2], v[3]);
    }

    /// <summary>The light pixels (the title's white letters on its dark band) within the rectangle: their bounds and number.</summary>
    static (int Top, int Bottom, int Left, int Right, int Count) Letters(string png, (int X, int Y, int W, int H) r)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var image = Raylib_cs.Raylib.LoadImage(png);
        Assert.True(image.Width > 0, $"cannot read {png}");
        try
        {
            int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1, count = 0;
            for (int y = r.Y; y < Math.Min(image.Height, r.Y + r.H); y++)
                for (int x = r.X; x < Math.Min(image.Width, r.X + r.W); x++)
                {
                    var p = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    if (0.299f * p.R + 0.587f * p.G + 0.114f * p.B < 160) continue;
                    (top, bottom, left, right) = (Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
                    count++;
                }
            Assert.True(count > 100, $"no letters in {r} of {png}");
            return (top, bottom, left, right, count);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public async Task Raising_the_text_size_grows_the_reading_face_s_atlas_and_only_it()
    {
        Skip.If(!WindowHost.TryFindDisplay(out var why), why);
        var output = await Run("""
            tap "João"
            wait 1
            tap "3"
            until "Capítulo 3" 5
            frames 2
            atlases
            key Ctrl+Equal
            frames 2
            key Ctrl+Equal
            frames 2
            key Ctrl+Equal
            frames 2
            key Ctrl+Equal
            frames 2
            atlases
            """, "--scene", "Biblia");
        var atlases = Atlases.In(output);
        Assert.Equal(2, atlases.Count);
        var (normal, raised) = (atlases[0], atlases[1]);
        normal.AssertCrisp("the usual text size");
        raised.AssertCrisp("a raised text size");
        Assert.True(raised[Serif].Cell > 1.5f * normal[Serif].Cell, $"reading text went from {normal[Serif].Cell} to {raised[Serif].Cell} px");
        Assert.True(raised[Serif].Size > normal[Serif].Size, $"the reading face's atlas stayed {raised[Serif].Size} px");
        // The screen's own labels keep their size, and so do their faces' atlases.
        Assert.Equal(normal[Sans].Size, raised[Sans].Size);
        Assert.Equal(0, raised.FrameRasters);
    }
}
