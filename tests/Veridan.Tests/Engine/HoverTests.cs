using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Rendering;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// A mouse moving over a window at rest: it costs a frame only where it changes what is shown (onto or off a button
/// with a fill), the cursor follows what is under it without one, and a press or a drag keeps the frames coming.
/// Driven as a resting window is, through the automation driver's hover steps.
/// </summary>
public class HoverTests
{
    static readonly Color Fill = new(0.2f, 0.4f, 0.8f);

    sealed class Screen
    {
        public readonly Headless H;
        public readonly ScriptRunner Driver;
        public Button Filled = null!, Bare = null!, Off = null!;
        public ScrollView List = null!;

        public Screen()
        {
            H = new Headless(s =>
            {
                var root = s.Root("R");
                root.Rect.Stretch();
                Ui.Text(root, "Titulo", "Um título que não se toca", 48, Color.Black).GameObject.Rect.TopBand(0, 100, 0, 0);
                Filled = Ui.Button(root, "Cheio", "Cheio", Fill, Color.White, null);
                Filled.GameObject.Rect.TopLeft(40, 150, 400, 120);
                Bare = Ui.IconButton(root, "Icone", "×", "Fechar", Color.Black, null);
                Bare.GameObject.Rect.TopLeft(500, 150, 120, 120);
                Off = Ui.Button(root, "Desligado", "Desligado", Fill, Color.White, null);
                Off.GameObject.Rect.TopLeft(40, 300, 400, 120);
                Off.Interactable = false;
                Ui.Input(root, "Campo", "Escreva aqui", Color.White, Color.Black, Color.Black).GameObject.Rect.TopLeft(40, 450, 600, 120);
                List = Ui.VerticalList(root, "Lista", out var content, spacing: 8);
                List.GameObject.Rect.Stretch(0, 700, 0, 0);
                for (int i = 0; i < 40; i++)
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
            for (int i = 0; !double.IsPositiveInfinity(H.Runtime.NextFrameDue); i++)
            {
                Assert.True(i < 300, "the screen never came to rest");
                H.Frames(1);
            }
        }

        public int Frame => H.Runtime.Time.FrameCount;

        /// <summary>The fill the last frame drew for the filled button.</summary>
        public Color DrawnFill()
        {
            var rect = Filled.GameObject.Rect.WorldRect;
            foreach (var c in H.Runtime.DrawList.Commands)
                if (c.Kind == DrawKind.Rect && c.Rect == rect) return c.Color;
            throw new Xunit.Sdk.XunitException("the filled button was not drawn");
        }
    }

    [Theory]
    // Onto:          a frame?  cursor
    [InlineData("Um título que não se toca", false, PointerCursor.Arrow)]
    [InlineData("Linha 3 do texto", false, PointerCursor.Arrow)]
    [InlineData("Fechar", false, PointerCursor.Hand)]      // a bare icon: the hand, but no look to change
    [InlineData("Desligado", false, PointerCursor.Arrow)]  // switched off: neither
    [InlineData("Escreva aqui", false, PointerCursor.Text)]
    [InlineData("Cheio", true, PointerCursor.Hand)]
    public void Motion_costs_a_frame_only_onto_a_button_that_shows_it(string onto, bool frame, PointerCursor cursor)
    {
        var s = new Screen();
        int before = s.Frame;
        s.Do($"hover \"{onto}\"");
        Assert.Equal(cursor, s.H.Runtime.Cursor);
        Assert.Equal(frame, s.Frame > before);
        if (!frame) Assert.True(double.IsPositiveInfinity(s.H.Runtime.NextFrameDue), "the motion asked for a frame");

        // Off the window again: the cursor is the system's, and only a hover look that was showing costs a frame.
        s.ToRest();
        before = s.Frame;
        s.Do("hover-off");
        Assert.Equal(PointerCursor.Arrow, s.H.Runtime.Cursor);
        Assert.Equal(frame, s.Frame > before);
    }

    [Fact]
    public void The_hover_look_comes_and_goes_with_the_pointer_and_a_press_darkens_further()
    {
        var s = new Screen();
        var plain = s.DrawnFill();
        Assert.Equal(Fill, plain);

        s.Do("hover \"Cheio\"");
        s.ToRest();
        var hovered = s.DrawnFill();
        Assert.True(hovered.R < plain.R && hovered.B < plain.B, $"no hover look: {hovered}");

        // Moving about inside it changes nothing: no frame.
        int before = s.Frame;
        var inside = s.Filled.GameObject.Rect.WorldRect;
        s.Driver.MovePointer(new Vector2(inside.X + 10, inside.Y + 10));
        s.Driver.MovePointer(new Vector2(inside.Right - 10, inside.Bottom - 10));
        Assert.Equal(before, s.Frame);

        // A tap: darker while pressed, back to the hover look after, since the pointer is still on it.
        var at = new Vector2(inside.X + 20, inside.Y + 20);
        s.H.Runtime.Input.FeedPointer(at, true);
        s.H.Frames(1);
        Assert.True(s.DrawnFill().R < hovered.R, "no pressed look");
        s.H.Runtime.Input.FeedPointer(at, false);
        s.ToRest();
        Assert.Equal(hovered, s.DrawnFill());

        // Onto the title beside it: the look goes, in the frame the motion asked for.
        s.Do("hover \"Um título que não se toca\"");
        s.ToRest();
        Assert.Equal(plain, s.DrawnFill());
    }

    [Fact]
    public void A_drag_keeps_the_frames_coming_and_motion_with_a_button_held_asks_for_one()
    {
        var s = new Screen();
        var offset = s.List.Content!.Rect.AnchoredPosition;
        int before = s.Frame;
        s.Do("drag \"Linha 5 do texto\" -200");
        Assert.True(s.Frame - before > 3, "the drag ran no frames");
        Assert.NotEqual(offset, s.List.Content!.Rect.AnchoredPosition);
        s.ToRest();

        // The host sees the pointer held: motion then always costs a frame, whatever is under it.
        var over = s.List.GameObject.Rect.WorldRect;
        var p = new Vector2(over.X + 50, over.Y + 50);
        s.H.Runtime.Input.FeedPointer(p, true);
        s.H.Frames(1);
        Assert.True(s.H.Runtime.PointerMoved(p + new Vector2(0, 30)));
        s.H.Runtime.Input.FeedPointer(p + new Vector2(0, 30), false);
        s.ToRest();
    }

    [Fact]
    public void A_screen_that_changes_under_a_still_pointer_moves_the_hover_and_the_cursor()
    {
        var s = new Screen();
        s.Do("hover \"Cheio\"");
        s.ToRest();
        Assert.Equal(PointerCursor.Hand, s.H.Runtime.Cursor);

        // The button is turned off under the pointer (as a screen's state changes): the next frame drops the look and the hand.
        s.Filled.Interactable = false;
        s.H.Runtime.RequestFrame();
        s.ToRest();
        Assert.Equal(PointerCursor.Arrow, s.H.Runtime.Cursor);
        Assert.Equal(Fill, s.DrawnFill());
    }
}
