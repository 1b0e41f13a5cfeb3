using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

public class AllocationTests
{
    [Fact]
    public void A_steady_frame_of_a_long_list_allocates_nothing()
    {
        var h = new Headless(s =>
        {
            var sv = Ui.VerticalList(s.Root("R"), "Lista", out var content, spacing: 8);
            sv.GameObject.Rect.Stretch();
            for (int i = 0; i < 300; i++)
            {
                var row = Ui.Box(content, i.ToString(), Color.White, 16, catchesTaps: true);
                row.AddComponent<Button>();
                row.AddComponent<VerticalLayout>().Padding(16);
                Ui.Text(row, "Texto", $"<b>{i}</b> linha com <i>texto</i> que quebra em mais de uma linha quando é longa", 40, Color.Black)
                    .GameObject.AddComponent<LayoutElement>();
            }
        });
        h.Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
