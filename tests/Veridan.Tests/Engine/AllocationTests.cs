/*
 * Holds the engine to zero managed bytes per frame on a list of 300 rich-text rows, both at rest
 * and while it scrolls under a still pointer. Each test builds the list with LongList, runs 120
 * frames to warm up, then reads the thread's allocation counter around three windows of 60 frames
 * and asserts on the smallest. The warm-up has to come first, or what the first frames allocate
 * would be counted.
 */
using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

public class AllocationTests
{
    static Headless LongList(out ScrollView list)
    {
        // A lambda cannot capture an out parameter, so the list leaves through this local; the
        // return relies on the setup having run by then.
        ScrollView? made = null;
        var h = new Headless(s =>
        {
            made = Ui.VerticalList(s.Root("R"), "Lista", out var content, spacing: 8);
            made.GameObject.Rect.Stretch();
            for (int i = 0; i < 300; i++)
            {
                var row = Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White, 16, catchesTaps: true);
                row.AddComponent<Button>();
                row.AddComponent<VerticalLayout>().Padding(16);
                Ui.Text(row, "Texto", $"<b>{i}</b> linha com <i>texto</i> que quebra em mais de uma linha quando é longa", 40, Color.Black)
                    .GameObject.AddComponent<LayoutElement>();
            }
        });
        list = made!;
        return h;
    }

    [Fact]
    public void Scrolling_under_a_resting_mouse_allocates_nothing_as_the_hover_goes_from_row_to_row()
    {
        var h = LongList(out var list);
        h.Runtime.Input.FeedPointer(new System.Numerics.Vector2(300, 400), false);
        float step = 37;
        void Scroll(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                list.Offset += new System.Numerics.Vector2(0, step);
                // Turns round near either end to keep the list moving: a stopped one would no
                // longer change the row under the pointer.
                if (list.Offset.Y <= 0 || list.Offset.Y >= list.MaxOffset.Y - 1) step = -step;
                h.Frames(1);
            }
        }
        Scroll(120);
        // Windows of 512, 0 and 0 bytes pass, while 24 bytes on every frame would leave 1440 and
        // fail.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Scroll(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a mouse resting on a row: each frame looks at what is under it for the hover and the cursor
    public void A_steady_frame_of_a_long_list_allocates_nothing(bool pointerOnARow)
    {
        var h = LongList(out _);
        if (pointerOnARow) h.Runtime.Input.FeedPointer(new System.Numerics.Vector2(300, 400), false);
        h.Frames(120);
        // The least of a few windows: a one-off (a method compiled on first use) is not a frame's allocation.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
