using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// Showing and hiding many children in one batch does what showing and hiding each one does: the stack moves the rows
/// after them, and whatever was added under a row while it was hidden wakes when the row shows again, however often
/// the row was shown before.
/// </summary>
public class ChildrenActiveTests
{
    sealed class Woken : Component
    {
        public int Awakes, Updates;
        protected internal override void Awake() => Awakes++;
        protected internal override void Update() => Updates++;
    }

    sealed class Rows
    {
        public readonly Headless H;
        public GameObject Content = null!;

        public Rows(int count)
        {
            H = new Headless(s =>
            {
                var root = s.Root("Tela");
                root.Rect.Stretch();
                Ui.VerticalList(root, "Lista", out Content, spacing: 10).GameObject.Rect.Stretch();
                for (int i = 0; i < count; i++) Ui.Text(Content, "Linha" + i, "Linha " + i, 40, Color.Black);
            });
            H.Frames(2);
        }

        public float Top(int i) => Content.GetChild(i).Rect.WorldRect.Y;
    }

    [Fact]
    public void A_batch_hides_and_shows_the_rows_it_names_and_the_rows_after_them_move()
    {
        var l = new Rows(30);
        float second = l.Top(1), fifth = l.Top(4);

        l.Content.SetChildrenActive([0, 2, 3], false);
        l.H.Frames(1);
        Assert.Equal([false, true, false, false, true], l.Content.Children.Take(5).Select(c => c.ActiveSelf));
        Assert.Equal(second, l.Top(4), 1);

        l.Content.SetChildrenActive([0, 1, 2, 3], true);
        l.H.Frames(1);
        Assert.All(l.Content.Children, c => Assert.True(c.ActiveSelf));
        Assert.Equal(fifth, l.Top(4), 1);
    }

    [Fact]
    public void What_joins_a_hidden_row_wakes_when_a_batch_shows_it_again()
    {
        var l = new Rows(10);
        var deeper = l.Content.GetChild(7).Child("Meio").Child("Fundo");
        int[] rows = [3, 5, 7];
        // Shown once already, their whole subtrees awake: a second showing is not walked, unless something joined them.
        l.Content.SetChildrenActive(rows, false);
        l.Content.SetChildrenActive(rows, true);
        l.H.Frames(1);
        l.Content.SetChildrenActive(rows, false);

        var onRow = l.Content.GetChild(3).AddComponent<Woken>();              // a component on the row
        var inner = l.Content.GetChild(5).Child("Dentro").AddComponent<Woken>(); // a new child with one
        var deepest = deeper.AddComponent<Woken>();                            // a component deep inside it
        l.H.Frames(1);
        Assert.Equal(0, onRow.Awakes + inner.Awakes + deepest.Awakes);

        l.Content.SetChildrenActive(rows, true);
        l.H.Frames(1);
        Assert.Equal([1, 1, 1], new[] { onRow.Awakes, inner.Awakes, deepest.Awakes });
        Assert.True(onRow.Updates > 0 && inner.Updates > 0 && deepest.Updates > 0);

        // Hidden and shown again: nothing wakes twice.
        l.Content.SetChildrenActive(rows, false);
        l.Content.SetChildrenActive(rows, true);
        l.H.Frames(1);
        Assert.Equal([1, 1, 1], new[] { onRow.Awakes, inner.Awakes, deepest.Awakes });
    }

    [Fact]
    public void A_batch_under_a_hidden_parent_wakes_nothing_until_the_parent_shows()
    {
        var l = new Rows(5);
        var list = l.Content.Parent!;
        var row = l.Content.GetChild(2);
        l.Content.SetChildrenActive([2], false);
        var woken = row.AddComponent<Woken>();
        list.SetActive(false);

        l.Content.SetChildrenActive([2], true);
        l.H.Frames(1);
        Assert.Equal(0, woken.Awakes);

        list.SetActive(true);
        l.H.Frames(1);
        Assert.Equal(1, woken.Awakes);
    }
}
