/*
 * Runs the engine's widgets without a window. Each test builds its scene in the callback given to
 * Headless and keeps the controls it needs in captured locals, then feeds text, keys, pointer or
 * wheel to the runtime's input and steps frames. The checks come after a frame has run and read
 * the widget's own state, its callbacks, its laid-out rectangles or the draw list. Positions and
 * sizes are picked so that the expected numbers can be worked out by hand from the row, gap and
 * padding sizes.
 */
using System.Globalization;
using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

public class WidgetTests
{
    [Fact]
    public void Typing_accented_text_fires_value_changed_per_character_and_Enter_submits()
    {
        InputField? field = null;
        var h = new Headless(s => field = Ui.Input(s.Root("R"), "Campo", "Buscar", Color.White, Color.Black, Color.Black));
        var changes = new List<string>();
        string? submitted = null, ended = null;
        field!.OnValueChanged = changes.Add;
        field.OnSubmit = t => submitted = t;
        field.OnEndEdit = t => ended = t;
        field.Focus();
        // A frame after each character keeps the changes apart. Each report carries the whole text
        // so far, not the character typed.
        foreach (var ch in new[] { "J", "o", "ã", "o" }) { h.Runtime.Input.FeedText(ch); h.Frames(1); }
        h.Runtime.Input.FeedKey(Key.Backspace); h.Frames(1);
        h.Runtime.Input.FeedKey(Key.Enter); h.Frames(1);

        Assert.Equal(["J", "Jo", "Joã", "João", "Joã"], changes);
        Assert.Equal("Joã", submitted);
        Assert.False(field.PlaceholderLabel!.GameObject.ActiveSelf);

        field.Text = "";   // a change made by code fires too, and brings the placeholder back
        Assert.Equal("", changes[^1]);
        Assert.True(field.PlaceholderLabel.GameObject.ActiveSelf);
        // The field still has focus after Enter, so the paste lands in it. The line break comes
        // out as a space, which keeps the text on one line.
        h.Runtime.Platform.Clipboard.SetText("Gênesis 1\n");
        h.Runtime.Input.FeedPaste(); h.Frames(1);
        Assert.Equal("Gênesis 1 ", field.Text);
        // Neither Enter nor the paste ends the edit: submitting and ending are separate events.
        Assert.Null(ended);
    }

    [Fact]
    public void Scroll_position_is_normalised_and_reports_changes()
    {
        ScrollView? sv = null;
        var h = new Headless(s =>
        {
            sv = Ui.VerticalList(s.Root("R"), "Lista", out var content);
            sv.GameObject.Rect.TopLeft(0, 0, 1080, 1000);
            for (int i = 0; i < 30; i++)
                content.Child(i.ToString(CultureInfo.InvariantCulture)).Rect.SizeDelta = new Vector2(0, 100);
        });
        var values = new List<float>();
        sv!.OnValueChanged = v => values.Add(v.Y);
        h.Frames(2);
        // 30 rows of 100 with no gap make 3000. Less the 1000 of the viewport, that leaves 2000 to
        // scroll.
        Assert.Equal(3000, sv.Content!.Rect.Size.Y, 1);
        // 1 is the top and 0 the bottom, and the first layout reports no change.
        Assert.Equal(1f, sv.VerticalNormalizedPosition);
        Assert.Empty(values);

        // The pointer has to be over the list, unpressed, before the wheel turns.
        h.Runtime.Input.FeedPointer(new Vector2(500, 500), false);
        h.Runtime.Input.FeedWheel(1000);
        h.Frames(1);
        // 1000 of the 2000 scrolled gives 1 - 1000 / 2000 = 0.5.
        Assert.Equal(0.5f, sv.VerticalNormalizedPosition, 3);
        Assert.Equal(1000, sv.Content.Rect.LocalPosition.Y, 1);
        Assert.Equal(0.5f, values.Single(), 3);

        // Far more than is left to scroll: the position stops at exactly 0 instead of running past
        // the end.
        h.Runtime.Input.FeedWheel(99999);
        h.Frames(1);
        Assert.Equal(0f, sv.VerticalNormalizedPosition);
        // Moving the content directly, without input, is noticed on the next frame and reported as
        // well.
        sv.Content.Rect.LocalPosition = Vector2.Zero;
        h.Frames(1);
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void A_drag_scrolls_instead_of_tapping_and_a_tap_reaches_the_topmost_control()
    {
        ScrollView? sv = null;
        int rowTaps = 0, coverTaps = 0;
        Animator? cover = null;
        var h = new Headless(s =>
        {
            var root = s.Root("R");
            sv = Ui.VerticalList(root, "Lista", out var content);
            sv.GameObject.Rect.TopLeft(0, 0, 1080, 1000);
            for (int i = 0; i < 30; i++)
            {
                var row = Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White, catchesTaps: true);
                row.Rect.SizeDelta = new Vector2(0, 100);
                row.AddComponent<Button>().OnClick = _ => rowTaps++;
            }
            // Added to the root after the list, so it lies on top once shown. Until "On" is set it
            // must let taps through to the rows.
            var (panel, anim) = Ui.Overlay(root, "Capa", new Color(0, 0, 0, 0.5f));
            cover = anim;
            panel.AddComponent<Button>().OnClick = _ => coverTaps++;
        });
        h.Frames(1);
        var input = h.Runtime.Input;
        // Press and release each get a frame of their own, at the same point, so nothing counts as
        // a drag.
        void Tap(Vector2 p) { input.FeedPointer(p, true); h.Frames(1); input.FeedPointer(p, false); h.Frames(1); }

        Tap(new Vector2(500, 250));
        Assert.Equal(1, rowTaps);

        input.FeedPointer(new Vector2(500, 800), true); h.Frames(1);
        // Twenty steps of 20 carry the pointer 400 up. The check below asks for more than 300, not
        // the exact distance, and the release must not count as a tap on a row.
        for (int y = 780; y >= 400; y -= 20) { input.FeedPointer(new Vector2(500, y), true); h.Frames(1); }
        input.FeedPointer(new Vector2(500, 400), false); h.Frames(1);
        Assert.Equal(1, rowTaps);
        Assert.True(sv!.Content!.Rect.LocalPosition.Y > 300);

        cover!.SetBool("On", true);
        h.Frames(2);
        // The same point that hit a row before: now only the cover's count may rise.
        Tap(new Vector2(500, 250));
        Assert.Equal(1, rowTaps);
        Assert.Equal(1, coverTaps);
    }

    [Fact]
    public void Rows_outside_a_scroll_viewport_are_culled_from_drawing()
    {
        var h = new Headless(s =>
        {
            var sv = Ui.VerticalList(s.Root("R"), "Lista", out var content);
            sv.GameObject.Rect.TopLeft(0, 0, 1080, 1000);
            for (int i = 0; i < 500; i++)
                Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White).Rect.SizeDelta = new Vector2(0, 100);
        });
        h.Frames(2);
        int rects = 0;
        foreach (var c in h.Runtime.DrawList.Commands) if (c.Kind == Veridan.Engine.Rendering.DrawKind.Rect) rects++;
        // 1000 / 100 = 10 rows fit in the viewport. Two more rectangles are tolerated, far from
        // the 500 built.
        Assert.InRange(rects, 10, 12);
    }

    [Theory]
    // width, columns, children (inactive ones marked), expected cell, expected height
    [InlineData(1000f, 4, "aaaaaa", 235f, 8 + 2 * 235 + 20 + 48)]
    [InlineData(1000f, 4, "aaxaaaa", 235f, 8 + 2 * 235 + 20 + 48)]   // the hidden one leaves no hole
    [InlineData(1000f, 4, "aaaa", 235f, 8 + 235 + 48)]
    [InlineData(1000f, 4, "", 235f, 8 + 48)]
    [InlineData(500f, 1, "aa", 500f, 8 + 2 * 500 + 20 + 48)]
    public void A_grid_places_active_children_in_square_cells_row_by_row_and_takes_their_height(
        float width, int columns, string children, float cell, float height)
    {
        GameObject? grid = null;
        var h = new Headless(s =>
        {
            grid = s.Root("R").Child("Grade");
            // The height of 10 is only a start: the layout has to replace it with the height
            // worked out from the rows.
            grid.Rect.TopLeft(0, 0, width, 10);
            var g = grid.AddComponent<GridLayout>();
            g.Columns = columns;
            g.Spacing = 20;
            g.PaddingTop = 8;
            g.PaddingBottom = 48;
            for (int i = 0; i < children.Length; i++) grid.Child(i.ToString(CultureInfo.InvariantCulture)).SetActive(children[i] != 'x');
        });
        h.Frames(1);

        // With 4 columns in 1000, three gaps of 20 leave 940 / 4 = 235 a cell. Six children fill
        // two rows: 8 + 2 * 235 + 20 + 48 = 546.
        Assert.Equal(height, grid!.Rect.Size.Y, 1);
        int k = 0;
        foreach (var c in grid.Children)
        {
            if (!c.ActiveSelf) continue;
            var r = c.Rect.WorldRect;
            Assert.Equal(cell, r.Width, 1);
            Assert.Equal(cell, r.Height, 1);
            // k counts active children only, so a hidden one takes no cell. For k = 5 in 4 columns
            // the column is 1 and the row 1 (integer division): x = 255, y = 263.
            Assert.Equal(k % columns * (cell + 20), r.X, 1);
            Assert.Equal(8 + k / columns * (cell + 20), r.Y, 1);
            k++;
        }
    }
}
