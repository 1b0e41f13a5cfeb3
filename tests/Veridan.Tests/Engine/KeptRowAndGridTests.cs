/*
 * Checks that horizontal rows and grids skip arranging while nothing changes and arrange again
 * when something does, judged by the layout's Kept flag together with the positions. Row and Grid
 * each build a headless scene; Centres and Cells read what was placed, while ExpectedCentres and
 * ExpectedCells compute it from the current settings. Both theories take the same path: Kept is
 * true, one change and one frame make it false with matching positions, and one more frame makes
 * it true again. The last test scrolls a grid of 3000 cells and checks culling, drawing and
 * LayoutAll.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// Rows and grids keep their arrangement between frames while nothing in them changes, as stacks do: whatever does
/// change below them (a child's own width, its activity, its text, new children, the group's settings, the grid's width)
/// still places every child again, and a long grid in a scroll view lays out only the cells near its viewport.
/// </summary>
public class KeptRowAndGridTests
{
    /// <summary>
    /// Six boxes, 100 to 200 wide in steps of 20, so that a box placed by a neighbour's width would
    /// show. The left and right paddings differ for the same reason.
    /// </summary>
    sealed class Row
    {
        public readonly Headless H;
        public GameObject Content = null!;
        public HorizontalLayout Layout = null!;

        public Row()
        {
            H = new Headless(s =>
            {
                var root = s.Root("Tela");
                root.Rect.Stretch();
                var view = Ui.HorizontalList(root, "Faixa", out Content, spacing: 10);
                view.GameObject.Rect.Stretch();
                Layout = Content.GetComponent<HorizontalLayout>()!;
                Layout.PaddingLeft = 20;
                Layout.PaddingRight = 30;
                for (int i = 0; i < 6; i++)
                {
                    var item = Ui.Box(Content, "Item" + i, Color.White, 8);
                    item.Rect.SizeDelta = new(100 + 20 * i, 80);
                    Ui.Text(item, "Texto", "Item " + i, 30, Color.Black).Wrap = false;
                }
            });
            // The second frame finds nothing changed, which is what makes Kept true when a test
            // starts.
            H.Frames(2);
        }

        public GameObject Item(int i) => Content.GetChild(i);

        /// <summary>Each placed child's centre, from the content's left.</summary>
        public float[] Centres() => Placed().Select(c => c.Rect.WorldRect.X + c.Rect.WorldRect.Width / 2 - Content.Rect.WorldRect.X).ToArray();

        /// <summary>The centres a row of the children's current widths has.</summary>
        public float[] ExpectedCentres()
        {
            // Mirrors the row from the left: padding, then each width with spacing between. Widths
            // of 100, 120 and 140 with padding 20 and spacing 10 give centres 70, 190 and 330.
            float x = Layout.PaddingLeft;
            var centres = new List<float>();
            foreach (var c in Placed())
            {
                if (centres.Count > 0) x += Layout.Spacing;
                centres.Add(x + c.Rect.SizeDelta.X / 2);
                x += c.Rect.SizeDelta.X;
            }
            return centres.ToArray();
        }

        /// <summary>
        /// The pattern also lets through a child without a LayoutElement, since null does not match
        /// it. Measured and expected centres both go through this filter, so their indexes pair up;
        /// they count placed children, whereas Item counts them all.
        /// </summary>
        IEnumerable<GameObject> Placed() => Content.Children.Where(c => c.ActiveSelf && c.GetComponent<LayoutElement>() is not { Ignore: true });
    }

    public static TheoryData<string> RowChanges => new()
    {
        "own width", "item hidden", "item shown again", "text", "item added", "item ignored", "padding", "spacing",
    };

    [Theory]
    [MemberData(nameof(RowChanges))]
    public void A_change_below_an_unchanged_row_places_its_items_again(string change)
    {
        var r = new Row();
        // Without this the later False would prove nothing: it has to be the change that ended the
        // keeping.
        Assert.True(r.Layout.Kept);
        var before = r.Centres();
        Assert.Equal(r.ExpectedCentres(), before);

        var item = r.Item(2);
        switch (change)
        {
            case "own width": item.Rect.SizeDelta = new(300, 80); break;
            case "item hidden": item.SetActive(false); break;
            case "item shown again":
                // One frame passes with the item away, so that showing it again is a change of its
                // own and not the undoing of one the row never saw.
                item.SetActive(false);
                r.H.Frames(1);
                Assert.NotEqual(before, r.Centres());
                item.SetActive(true);
                break;
            // The label sits in a box whose width is its own SizeDelta, so the row is arranged
            // again but the centres come out the same.
            case "text": item.GetChild(0).GetComponent<Label>()!.Text = "Outro texto"; break;
            case "item added": Ui.Box(r.Content, "Novo", Color.White, 8).Rect.SizeDelta = new(50, 80); break;
            // The item stays active but drops out of Placed, so the items after it have to close
            // the gap as if it were hidden.
            case "item ignored": item.AddComponent<LayoutElement>().Ignore = true; break;
            case "padding": r.Layout.PaddingLeft = 90; break;
            case "spacing": r.Layout.Spacing = 40; break;
        }
        r.H.Frames(1);

        // Kept speaks of the latest frame: false for the one that placed the items, and true below
        // after a frame without changes.
        Assert.False(r.Layout.Kept);
        var after = r.Centres();
        Assert.Equal(r.ExpectedCentres(), after);
        if (change is "item shown again" or "text") Assert.Equal(before, after);
        else Assert.NotEqual(before, after);
        r.H.Frames(1);
        Assert.True(r.Layout.Kept);
    }

    [Fact]
    public void An_unchanged_row_is_not_arranged_again()
    {
        var r = new Row();
        // Nothing the row watches moved, so a frame leaves a child where something else put it.
        var nudged = r.Centres();
        // The expected array is the old one with only item 1 moved. Had the row been arranged
        // again in any of the three frames, the item would be back at its computed place and the
        // comparison would fail.
        nudged[1] += 7;
        r.Item(1).Rect.AnchoredPosition += new System.Numerics.Vector2(7, 0);
        r.H.Frames(3);
        Assert.True(r.Layout.Kept);
        Assert.Equal(nudged, r.Centres());
    }

    sealed class Grid
    {
        public readonly Headless H;
        public GameObject Content = null!;
        public GridLayout Layout = null!;
        public ScrollView View = null!;

        public Grid(int cells)
        {
            H = new Headless(s =>
            {
                var root = s.Root("Tela");
                root.Rect.Stretch();
                var area = root.Child("Grade");
                area.Rect.Stretch();
                View = area.AddComponent<ScrollView>();
                Content = area.Child("Content");
                // Anchored along the parent's top edge with no extra size, the content takes the
                // parent's width, and its pivot at the top left lets it grow downwards. The
                // "width" case depends on this: a resized host reaches the grid through these
                // anchors.
                Content.Rect.AnchorMin = new(0, 1);
                Content.Rect.AnchorMax = new(1, 1);
                Content.Rect.Pivot = new(0, 1);
                Content.Rect.SizeDelta = System.Numerics.Vector2.Zero;
                Layout = Content.AddComponent<GridLayout>();
                Layout.PaddingTop = 8;
                View.Content = Content;
                for (int i = 0; i < cells; i++)
                {
                    var cell = Ui.Box(Content, "Celula" + i, Color.White, 8);
                    Ui.Text(cell, "Texto", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Color.Black).Wrap = false;
                }
            });
            H.Frames(2);
        }

        public GameObject Cell(int i) => Content.GetChild(i);

        /// <summary>Each shown cell's rectangle, from the content's top left.</summary>
        public RectF[] Cells() => Content.Children.Where(c => c.ActiveSelf).Select(c =>
        {
            // Measured from the content, so scrolling, which moves content and cells together,
            // leaves the values alone.
            var w = c.Rect.WorldRect;
            return new RectF(w.X - Content.Rect.WorldRect.X, w.Y - Content.Rect.WorldRect.Y, w.Width, w.Height);
        }).ToArray();

        /// <summary>The cells a grid of the current settings and width has.</summary>
        public RectF[] ExpectedCells()
        {
            // A column count below one is taken as one, which also keeps the divisions below from
            // dividing by zero.
            int columns = Math.Max(1, Layout.Columns);
            float side = (Content.Rect.Size.X - Layout.Spacing * (columns - 1)) / columns;
            // The index k counts shown cells only, so a hidden cell leaves no hole. The integer
            // division k / columns picks the line and the remainder the column. With a width of
            // 620, spacing 10, three columns and top padding 8, the side is 200, and cell 4 lands
            // at x = 210, y = 8 + 210 = 218.
            return Content.Children.Where(c => c.ActiveSelf).Select((_, k) =>
                new RectF(k % columns * (side + Layout.Spacing), Layout.PaddingTop + k / columns * (side + Layout.Spacing), side, side)).ToArray();
        }
    }

    public static TheoryData<string> GridChanges => new()
    {
        "cell hidden", "cell shown again", "text", "cell added", "columns", "spacing", "padding", "width",
    };

    [Theory]
    [MemberData(nameof(GridChanges))]
    public void A_change_below_an_unchanged_grid_places_its_cells_again(string change)
    {
        var g = new Grid(40);
        Assert.True(g.Layout.Kept);
        var before = g.Cells();
        AssertCells(g.ExpectedCells(), before);

        var cell = g.Cell(3);
        switch (change)
        {
            case "cell hidden": cell.SetActive(false); break;
            case "cell shown again":
                cell.SetActive(false);
                g.H.Frames(1);
                cell.SetActive(true);
                break;
            case "text": cell.GetChild(0).GetComponent<Label>()!.Text = "99"; break;
            case "cell added": Ui.Box(g.Content, "Nova", Color.White, 8); break;
            case "columns": g.Layout.Columns = 4; break;
            case "spacing": g.Layout.Spacing = 40; break;
            case "padding": g.Layout.PaddingTop = 100; break;
            // The one change that touches neither the grid nor its cells: it comes in through the
            // content's width and alters the side of each cell.
            case "width": g.H.Host.Resize(600, 800); break;
        }
        g.H.Frames(1);

        Assert.False(g.Layout.Kept);
        var after = g.Cells();
        AssertCells(g.ExpectedCells(), after);
        // Hiding and showing or a new text must give the old cells back. An added cell moves none
        // of the others, and counts as a difference because the array is longer.
        if (change is "cell shown again" or "text") AssertCells(before, after);
        else Assert.False(before.SequenceEqual(after), "the cells did not move");
        g.H.Frames(1);
        Assert.True(g.Layout.Kept);
    }

    static void AssertCells(RectF[] expected, RectF[] actual)
    {
        // Lengths come first, so a missing cell is reported as a count and not as an index out of
        // range. Values are compared to two decimals, because the side comes from a division and
        // is rarely exact.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, actual[i].X, 2);
            Assert.Equal(expected[i].Y, actual[i].Y, 2);
            Assert.Equal(expected[i].Width, actual[i].Width, 2);
        }
    }

    [Fact]
    public void Cells_scrolled_out_of_a_long_grid_are_culled_and_cells_scrolled_in_are_laid_out_and_drawn()
    {
        var g = new Grid(3000);
        var viewport = g.View.GameObject.Rect.WorldRect;

        void Check()
        {
            int drawnCells = 0;
            for (int i = 0; i < 3000; i++)
            {
                var cell = g.Cell(i);
                var r = cell.Rect.WorldRect;
                if (r.Overlaps(viewport)) Assert.False(cell.Culled, $"cell {i} is on screen but culled");
                if (!cell.Culled)
                {
                    drawnCells++;
                    Assert.True(r.Y > viewport.Y - 3 * viewport.Height && r.Y < viewport.Bottom + 3 * viewport.Height, $"cell {i} far off screen is drawn");
                }
            }
            // The lower bound catches a grid whose cells all ended up away from the viewport,
            // where the overlap check would never apply. The upper bound is a tenth of the cells.
            Assert.InRange(drawnCells, 1, 300);
            // Each cell holds one label, so text commands stand for the numbers drawn and must be
            // as few as the cells left unculled.
            var numbers = g.H.Runtime.DrawList.Commands.ToArray().Count(c => c.Text != null);
            Assert.InRange(numbers, 1, 300);
        }

        Check();
        foreach (var offset in new[] { 5000f, 5400f, 60000f, 0f, 30000f })
        {
            g.View.Offset = new(0, offset);
            g.H.Frames(1);
            Check();
        }
        // A hidden cell moves every cell after it: those near the viewport in the next frame, the far ones as soon as
        // anything looks at them (automation, the keyboard focus and scrolling to a cell lay everything out first).
        g.Cell(10).SetActive(false);
        g.H.Frames(1);
        // Leaving out the hidden cell makes k the place in the grid and not the child index: child
        // 11 is now at k = 10. Cells and ExpectedCells filter the same way, so k selects the same
        // cell in all three.
        var shown = g.Content.Children.Where(c => c.ActiveSelf).ToArray();
        var near = Enumerable.Range(0, shown.Length).Where(k => !shown[k].Culled).ToArray();
        Assert.NotEmpty(near);
        AssertCells(near.Select(k => g.ExpectedCells()[k]).ToArray(), near.Select(k => g.Cells()[k]).ToArray());
        Check();
        g.H.Runtime.LayoutAll();
        // After LayoutAll the far cells are held to their new places too, not just those near the
        // viewport.
        AssertCells(g.ExpectedCells(), g.Cells());
    }
}
