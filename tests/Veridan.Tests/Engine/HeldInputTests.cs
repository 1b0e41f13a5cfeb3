using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Host;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// A held key's repeats and wheel notches on a window at rest: what nothing on screen takes leaves no frame to follow
/// and, held, none at all (the window asks before it wakes); what is taken still acts.
/// </summary>
public class HeldInputTests
{
    sealed class Screen : RestingScreen
    {
        public ScrollView List = null!;
        public InputField Field = null!;

        public Screen()
        {
            Build(s =>
            {
                var root = s.Root("R");
                root.Rect.Stretch();
                Ui.Text(root, "Titulo", "Um título que não rola", 48, Color.Black).GameObject.Rect.TopBand(0, 100, 0, 0);
                Field = Ui.Input(root, "Campo", "Escreva aqui", Color.White, Color.Black, Color.Black);
                Field.GameObject.Rect.TopLeft(40, 150, 600, 120);
                Ui.Button(root, "Um", "Um", Color.Black, Color.White, _ => { }).GameObject.Rect.TopLeft(700, 150, 150, 120);
                Ui.Button(root, "Dois", "Dois", Color.Black, Color.White, _ => { }).GameObject.Rect.TopLeft(880, 150, 150, 120);
                List = Ui.VerticalList(root, "Lista", out var content, spacing: 8);
                List.GameObject.Rect.Stretch(0, 400, 0, 0);
                for (int i = 0; i < 60; i++)
                    Ui.Text(content, "L" + i, $"Linha {i} do texto", 40, Color.Black).GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
            });
        }

        public Vector2 Center(string name)
        {
            foreach (var root in H.Runtime.AllRoots())
                if (Find(root, name) is { } go) return go.Rect.WorldRect.Center;
            throw new Xunit.Sdk.XunitException($"no {name}");
        }

        static GameObject? Find(GameObject go, string name)
        {
            if (go.Name == name) return go;
            foreach (var c in go.Children)
                if (Find(c, name) is { } f) return f;
            return null;
        }
    }

    [Theory]
    // key, with the field focused, is it taken (a frame after it, and its repeats wake the window)?
    [InlineData("Delete", false, false)]
    [InlineData("F7", false, false)]
    [InlineData("Tab", false, true)]
    [InlineData("Delete", true, true)]
    [InlineData("Left", true, true)]
    public void A_key_nothing_takes_asks_for_no_frame_after_it_and_its_repeats_for_none(string key, bool inField, bool taken)
    {
        var s = new Screen();
        if (inField)
        {
            s.Do("tap \"Escreva aqui\"\ntype abc");
            s.ToRest();
        }
        s.Do($"key {key}");
        Assert.Equal(taken, !s.AtRest);
        s.ToRest();
        Assert.Equal(taken, s.H.Runtime.Input.WantsRepeat(Enum.Parse<Key>(key)));
    }

    [Fact]
    public void An_ignored_key_is_asked_about_again_once_the_screen_changes()
    {
        var s = new Screen();
        s.Do("key Delete");
        s.ToRest();
        Assert.False(s.H.Runtime.Input.WantsRepeat(Key.Delete));

        // The field takes the focus (the screen draws a caret): Delete may be taken now, so its repeats wake the window.
        s.Do("tap \"Escreva aqui\"\ntype abc\nkey Left");
        Assert.True(s.H.Runtime.Input.WantsRepeat(Key.Delete));
        s.Do("key Delete");
        s.ToRest();
        Assert.Equal("ab", s.Field.Text);
        Assert.True(s.H.Runtime.Input.WantsRepeat(Key.Delete));
    }

    [Fact]
    public void The_wheel_where_nothing_scrolls_asks_for_no_frame_and_over_a_list_scrolls_it()
    {
        var s = new Screen();
        var title = s.Center("Titulo");
        var row = s.Center("L2");
        Assert.False(s.H.Runtime.WantsWheel(title, ctrl: false));
        Assert.True(s.H.Runtime.WantsWheel(title, ctrl: true));   // Ctrl+wheel is the text size, anywhere
        Assert.True(s.H.Runtime.WantsWheel(row, ctrl: false));
        Assert.True(s.H.Runtime.WantsWheel(s.List.GameObject.Rect.WorldRect.Center with { X = 2 }, ctrl: false));
        Assert.False(s.H.Runtime.WantsWheel(new Vector2(-1, -1), ctrl: false));

        var offset = s.List.Offset;
        s.Do("scroll \"Um título que não rola\" 150");
        Assert.True(s.AtRest, "a notch where nothing scrolls asked for a frame after it");
        Assert.Equal(offset, s.List.Offset);

        s.Do("scroll \"Linha 2 do texto\" 150");
        Assert.NotEqual(offset, s.List.Offset);
        s.ToRest();
    }

    [Fact]
    public void A_held_key_that_acts_costs_one_frame_a_repeat_and_one_more_after_the_last()
    {
        var s = new Screen();
        var rt = s.H.Runtime;
        // The system repeats the key every 40 ms; the window wakes for each repeat, as it would at rest.
        s.H.Host.Rests = false;
        int before = rt.Time.FrameCount;
        var stops = new List<string?>();
        for (int i = 0; i < 8; i++)
        {
            rt.Input.FeedRepeat(Key.Tab);
            s.H.Host.RunFrame();
            stops.Add(rt.Focus.Current?.Name);
            double due = rt.NextFrameDue - rt.Time.Time;
            Assert.True(due > 0.04, $"repeat {i} asked for a frame {due:0.000} s later, before the next repeat");
            rt.Skip(0.04 - HeadlessHost.FrameSeconds);
        }
        Assert.Equal(8, rt.Time.FrameCount - before);
        Assert.True(stops.Distinct().Count() > 1, "the repeats did not move the focus: " + string.Join(",", stops));

        // After the last one, a frame a moment later sees that nothing moves any more.
        s.H.Host.Rests = true;
        s.ToRest();
        Assert.Equal(9, rt.Time.FrameCount - before);

        // A key pressed, not held, is followed by its frame at once, as anything else that moves.
        s.Do("key Tab");
        Assert.True(rt.NextFrameDue <= rt.Time.Time);
    }

    [Fact]
    public void A_wheel_notch_that_scrolls_costs_its_frame_and_one_a_moment_after_the_last()
    {
        var s = new Screen();
        var rt = s.H.Runtime;
        int before = rt.Time.FrameCount;
        s.Do("scroll \"Linha 2 do texto\" 150");
        Assert.True(rt.NextFrameDue - rt.Time.Time > 0.05, "the notch asked for a frame at once");
        var offset = s.List.Offset;
        Assert.NotEqual(Vector2.Zero, offset);
        // The one frame after: a moment later, it finds nothing moving (the list's own indicator keeps its timer).
        s.H.Frames(1);
        Assert.Equal(offset, s.List.Offset);
        Assert.Equal(2, rt.Time.FrameCount - before);
        Assert.True(rt.NextFrameDue - rt.Time.Time > 0.5, "the list kept the frames coming after the notch");
        s.ToRest();

        // With Ctrl the wheel is the text size, whose frames follow at once.
        rt.Input.SetModifiers(KeyModifiers.Ctrl);
        s.Do("scroll \"Linha 2 do texto\" 150");
        Assert.True(rt.NextFrameDue <= rt.Time.Time);
        rt.Input.SetModifiers(KeyModifiers.None);
    }
}
