using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// A long list lays out only its rows near the viewport, and a component may ask for that pass in the middle of a frame
/// (to read the places of what is in view) before the frame's own. Whatever the order of changes and passes, every row
/// the frame draws or lets be tapped must stand where a layout of every row puts it, and every row a layout of every
/// row puts in the viewport must be drawn. Two copies of one scene take the same changes, seeded: one runs the culled
/// passes, the other lays out every row after each of its passes, and their rows are compared after every frame.
/// </summary>
public class CulledLayoutFuzzTests
{
    const float ViewTop = 200, ViewHeight = 900;

    enum Kind { Text, Fixed, Own, Nested, Deep, Grid }

    /// <summary>One copy of the scene: a scroll view over a stack (or a grid) of rows, and a hook that acts inside a frame.</summary>
    sealed class Copy
    {
        public readonly Headless H;
        public GameObject Content = null!;
        public ScrollView View = null!;
        public readonly List<GameObject> Rows = new();
        Hook _hook = null!;

        public Copy(int rows, bool grid)
        {
            H = new Headless(s =>
            {
                var root = s.Root("Tela");
                root.Rect.Stretch();
                if (grid)
                {
                    var go = root.Child("Lista");
                    View = go.AddComponent<ScrollView>();
                    Content = go.Child("Content");
                    Content.Rect.AnchorMin = new(0, 1);
                    Content.Rect.AnchorMax = new(1, 1);
                    Content.Rect.Pivot = new(0, 1);
                    Content.Rect.SizeDelta = new(0, 0);
                    View.Content = Content;
                    var g = Content.AddComponent<GridLayout>();
                    g.Columns = 5;
                    g.Spacing = 12;
                    g.PaddingTop = g.PaddingBottom = 16;
                }
                else
                {
                    View = Ui.VerticalList(root, "Lista", out Content, spacing: 10, padding: 20);
                }
                View.GameObject.Rect.TopLeft(0, ViewTop, 1080, ViewHeight);
                for (int i = 0; i < rows; i++) AddRow(grid ? Kind.Fixed : (Kind)(i % 6), i);
                _hook = root.AddComponent<Hook>();
            });
            H.Frames(2);
        }

        public void AddRow(Kind kind, int seed)
        {
            var row = MakeRow(Content, "Linha" + Rows.Count, kind, seed);
            Rows.Add(row);
        }

        public static GameObject MakeRow(GameObject parent, string name, Kind kind, int seed)
        {
            GameObject go;
            switch (kind)
            {
                case Kind.Text:
                    go = Ui.Box(parent, name, Color.White, 0, catchesTaps: true);
                    var l = go.AddComponent<Label>();
                    l.FontSize = 30;
                    l.Wrap = true;
                    l.Color = Color.Black;
                    l.Text = Words(1 + seed % 60);
                    break;
                case Kind.Fixed:
                    go = Ui.Box(parent, name, Color.White, 0, catchesTaps: true);
                    go.AddComponent<LayoutElement>().PreferredHeight = 40 + seed * 37 % 300;
                    break;
                case Kind.Own:
                    go = Ui.Box(parent, name, Color.White, 0, catchesTaps: true);
                    go.Rect.SizeDelta = new(0, 30 + seed * 53 % 250);
                    break;
                case Kind.Nested:
                    go = parent.Child(name);
                    go.AddComponent<VerticalLayout>().Padding(6).Spacing = 4;
                    MakeRow(go, name + "a", Kind.Text, seed + 1);
                    MakeRow(go, name + "b", Kind.Fixed, seed + 2);
                    MakeRow(go, name + "c", Kind.Text, seed + 3);
                    break;
                case Kind.Deep:
                    go = parent.Child(name);
                    go.AddComponent<VerticalLayout>().Padding(3).Spacing = 2;
                    MakeRow(go, name + "a", Kind.Own, seed + 1);
                    MakeRow(go, name + "b", Kind.Nested, seed + 2);
                    MakeRow(go, name + "c", Kind.Text, seed + 3);
                    break;
                default:
                    go = parent.Child(name);
                    var g = go.AddComponent<GridLayout>();
                    g.Columns = 3;
                    g.Spacing = 5;
                    for (int i = 0; i < 1 + seed % 5; i++) MakeRow(go, name + i, Kind.Own, seed + i);
                    break;
            }
            return go;
        }

        public static string Words(int n) => string.Join(' ', Enumerable.Repeat("palavra", n));

        /// <summary>Runs one frame whose updates do `inFrame`, after the scroll view's own.</summary>
        public void Frame(Action inFrame)
        {
            _hook.Next = inFrame;
            H.Frames(1);
        }

        public RectF Viewport => View.GameObject.Rect.WorldRect;
    }

    sealed class Hook : Component
    {
        public Action? Next;

        protected internal override void Update()
        {
            var a = Next;
            Next = null;
            a?.Invoke();
        }
    }

    /// <summary>One change both copies take; rows are named by index, the same in both.</summary>
    abstract record Change
    {
        public abstract void Apply(Copy c);
    }

    sealed record NewText(int Row, int[] Path, int Words) : Change
    {
        public override void Apply(Copy c) => Target(c, Row, Path).GetComponent<Label>()!.Text = Copy.Words(Words);
        public override string ToString() => $"text {Row}{Where(Path)} {Words}";
    }

    sealed record NewFixedHeight(int Row, int[] Path, float Height) : Change
    {
        public override void Apply(Copy c) => Target(c, Row, Path).GetComponent<LayoutElement>()!.PreferredHeight = Height;
        public override string ToString() => $"fixed {Row}{Where(Path)} {Height}";
    }

    sealed record NewOwnHeight(int Row, int[] Path, float Height) : Change
    {
        public override void Apply(Copy c) => Target(c, Row, Path).Rect.SizeDelta = new(0, Height);
        public override string ToString() => $"own {Row}{Where(Path)} {Height}";
    }

    sealed record Toggle(int Row, int[] Path) : Change
    {
        public override void Apply(Copy c)
        {
            var t = Target(c, Row, Path);
            t.SetActive(!t.ActiveSelf);
        }
        public override string ToString() => $"toggle {Row}{Where(Path)}";
    }

    sealed record NewCell(int Row, int[] Path, int Seed) : Change
    {
        public override void Apply(Copy c)
        {
            var grid = Target(c, Row, Path);
            Copy.MakeRow(grid, grid.Name + "+" + grid.ChildCount, Kind.Own, Seed);
        }
        public override string ToString() => $"cell {Row}{Where(Path)}";
    }

    static string Where(int[] path) => path.Length == 0 ? "" : "/" + string.Join('/', path);

    sealed record Added(Kind Kind, int Seed) : Change
    {
        public override void Apply(Copy c) => c.AddRow(Kind, Seed);
    }

    sealed record Scrolled(float Offset) : Change
    {
        public override void Apply(Copy c) => c.View.Offset = new(0, Offset);
    }

    sealed record ScrolledBy(float Delta) : Change
    {
        public override void Apply(Copy c) => c.View.Offset = new(0, MathF.Max(0, c.View.Offset.Y + Delta));
    }

    /// <summary>A component lays out what is in view (the culled copy) or everything (the other) in the middle of the frame.</summary>
    sealed record Pass : Change
    {
        public override void Apply(Copy c) { }
    }

    static GameObject Target(Copy c, int row, int[] path)
    {
        var go = c.Rows[row];
        foreach (int i in path) go = go.GetChild(i);
        return go;
    }

    /// <summary>Picks changes mostly about the viewport: just above its top, in it, just below it, and far off.</summary>
    sealed class Picker(Random rng, Copy reference, bool grid)
    {
        int RowNear()
        {
            var view = reference.Viewport;
            var rows = reference.Rows;
            // Where the viewport lies among the rows, by the reference's places (a row hidden counts where it was).
            int top = rows.FindIndex(r => r.ActiveSelf && r.Rect.WorldRect.Bottom > view.Y);
            int bottom = rows.FindLastIndex(r => r.ActiveSelf && r.Rect.WorldRect.Y < view.Bottom);
            if (top < 0) top = 0;
            if (bottom < top) bottom = top;
            return rng.Next(4) switch
            {
                0 => Math.Max(0, top - 1 - rng.Next(8)),                         // just above the top
                1 => Math.Clamp(top + rng.Next(bottom - top + 1), 0, rows.Count - 1), // in view
                2 => Math.Min(rows.Count - 1, bottom + 1 + rng.Next(8)),          // just below
                _ => rng.Next(rows.Count),                                        // anywhere
            };
        }

        public Change Next()
        {
            int row = RowNear();
            // Anything in the row: the row itself or one of its own rows, at any depth.
            var target = reference.Rows[row];
            var path = new List<int>();
            while (target.ChildCount > 0 && rng.Next(2) == 0)
            {
                int i = rng.Next(target.ChildCount);
                path.Add(i);
                target = target.GetChild(i);
            }
            var at = path.ToArray();
            switch (rng.Next(10))
            {
                case 0:
                case 1:
                case 2:
                    if (target.GetComponent<Label>() != null) return new NewText(row, at, 1 + rng.Next(80));
                    if (target.GetComponent<LayoutElement>() != null) return new NewFixedHeight(row, at, 20 + rng.Next(400));
                    if (target.GetComponent<GridLayout>() != null) return new NewCell(row, at, rng.Next(1000));
                    // A grid sizes its cells itself: a cell is only shown and hidden.
                    if (target.GetComponent<VerticalLayout>() != null || target.Parent!.GetComponent<GridLayout>() != null) return new Toggle(row, at);
                    return new NewOwnHeight(row, at, 10 + rng.Next(400));
                case 3:
                case 4:
                    return new Toggle(row, at);
                case 5:
                    return new Added(grid ? Kind.Fixed : (Kind)rng.Next(6), rng.Next(1000));
                case 6:
                    return new Scrolled(rng.NextSingle() * reference.Content.Rect.Size.Y);
                case 7:
                case 8:
                    return new ScrolledBy((rng.NextSingle() - 0.5f) * 2.5f * ViewHeight);
                default:
                    return new Pass();
            }
        }
    }

    /// <summary>What a frame draws (and lets be tapped) below the list: shown, not culled, in its parents' drawn ranges.</summary>
    static HashSet<GameObject> Drawn(GameObject content)
    {
        var drawn = new HashSet<GameObject>();
        void Walk(GameObject go)
        {
            var kids = go.ChildList;
            for (int i = Math.Max(0, go.DrawFirst); i < Math.Min(kids.Count, go.DrawEnd); i++)
            {
                var c = kids[i];
                if (!c.ActiveSelf || c.Culled) continue;
                drawn.Add(c);
                Walk(c);
            }
        }
        Walk(content);
        return drawn;
    }

    static IEnumerable<(GameObject Culled, GameObject Full)> Pairs(GameObject a, GameObject b)
    {
        for (int i = 0; i < a.ChildCount; i++)
        {
            yield return (a.GetChild(i), b.GetChild(i));
            foreach (var pair in Pairs(a.GetChild(i), b.GetChild(i))) yield return pair;
        }
    }

    static string PathOf(GameObject? go) => go == null ? "(nothing)" : go.Parent == null ? go.Name : PathOf(go.Parent) + "/" + go.Name;

    static bool Near(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 0.05f && MathF.Abs(a.Y - b.Y) < 0.05f && MathF.Abs(a.Width - b.Width) < 0.05f && MathF.Abs(a.Height - b.Height) < 0.05f;

    static void AssertSame(Copy culled, Copy full, string step)
    {
        var view = full.Viewport;
        Assert.True(full.Content.Rect.WorldRect == culled.Content.Rect.WorldRect,
            $"{step}: the list's content is {culled.Content.Rect.WorldRect}, a layout of every row makes it {full.Content.Rect.WorldRect}");
        var drawnNow = Drawn(culled.Content);
        foreach (var (c, f) in Pairs(culled.Content, full.Content))
        {
            var expected = f.Rect.WorldRect;
            bool shouldShow = f.ActiveInHierarchy && expected.Overlaps(view);
            bool drawn = drawnNow.Contains(c);
            if (shouldShow) Assert.True(drawn, $"{step}: {PathOf(c)} lies in the viewport at {expected} but is not drawn");
            if (drawn && c.ActiveInHierarchy)
            {
                var actual = c.Rect.WorldRect;
                Assert.True(Near(actual, expected), $"{step}: {PathOf(c)} is drawn at {actual}, a layout of every row puts it at {expected}");
            }
        }
        // A tap anywhere in the view hits what it hits in the fully laid-out copy.
        for (float y = view.Y + 7; y < view.Bottom; y += 53)
        {
            var p = new Vector2(540, y);
            Assert.True(PathOf(full.H.Runtime.HitTest(p)) == PathOf(culled.H.Runtime.HitTest(p)),
                $"{step}: a tap at {p} hits {PathOf(culled.H.Runtime.HitTest(p))}, not {PathOf(full.H.Runtime.HitTest(p))}");
        }
    }

    static void Run(int seed, int rows, int frames, bool grid)
    {
        var culled = new Copy(rows, grid);
        var full = new Copy(rows, grid);
        full.H.Runtime.LayoutAll();
        var rng = new Random(seed);
        var picker = new Picker(rng, full, grid);
        var start = new Scrolled(rows * 40f);
        culled.Frame(() => start.Apply(culled));
        full.Frame(() => start.Apply(full));
        full.H.Runtime.LayoutAll();
        var log = new List<string>();
        for (int frame = 0; frame < frames; frame++)
        {
            int count = 1 + rng.Next(5);
            var changes = new Change[count];
            for (int k = 0; k < count; k++) changes[k] = picker.Next();
            log.Add(string.Join(", ", changes.Select(c => c.ToString())));
            // What the last pass showed: a component that lays out what is in view reads where those rows went.
            var pairs = Pairs(culled.Content, full.Content).ToArray();
            int[] Shown()
            {
                var drawn = Drawn(culled.Content);
                return Enumerable.Range(0, pairs.Length).Where(k => drawn.Contains(pairs[k].Culled)).ToArray();
            }
            var shownAtPass = new List<int[]>();
            var read = new List<(GameObject Row, RectF Culled, RectF Full)>();
            var shown = Shown();
            culled.Frame(() =>
            {
                foreach (var c in changes)
                    if (c is Pass)
                    {
                        culled.H.Runtime.LayoutInView();
                        shownAtPass.Add(shown);
                        foreach (int k in shown) read.Add((pairs[k].Culled, pairs[k].Culled.Rect.WorldRect, default));
                        shown = Shown();
                    }
                    else c.Apply(culled);
            });
            int pass = 0, at = 0;
            full.Frame(() =>
            {
                foreach (var c in changes)
                    if (c is Pass)
                    {
                        full.H.Runtime.LayoutAll();
                        foreach (int k in shownAtPass[pass++])
                        {
                            read[at] = read[at] with { Full = pairs[k].Full.Rect.WorldRect };
                            at++;
                        }
                    }
                    else c.Apply(full);
            });
            foreach (var (row, inView, whole) in read)
                if (row.ActiveInHierarchy)
                    Assert.True(Near(inView, whole), $"seed {seed}, frame {frame} after [{string.Join(" | ", log.TakeLast(3))}]: "
                        + $"{PathOf(row)} is read at {inView} after a pass of the view, in view before it,, a layout of every row puts it at {whole}");
            full.H.Runtime.LayoutAll();
            AssertSame(culled, full, $"seed {seed}, frame {frame} after [{string.Join(" | ", log.TakeLast(3))}]");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rows_drawn_by_the_culled_layout_stand_where_a_full_layout_puts_them(int seed) =>
        Run(seed, rows: 120, frames: 100, grid: false);

    /// <summary>A list of rows, each a box holding its text (as the reader's verses are), and rows of other kinds at the top.</summary>
    sealed class Verses
    {
        public readonly Headless H;
        public GameObject Content = null!, Grid = null!, Nested = null!, Spacer = null!;
        public ScrollView View = null!;
        public Hook Hook = null!;

        public Verses()
        {
            H = new Headless(s =>
            {
                var root = s.Root("Tela");
                root.Rect.Stretch();
                View = Ui.VerticalList(root, "Lista", out Content, spacing: 10, padding: 20);
                View.GameObject.Rect.TopLeft(0, ViewTop, 1080, ViewHeight);
                Grid = Content.Child("Grade");
                var g = Grid.AddComponent<GridLayout>();
                g.Columns = 4;
                g.Spacing = 10;
                for (int i = 0; i < 4; i++) Ui.Box(Grid, "Celula" + i, Color.White);
                Nested = Content.Child("Cartao");
                Nested.AddComponent<VerticalLayout>().Padding(8);
                Ui.Text(Nested, "Titulo", "Título", 40, Color.Black);
                Spacer = Ui.Box(Nested, "Faixa", Color.White);
                Spacer.Rect.SizeDelta = new(0, 40);
                for (int i = 0; i < 400; i++)
                {
                    var row = Ui.Box(Content, "Verso" + i, Color.White, 0, catchesTaps: true);
                    row.AddComponent<LayoutElement>().PreferredHeight = 120;
                    Ui.Text(row, "Texto", "Verso " + i, 40, Color.Black);
                }
                Hook = root.AddComponent<Hook>();
            });
            H.Frames(2);
            View.Offset = new(0, 20000);
            H.Frames(2);
        }

        public GameObject Verse(int i) => Content.Find("Verso" + i)!;

        /// <summary>The first verse whose row lies wholly in the view.</summary>
        public int FirstInView()
        {
            var view = View.GameObject.Rect.WorldRect;
            for (int i = 0; i < 400; i++)
            {
                var r = Verse(i).Rect.WorldRect;
                if (!Verse(i).Culled && r.Y >= view.Y && r.Bottom <= view.Bottom) return i;
            }
            throw new InvalidOperationException("no verse in view");
        }
    }

    [Theory]
    [InlineData("cells join a grid")]
    [InlineData("a grid loses a cell")]
    [InlineData("a row inside a card grows")]
    public void A_row_far_above_the_view_that_changes_size_moves_the_rows_in_view(string change)
    {
        var l = new Verses();
        int first = l.FirstInView();
        var verse = l.Verse(first);
        float y = verse.Rect.WorldRect.Y;
        float grown;
        switch (change)
        {
            case "cells join a grid":
                float cell = l.Grid.GetChild(0).Rect.WorldRect.Height;
                for (int i = 4; i < 8; i++) Ui.Box(l.Grid, "Celula" + i, Color.White);
                grown = cell + 10;
                break;
            case "a grid loses a cell":
                // The only cell of the last line.
                Ui.Box(l.Grid, "Celula4", Color.White);
                l.H.Frames(1);
                y = verse.Rect.WorldRect.Y;
                cell = l.Grid.GetChild(0).Rect.WorldRect.Height;
                l.Grid.GetChild(4).SetActive(false);
                grown = -(cell + 10);
                break;
            default:
                l.Spacer.Rect.SizeDelta = new(0, 340);
                grown = 300;
                break;
        }
        l.H.Frames(1);

        Assert.Equal(y + grown, verse.Rect.WorldRect.Y, 2);
        var centre = verse.Rect.WorldRect.Center;
        Assert.Same(verse, l.H.Runtime.HitTest(centre));
        // The list's length follows too: its end is where a layout of every row puts it.
        float bottom = l.Content.Rect.WorldRect.Bottom;
        l.H.Runtime.LayoutAll();
        Assert.Equal(l.Content.Rect.WorldRect.Bottom, bottom, 2);
        Assert.Equal(y + grown, verse.Rect.WorldRect.Y, 2);
    }

    [Fact]
    public void A_text_in_view_is_read_at_its_new_place_after_rows_above_it_grow_and_the_view_is_laid_out()
    {
        // A component that changes rows above the view, lays the view out and reads where the text it saw went (to
        // scroll back to it): the row moved far below, out of the view, and its text with it.
        var l = new Verses();
        int first = l.FirstInView();
        var text = l.Verse(first).Find("Texto")!;
        float before = text.Rect.WorldRect.Y;
        RectF read = default;
        l.Hook.Next = () =>
        {
            for (int i = 0; i < first; i++) l.Verse(i).GetComponent<LayoutElement>()!.PreferredHeight = 300;
            l.H.Runtime.LayoutInView();
            read = text.Rect.WorldRect;
            l.View.ScrollBy(read.Y - before);
        };
        l.H.Frames(1);

        Assert.Equal(before + first * 180, read.Y, 2);
        // Scrolled back to it, the text stands where it stood, drawn and tapped there.
        Assert.Equal(before, text.Rect.WorldRect.Y, 2);
        Assert.Same(l.Verse(first), l.H.Runtime.HitTest(text.Rect.WorldRect.Center));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Cells_drawn_by_the_culled_layout_of_a_grid_stand_where_a_full_layout_puts_them(int seed) =>
        Run(seed, rows: 250, frames: 100, grid: true);
}
