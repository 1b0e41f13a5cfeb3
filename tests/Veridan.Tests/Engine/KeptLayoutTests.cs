/*
 * Drives headless scenes frame by frame to check that a vertical stack which keeps its arrangement
 * still ends where a fresh one would. List builds the common scene; its Tops reads the rows as
 * placed, ExpectedTops recomputes them from their current heights, and a test changes one thing,
 * runs a frame and compares the two. Other tests scroll lists of thousands of rows and hold hit
 * testing, culling and the draw list against the viewport. A change shows in the positions only
 * once a frame has run, so H.Frames comes between a change and its check.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// A long stack keeps its arrangement between frames while nothing in it changes, and lays out only the rows near its
/// viewport: whatever does change below it (text, activity, fixed or own heights, new rows) still moves the rows after
/// it, and rows scrolled in and out are drawn and culled as they come and go.
/// </summary>
public class KeptLayoutTests
{
    /// <summary>
    /// Given to VerticalList and used again in the expected sums, so both sides of a comparison
    /// follow when one is edited. Padding counts once per side: a row gets the content's width less
    /// 40.
    /// </summary>
    const float Spacing = 10, Padding = 20;

    sealed class List
    {
        public readonly Headless H;
        public GameObject Content = null!;
        public ScrollView View = null!;

        /// <summary>
        /// Content and View are set inside the scene callback, so they are usable only after
        /// construction. The two frames leave the rows placed before a test takes its first
        /// reading.
        /// </summary>
        public List(int rows)
        {
            H = new Headless(s =>
            {
                var root = s.Root("Tela");
                root.Rect.Stretch();
                View = Ui.VerticalList(root, "Lista", out Content, spacing: Spacing, padding: Padding);
                View.GameObject.Rect.Stretch();
                for (int i = 0; i < rows; i++)
                {
                    // The extra child goes in ahead of text row 5, so from there on child indexes
                    // run one ahead of the names: child 5 is Faixa and child 6 is Linha5. With
                    // more than five rows, the content has one child more than asked for.
                    if (i == 5)
                    {
                        var bare = Content.Child("Faixa");       // a row that is its own height
                        bare.Rect.SizeDelta = new(0, 50);
                    }
                    var l = Ui.Text(Content, "Linha" + i, "Linha " + i, 40, Color.Black);
                    // Wrapping ties a label's height to its width, so a longer text makes a taller
                    // row instead of a wider one.
                    l.Wrap = true;
                }
            });
            H.Frames(2);
        }

        public GameObject Row(int i) => Content.GetChild(i);

        /// <summary>Each active row's top, from the content's top, as layout placed it.</summary>
        public float[] Tops() => Content.Children.Where(c => c.ActiveSelf).Select(c => c.Rect.WorldRect.Y - Content.Rect.WorldRect.Y).ToArray();

        /// <summary>The tops a stack of the rows' current heights has.</summary>
        public float[] ExpectedTops()
        {
            // The sum starts at the top padding and asks for heights at the width left between the
            // side paddings, since wrapped text depends on it. Three rows of height 50 give 20, 20
            // + 50 + 10 = 80, and 140.
            float width = Content.Rect.Size.X - 2 * Padding, y = Padding;
            var tops = new List<float>();
            foreach (var c in Content.Children.Where(c => c.ActiveSelf))
            {
                // Spacing goes between rows, so the first top is the padding alone. Hidden rows
                // are filtered out beforehand and take neither height nor spacing.
                if (tops.Count > 0) y += Spacing;
                tops.Add(y);
                y += Layout.PreferredHeight(c, width);
            }
            return tops.ToArray();
        }
    }

    /// <summary>
    /// Each name needs a case in the switch below: one without a case would change nothing and fail
    /// at the closing NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "text grows", "row hidden", "row shown again", "fixed height", "own height", "row added", "font size",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_below_an_unchanged_stack_moves_every_row_after_it(string change)
    {
        var l = new List(40);
        var before = l.Tops();
        Assert.Equal(l.ExpectedTops(), before);

        var row = l.Row(3);
        switch (change)
        {
            case "text grows": row.GetComponent<Label>()!.Text = string.Join(' ', Enumerable.Repeat("palavra comprida", 40)); break;
            case "row hidden": row.SetActive(false); break;
            // The row has to be gone for a whole frame. Hidden and shown within one frame, it
            // would leave the tops as they were, and the comparison with the first reading would
            // pass without anything having moved; the check on row 4 shows that the gap did close.
            case "row shown again":
                float next = l.Row(4).Rect.WorldRect.Y;
                row.SetActive(false);
                l.H.Frames(1);
                Assert.Equal(l.ExpectedTops(), l.Tops());
                Assert.NotEqual(next, l.Row(4).Rect.WorldRect.Y);
                row.SetActive(true);
                break;
            // The component itself is new here, so the stack has to notice a child that gained a
            // LayoutElement, not just a changed value on one it had.
            case "fixed height": row.AddComponent<LayoutElement>().PreferredHeight = 300; break;
            case "own height": l.Content.Find("Faixa")!.Rect.SizeDelta = new(0, 400); break;
            // The new row goes last, so the earlier tops stay put and the result differs from the
            // first reading by being one longer.
            case "row added": Ui.Text(l.Content, "Nova", "Nova linha", 40, Color.Black); break;
            case "font size": row.GetComponent<Label>()!.FontSize = 90; break;
        }
        l.H.Frames(1);

        var after = l.Tops();
        Assert.Equal(l.ExpectedTops(), after);
        // A row that comes back at its old height must restore the exact old tops. The other
        // changes must give a different array, so that a change without effect can't pass.
        if (change == "row shown again") Assert.Equal(before, after);
        else Assert.NotEqual(before, after);
    }

    [Fact]
    public void A_grid_in_the_stack_that_grows_as_it_is_laid_out_moves_the_rows_after_it()
    {
        // The grid takes its height while it is visited, after the stack around it was arranged: the stack sees it
        // in the next frame, though its own height changed in the same pass.
        GameObject content = null!, grid = null!, after = null!;
        var h = new Headless(s =>
        {
            var root = s.Root("Tela");
            root.Rect.Stretch();
            Ui.VerticalList(root, "Lista", out content, spacing: Spacing, padding: Padding).GameObject.Rect.Stretch();
            grid = content.Child("Grade");
            grid.AddComponent<GridLayout>().Columns = 3;
            for (int i = 0; i < 3; i++) Ui.Box(grid, "Celula" + i, Color.White, 4);
            after = Ui.Text(content, "Depois", "Depois da grade", 40, Color.Black).GameObject;
        });
        h.Frames(3);
        Assert.Equal(grid.Rect.WorldRect.Bottom + Spacing, after.Rect.WorldRect.Y, 1);

        for (int i = 3; i < 9; i++) Ui.Box(grid, "Celula" + i, Color.White, 4);
        // The first frame gives the grid its new height, the second lets the stack place the label
        // from it. With one frame the label could still stand where the smaller grid ended.
        h.Frames(2);
        Assert.Equal(grid.Rect.WorldRect.Bottom + Spacing, after.Rect.WorldRect.Y, 1);
        // Nine cells in three columns make three lines. A grid that had stayed one line high would
        // satisfy the equality above too, so the height is checked by itself.
        Assert.True(grid.Rect.WorldRect.Height > 2 * grid.GetChild(0).Rect.WorldRect.Height);
    }

    [Fact]
    public void A_larger_scale_for_a_rows_size_tags_moves_the_rows_after_it()
    {
        var l = new List(10);
        var label = l.Row(2).GetComponent<Label>()!;
        label.Text = "<size=60>Linha</size> 2";
        l.H.Frames(1);
        // Read after the size tag has been laid out, so that further movement can come only from
        // SizeTagScale.
        float next = l.Row(3).Rect.WorldRect.Y;

        // Text and font size stay as they are; the stack has to see this setting by itself to
        // learn that the row's height changed.
        label.SizeTagScale = 2;
        l.H.Frames(1);

        Assert.Equal(l.ExpectedTops(), l.Tops());
        Assert.True(l.Row(3).Rect.WorldRect.Y > next + 30, "the row after the larger text did not move");
    }

    [Fact]
    public void Padding_moved_from_one_side_to_the_other_moves_the_rows()
    {
        var l = new List(10);
        var stack = l.Content.GetComponent<VerticalLayout>()!;
        var row = l.Row(2);
        float x = row.Rect.WorldRect.X, y = row.Rect.WorldRect.Y;

        // Changes that leave any sum of the settings as it was: only comparing each setting sees them.
        stack.PaddingLeft += 3;
        stack.PaddingRight -= 1;
        stack.PaddingTop += 13;
        stack.PaddingBottom -= 7;
        l.H.Frames(1);

        // Left and top padding decide where a row begins, so it moves by 3 and 13; the changes to
        // the right and bottom must not show in its origin.
        Assert.Equal(x + 3, row.Rect.WorldRect.X, 3);
        Assert.Equal(y + 13, row.Rect.WorldRect.Y, 3);
    }

    [Fact]
    public void A_point_on_any_row_in_view_hits_that_row_wherever_the_long_list_is_scrolled()
    {
        const int Rows = 3000;
        ScrollView view = null!;
        GameObject content = null!;
        var h = new Headless(s =>
        {
            var root = s.Root("Tela");
            root.Rect.Stretch();
            view = Ui.VerticalList(root, "Lista", out content, spacing: Spacing, padding: Padding);
            view.GameObject.Rect.Stretch();
            for (int i = 0; i < Rows; i++) Ui.Button(content, "Linha" + i, "Linha " + i, Color.White, Color.Black, null);
        });
        h.Frames(2);

        // A small step, a long jump, a way back and a return to the top: rows placed at one offset
        // are probed again after the list has been elsewhere.
        foreach (var offset in new[] { 0f, 4000f, 4037f, 90000f, 12000f, 0f })
        {
            view.Offset = new(0, offset);
            h.Frames(1);
            var viewport = view.GameObject.Rect.WorldRect;
            int seen = 0;
            for (int i = 0; i < Rows; i++)
            {
                var r = content.GetChild(i).Rect.WorldRect;
                var centre = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // A row cut by the viewport's edge is probed only if its centre is inside, since a
                // point outside the view is no fair target for the hit test.
                if (!viewport.Contains(centre)) continue;
                seen++;
                Assert.Same(content.GetChild(i), h.Runtime.HitTest(centre));
            }
            // Keeps the loop honest: with no row in view, the hit assertion would never run. The
            // upper bound catches rows piled up in one place.
            Assert.InRange(seen, 3, 100);
        }
    }

    [Fact]
    public void Rows_scrolled_out_are_culled_and_rows_scrolled_in_are_laid_out_and_drawn()
    {
        var l = new List(2000);
        // Read once for all offsets, because scrolling moves the content and not the view itself.
        var viewport = l.View.GameObject.Rect.WorldRect;

        void Check()
        {
            for (int i = 0; i < 2000; i++)
            {
                var row = l.Row(i);
                var r = row.Rect.WorldRect;
                bool onScreen = r.Overlaps(viewport);
                if (onScreen) Assert.False(row.Culled, $"row {i} is on screen but culled");
                // The margin is three viewport heights either way. For a viewport from 0 to 800, a
                // drawn row's top must lie between -2400 and 3200.
                if (!row.Culled) Assert.True(r.Y > viewport.Y - 3 * viewport.Height && r.Y < viewport.Bottom + 3 * viewport.Height, $"row {i} far off screen is drawn");
            }
            var drawn = l.H.Runtime.DrawList.Commands.ToArray().Where(c => c.Text != null).Count();
            // Culled flags alone don't prove that work was saved, so the text commands are counted
            // as well: at most 200 for some 2000 labels.
            Assert.InRange(drawn, 1, 200);
        }

        Check();
        foreach (var offset in new[] { 5000f, 5400f, 60000f, 0f, 30000f })
        {
            l.View.Offset = new(0, offset);
            l.H.Frames(1);
            Check();
        }
        // A look at everything (as automation takes) and back to frames that skip the far rows.
        l.H.Runtime.LayoutAll();
        l.H.Frames(1);
        Check();
    }
}
