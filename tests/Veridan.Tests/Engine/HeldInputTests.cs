using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// A held key's repeats and wheel notches on a window at rest: what nothing on screen takes leaves no frame to follow
/// and, held, none at all (the window asks before it wakes); what is taken still acts.
/// </summary>
public class HeldInputTests
{
    sealed class Screen
    {
        public readonly Headless H;
        public readonly ScriptRunner Driver;
        public ScrollView List = null!;
        public InputField Field = null!;

        public Screen()
        {
            H = new Headless(s =>
            {
                var root = s.Root("R");
                root.Rect.Stretch();
                Ui.Text(root, "Titulo", "Um título que não rola", 48, Color.Black).GameObject.Rect.TopBand(0, 100, 0, 0);
                Field = Ui.Input(root, "Campo", "Escreva aqui", Color.White, Color.Black, Color.Black);
                Field.GameObject.Rect.TopLeft(40, 150, 600, 120);
                List = Ui.VerticalList(root, "Lista", out var content, spacing: 8);
                List.GameObject.Rect.Stretch(0, 400, 0, 0);
                for (int i = 0; i < 60; i++)
                    Ui.Text(content, "L" + i, $"Linha {i} do texto", 40, Color.Black).GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
            });
            H.Host.Rests = true;
            Driver = new ScriptRunner(H.Host, TextWriter.Null);
            Do("hover-off");
            ToRest();
        }

        public void Do(string steps) => Assert.Null(Driver.Run(steps));

        public void ToRest()
        {
            for (int i = 0; !AtRest; i++)
            {
                Assert.True(i < 300, "the screen never came to rest");
                H.Frames(1);
            }
        }

        public bool AtRest => double.IsPositiveInfinity(H.Runtime.NextFrameDue);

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
}
