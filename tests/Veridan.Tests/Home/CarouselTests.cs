/*
 * Checks the home carousel frame by frame: which item it selects, how the bar eases towards that
 * item, and how the items grow and shrink. Carrossel builds a small list whose positions are easy
 * to compute, and the tests feed it pointer, wheel and key input. With n items the positions are
 * i/(n-1), and an item is selected while the bar is less than half a step from it. Holding records
 * the bar's value; after release the bar is pulled towards the selected item.
 */
using System.Globalization;
using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Home;

public class CarouselTests
{
    /// <summary>A carousel of `n` items 100 wide with 28 between them: bar values land on exact floats.</summary>
    sealed class Carrossel
    {
        public readonly Headless H;
        public DynamicScaleScrollView C = null!;
        public Scrollbar Bar = null!;
        public ScrollView View = null!;

        public Carrossel(int n, int id = 0)
        {
            H = new Headless(scene =>
            {
                var root = scene.Root("Tela");
                View = Ui.HorizontalList(root, "Menu", out var content, 28);
                // With inertia and wheel scrolling off, the view moves just when the bar or the
                // carousel moves it.
                View.Inertia = false;
                View.WheelSpeed = 0;
                // Keeps the list at the bottom of the screen, so a pointer at (5, 5) is not over
                // it.
                View.GameObject.Rect.BottomBand(0, 300);
                var row = content.GetComponent<HorizontalLayout>()!;
                // Padding of 490 on each side lets the first and last items reach the centre. It
                // also makes the scroll range exactly 128 per step: five items take 500 + 112 +
                // 980 = 1592, less the 1080 in view, which is 512.
                row.PaddingLeft = row.PaddingRight = (1080 - 100) / 2f;
                for (int i = 0; i < n; i++)
                {
                    var item = Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White);
                    item.Rect.SizeDelta = new(100, 200);
                }
                Bar = View.GameObject.AddComponent<Scrollbar>();
                Bar.Target = View;
                C = root.AddComponent<DynamicScaleScrollView>();
                C.scrollbar = View.GameObject;
                C.Scroll = content;
                C.id = id;
            });
            // The carousel fills in its positions during a frame, so one has to run before a test
            // reads them.
            H.Frames(1);
        }

        public Vector2 Scale(int i) => C.Scroll!.GetChild(i).Rect.LocalScale;

        /// <summary>Holds the pointer (away from every control) with the bar at `value`, then lifts it.</summary>
        public void LiftAt(float value)
        {
            // One frame runs with the pointer down. The release is just queued, and takes effect
            // in the next frame that the caller runs.
            Bar.Value = value;
            H.Runtime.Input.FeedPointer(new Vector2(5, 5), true);
            H.Frames(1);
            H.Runtime.Input.FeedPointer(new Vector2(5, 5), false);
        }
    }

    [Fact]
    public void Five_items_sit_at_quarters_and_the_bar_reaches_each_of_them()
    {
        var c = new Carrossel(5);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], c.C.pos);
        Assert.Equal(4 * 128f, c.View.MaxOffset.X);
        c.Bar.Value = 0.75f;
        Assert.Equal(3 * 128f, c.View.Offset.X);
    }

    /// <summary>
    /// With five items the step is 0.25, so item 1 owns the range from 0.125 to 0.375. The first
    /// free frame covers a tenth of the distance: 0.3 - 0.05 × 0.1 = 0.295. The selected item
    /// settles at scale 1 and the others at 0.8.
    /// </summary>
    [Fact]
    public void Lifting_at_0_3_eases_a_tenth_per_frame_toward_item_1_and_grows_it()
    {
        var c = new Carrossel(5);
        c.LiftAt(0.3f);
        Assert.Equal(0.3f, c.C.scroll_pos);
        Assert.Equal(0.3f, c.Bar.Value, 5);         // held: not pulled

        c.H.Frames(1);
        Assert.Equal(0.295f, c.Bar.Value, 4);
        Assert.Equal(1, c.C.id);
        c.H.Frames(21);                              // 22 frames remove 90 % of the distance
        Assert.Equal(0.25f + 0.05f * MathF.Pow(0.9f, 22), c.Bar.Value, 3);
        c.H.Frames(200);
        Assert.Equal(0.25f, c.Bar.Value, 3);
        Assert.Equal(1f, c.Scale(1).X, 2);
        Assert.Equal(0.8f, c.Scale(0).X, 2);
        Assert.Equal(0.8f, c.Scale(4).Y, 2);
        Assert.Equal(0.3f, c.C.scroll_pos);          // unchanged until the next touch
    }

    [Fact]
    public void Scales_move_a_tenth_per_frame_and_never_jump_to_their_targets()
    {
        var c = new Carrossel(5);
        // Starts below both targets, 1 and 0.8, so the selected item and the others all have to
        // grow.
        for (int i = 0; i < 5; i++) c.C.Scroll!.GetChild(i).Rect.LocalScale = new Vector2(0.5f);
        c.LiftAt(0.5f);
        c.H.Frames(1);
        // Two frames ran with item 2 selected, the held one and this one: 0.5 → 0.55 → 0.595, and 0.5 → 0.53 → 0.557.
        Assert.Equal(0.595f, c.Scale(2).X, 5);
        Assert.Equal(0.595f, c.Scale(2).Y, 5);
        Assert.Equal(0.557f, c.Scale(0).X, 5);
        Assert.Equal(0.557f, c.Scale(4).Y, 5);
        Assert.Equal(2, c.C.id);
    }

    /// <summary>
    /// 0.125 is halfway between items 0 and 1 and is exact as a float, so it falls in neither
    /// range. The bar, the id and the scales then stay as they were.
    /// </summary>
    [Fact]
    public void Lifting_exactly_on_a_border_selects_nothing()
    {
        var c = new Carrossel(5);
        Assert.Equal(0, c.C.id);                     // before the first touch the first item is the target
        c.C.id = 3;
        c.LiftAt(0.125f);
        // Taken after the held frame, so that any later change of scale shows.
        var before = Enumerable.Range(0, 5).Select(c.Scale).ToArray();
        c.H.Frames(30);
        Assert.Equal(0.125f, c.Bar.Value);
        Assert.Equal(3, c.C.id);
        Assert.Equal(before, Enumerable.Range(0, 5).Select(c.Scale).ToArray());
    }

    /// <summary>
    /// 0.7 lies in item 3's range, from 0.625 to 0.875, so the item is selected during the hold
    /// although the bar stays put. At 0.1 the selection passes to item 0 within one frame.
    /// </summary>
    [Fact]
    public void While_held_the_item_under_the_bar_grows_but_the_bar_is_not_pulled()
    {
        var c = new Carrossel(5);
        c.Bar.Value = 0.7f;
        c.H.Runtime.Input.FeedPointer(new Vector2(5, 5), true);
        c.H.Frames(10);
        Assert.Equal(0.7f, c.Bar.Value, 5);
        Assert.Equal(3, c.C.id);
        Assert.True(c.Scale(3).X > c.Scale(0).X);
        c.Bar.Value = 0.1f;                          // the finger moves on
        c.H.Frames(1);
        Assert.Equal(0.1f, c.C.scroll_pos, 5);
        Assert.Equal(0, c.C.id);
    }

    /// <summary>
    /// The only position comes out as NaN, and comparisons with NaN are false, so no item
    /// qualifies. The id of 4 and the scale of 1 are left alone.
    /// </summary>
    [Fact]
    public void A_single_item_is_never_selected()
    {
        var c = new Carrossel(1, id: 4);
        c.LiftAt(0f);
        c.H.Frames(10);
        Assert.True(float.IsNaN(Assert.Single(c.C.pos)));
        Assert.Equal(4, c.C.id);
        Assert.Equal(Vector2.One, c.Scale(0));
    }

    /// <summary>
    /// Positions follow the current number of children: the step goes from 0.5 with three items to
    /// 0.25 with five.
    /// </summary>
    [Fact]
    public void Items_added_later_take_part_from_the_next_frame()
    {
        var c = new Carrossel(3);
        Assert.Equal([0f, 0.5f, 1f], c.C.pos);
        Ui.Box(c.C.Scroll!, "3", Color.White).Rect.SizeDelta = new(100, 200);
        Ui.Box(c.C.Scroll!, "4", Color.White).Rect.SizeDelta = new(100, 200);
        c.H.Frames(1);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], c.C.pos);
    }

    /// <summary>
    /// A step starts from the item nearest to the bar: 0.3 belongs to item 1, so Right leads to 2
    /// and Left to 0. At either end the id stays within 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 0.3f, 2)]
    [InlineData(Key.Left, 0.3f, 0)]
    [InlineData(Key.Left, 0.01f, 0)]     // stays in the row
    [InlineData(Key.Right, 0.99f, 4)]
    public void Arrow_keys_step_the_carousel_one_item(Key key, float liftAt, int expected)
    {
        var c = new Carrossel(5);
        c.LiftAt(liftAt);
        c.H.Runtime.Input.FeedKey(key);
        // Long enough for a pull of a tenth per frame to leave no distance that the comparison
        // would notice.
        c.H.Frames(200);
        Assert.Equal(expected, c.C.id);
        Assert.Equal(c.C.pos[expected], c.Bar.Value, 3);
    }

    [Fact]
    public void A_wheel_notch_over_the_carousel_steps_it_and_one_elsewhere_does_not()
    {
        var c = new Carrossel(5);
        // The list's rectangle is read next, so the layout has to be up to date.
        c.H.Runtime.LayoutAll();
        var over = c.View.GameObject.Rect.WorldRect.Center;
        c.H.Runtime.Input.FeedPointer(over, false);
        c.H.Runtime.Input.FeedWheel(150);
        c.H.Frames(200);
        Assert.Equal(1, c.C.id);

        // The same notch with the pointer outside the list must leave item 1 selected.
        c.H.Runtime.Input.FeedPointer(new Vector2(5, 5), false);
        c.H.Runtime.Input.FeedWheel(150);
        c.H.Frames(200);
        Assert.Equal(1, c.C.id);
    }
}
