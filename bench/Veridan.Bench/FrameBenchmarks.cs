/*
 * Builds scroll-view scenes in code, each in its own runtime, and times one fixed 1/60 s step of
 * one runtime per benchmark call. Setup loads each scene and steps it five times; the benchmarks
 * then reuse those runtimes, so scroll offset and direction carry over from one call to the next.
 * The first class covers wrapped and single-line text rows, the wrapped ones also while scrolling;
 * the second covers a horizontal row and a grid, both at rest.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Bench;

/// <summary>One frame of the runtime's own work (update, layout, draw list; no renderer) over long scroll views.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmarks
{
    Runtime _wrapped = null!, _single = null!, _pointed = null!;
    ScrollView _wrappedView = null!, _pointedView = null!;
    /// <summary>
    /// Sign of the next scroll step, one per scrolled view, so turning one view round leaves the
    /// other's sweep alone.
    /// </summary>
    float _dir = 1, _pointedDir = 1;

    /// <summary>
    /// BenchmarkDotNet runs this before timing each benchmark, so all three runtimes are in memory
    /// even though a benchmark steps just one.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _wrapped = Build(200, i => $"<size=32><color=#454558><b>{i + 1}</b></color></size> E disse Deus: Haja luz; e houve luz. " +
                                    "E viu Deus que a luz era boa; e fez Deus separação entre a luz e as trevas.", wrap: true, out _wrappedView);
        // The view is discarded because these rows are timed at rest.
        _single = Build(5000, i => $"Linha {i + 1}", wrap: false, out _);
        // Same count and text as _wrapped, so the two scrolling benchmarks differ by the pointer
        // alone; change both texts together.
        _pointed = Build(200, i => $"<size=32><color=#454558><b>{i + 1}</b></color></size> E disse Deus: Haja luz; e houve luz. " +
                                    "E viu Deus que a luz era boa; e fez Deus separação entre a luz e as trevas.", wrap: true, out _pointedView);
        // A mouse resting over the list: while it scrolls, the frames look at what comes under it for the hover look and
        // the cursor a few times a second (one frame in fifteen), not in each frame.
        _pointed.Input.FeedPointer(new Vector2(540, 900), false);
        // Untimed frames, which keep the work of the first steps after loading out of the results.
        for (int i = 0; i < 5; i++) { _wrapped.Step(1 / 60f); _single.Step(1 / 60f); _pointed.Step(1 / 60f); }
    }

    static Runtime Build(int rows, Func<int, string> text, bool wrap, out ScrollView view)
    {
        var rt = new Runtime(new RuntimeConfig { EchoLog = false });
        // A lambda cannot capture an out parameter, so the scene builder fills this local and it
        // is handed to view after the load.
        ScrollView? sv = null;
        rt.RegisterScene("Lista", s =>
        {
            var root = s.Root("Tela");
            root.AddComponent<Image>().Color = Color.White;
            sv = Ui.VerticalList(root, "Lista", out var content, spacing: 16, padding: 48);
            sv.GameObject.Rect.Between(200, 0);
            for (int i = 0; i < rows; i++)
            {
                var row = Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White, 24, catchesTaps: true);
                row.AddComponent<Button>();
                var v = row.AddComponent<VerticalLayout>();
                v.Padding(24);
                var l = Ui.Text(row, "Texto", text(i), 44, Color.Black);
                l.Wrap = wrap;
                l.Family = FontFamily.Serif;
                l.GameObject.AddComponent<LayoutElement>();
            }
        });
        // The builder has to run within this call: the next line relies on sv being set.
        rt.LoadSceneNow("Lista");
        view = sv!;
        return rt;
    }

    [Benchmark(Description = "200 wrapped rich-text rows, steady")]
    public void WrappedSteady() => _wrapped.Step(1 / 60f);

    [Benchmark(Description = "200 wrapped rich-text rows, scrolling")]
    public void WrappedScrolling()
    {
        _wrappedView.Offset += new Vector2(0, 37 * _dir);
        // Turns round at either end, counting the last unit before the maximum as the end. With a
        // maximum of 1000, 27 steps of 37 from 0 reach 999, the sign flips and the next call goes
        // to 962.
        if (_wrappedView.Offset.Y <= 0 || _wrappedView.Offset.Y >= _wrappedView.MaxOffset.Y - 1) _dir = -_dir;
        _wrapped.Step(1 / 60f);
    }

    [Benchmark(Description = "200 wrapped rich-text rows, scrolling under a resting mouse")]
    public void WrappedScrollingUnderTheMouse()
    {
        // The pointer is not fed again here; the position given in Setup stays while the rows move
        // beneath it.
        _pointedView.Offset += new Vector2(0, 37 * _pointedDir);
        if (_pointedView.Offset.Y <= 0 || _pointedView.Offset.Y >= _pointedView.MaxOffset.Y - 1) _pointedDir = -_pointedDir;
        _pointed.Step(1 / 60f);
    }

    [Benchmark(Description = "5,000 single-line rows, steady")]
    public void SingleSteady() => _single.Step(1 / 60f);
}

/// <summary>Steady frames of a long row and a long grid of cells in scroll views (runtime work only, no renderer).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RowAndGridFrameBenchmarks
{
    Runtime _row = null!, _grid = null!;

    [GlobalSetup]
    public void Setup()
    {
        _row = new Runtime(new RuntimeConfig { EchoLog = false });
        _row.RegisterScene("Faixa", s =>
        {
            var root = s.Root("Tela");
            var view = Ui.HorizontalList(root, "Faixa", out var content, spacing: 24);
            view.GameObject.Rect.TopBand(200, 400, 0, 0);
            for (int i = 0; i < 500; i++)
            {
                var item = Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White, 24, catchesTaps: true);
                // No layout component is added to the item, so its size is set by hand.
                item.Rect.SizeDelta = new(320, 360);
                item.AddComponent<Button>();
                Ui.Text(item, "Texto", $"Item {i + 1}", 40, Color.Black).Wrap = false;
            }
        });
        _row.LoadSceneNow("Faixa");

        _grid = new Runtime(new RuntimeConfig { EchoLog = false });
        _grid.RegisterScene("Grade", s =>
        {
            var root = s.Root("Tela");
            var area = root.Child("Grade");
            area.Rect.Between(200, 0);
            var sv = area.AddComponent<ScrollView>();
            var content = area.Child("Content");
            // The anchors run from 0 to 1 in x and share y = 1, so with a zero SizeDelta the
            // content spans its parent's width and starts with no height of its own.
            content.Rect.AnchorMin = new(0, 1);
            content.Rect.AnchorMax = new(1, 1);
            content.Rect.Pivot = new(0, 1);
            content.Rect.SizeDelta = Vector2.Zero;
            content.AddComponent<GridLayout>();
            // The lists get this link from their Ui helper; a ScrollView added by hand needs its
            // content assigned.
            sv.Content = content;
            for (int i = 0; i < 1189; i++)
            {
                var cell = Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White, 24, catchesTaps: true);
                cell.AddComponent<Button>();
                Ui.Text(cell, "Texto", (i + 1).ToString(CultureInfo.InvariantCulture), 40, Color.Black).Wrap = false;
            }
        });
        _grid.LoadSceneNow("Grade");
        // Both runtimes are warmed, whichever one the benchmark then steps.
        for (int i = 0; i < 5; i++) { _row.Step(1 / 60f); _grid.Step(1 / 60f); }
    }

    [Benchmark(Description = "500-item row, steady")]
    public void RowSteady() => _row.Step(1 / 60f);

    [Benchmark(Description = "1,189-cell grid, steady")]
    public void GridSteady() => _grid.Step(1 / 60f);
}
