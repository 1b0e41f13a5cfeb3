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

    sealed class Screen : RestingScreen
    {
        public Button Filled = null!, Bare = null!, Off = null!, Open = null!;
        public ScrollView List = null!;
        public Animator Notice = null!;
        public bool Busy;

        public Screen()
        {
            Build(s =>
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
                Open = Ui.Button(root, "Abrir", "Abrir", Fill, Color.White, _ => Notice.SetBool("On", true));
                Open.GameObject.Rect.TopLeft(660, 300, 300, 120);
                // A box that keeps moving while Busy, as a spinner does: the screen never holds still.
                var spinner = Ui.Box(root, "Roda", Color.Black);
                spinner.Rect.TopLeft(1000, 20, 40, 40);
                spinner.AddComponent<Turning>().Busy = () => Busy;
                List = Ui.VerticalList(root, "Lista", out var content, spacing: 8);
                List.GameObject.Rect.Stretch(0, 700, 0, 0);
                for (int i = 0; i < 40; i++)
                    Ui.Text(content, "L" + i, $"Linha {i} do texto", 40, Color.Black).GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
                // A notice over the whole screen that fades in; its backdrop takes the taps, and Escape closes it.
                var (notice, anim) = Ui.Overlay(root, "Aviso", new Color(0, 0, 0, 0.5f));
                Notice = anim;
                Ui.Text(notice, "Texto", "Um aviso", 48, Color.White).GameObject.Rect.TopLeft(40, 40, 600, 80);
                notice.AddComponent<Closing>().Notice = anim;
            });
        }

        public int Frame => H.Runtime.Time.FrameCount;

        public int Checks => H.Runtime.Events.HoverChecks;

        /// <summary>The fill the last frame drew for a button (the filled one by default).</summary>
        public Color DrawnFill(Button? button = null)
        {
            var rect = (button ?? Filled).GameObject.Rect.WorldRect;
            foreach (var c in H.Runtime.DrawList.Commands)
                if (c.Kind == DrawKind.Rect && c.Rect == rect) return c.Color;
            throw new Xunit.Sdk.XunitException("the filled button was not drawn");
        }

        /// <summary>Runs frames until the screen rests, counting those that drew something new and the hover look-ups.</summary>
        public (int Changing, int Checks) FramesToRest()
        {
            int changing = 0, checks = Checks;
            for (int i = 0; !double.IsPositiveInfinity(H.Runtime.NextFrameDue); i++)
            {
                Assert.True(i < 300, "the screen never came to rest");
                var before = H.Runtime.DrawList.Commands.ToArray();
                H.Frames(1);
                if (!before.AsSpan().SequenceEqual(H.Runtime.DrawList.Commands)) changing++;
            }
            return (changing, Checks - checks);
        }
    }

    sealed class Turning : Component
    {
        public Func<bool> Busy = () => false;
        protected internal override void Update()
        {
            if (!Busy()) return;
            GameObject.Rect.TopLeft(1000 + Runtime.Time.FrameCount % 20, 20, 40, 40);
        }
    }

    sealed class Closing : Component
    {
        public Animator Notice = null!;
        protected internal override void Update()
        {
            if (Notice.GetBool("On") && Runtime.Input.KeyPressed(Key.Escape)) Notice.SetBool("On", false);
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

    [Fact]
    public void A_screen_that_fades_in_under_a_still_pointer_is_looked_at_once_it_holds_still_not_in_every_frame()
    {
        var s = new Screen();
        var plain = s.DrawnFill(s.Open);

        // The tap leaves the pointer on the button, which opens a notice that fades in over it.
        s.Do("tap \"Abrir\"");
        var (changing, checks) = s.FramesToRest();
        Assert.True(changing >= 5, $"the notice came in {changing} frames");
        Assert.True(checks <= 2, $"the hover was looked up {checks} times in {changing} frames of a fade");

        // Settled: the backdrop lies under the pointer, so neither the hand nor the button's hover look is left.
        Assert.Equal(PointerCursor.Arrow, s.H.Runtime.Cursor);
        Assert.Equal(plain, s.DrawnFill(s.Open));

        // Escape closes it under the same still pointer: the button's look and the hand come back once it is gone.
        s.Do("key Escape");
        s.ToRest();
        Assert.Equal(PointerCursor.Hand, s.H.Runtime.Cursor);
        var hovered = s.DrawnFill(s.Open);
        Assert.True(hovered.R < plain.R, $"no hover look after the notice went: {hovered}");
    }

    [Fact]
    public void A_screen_that_never_holds_still_is_looked_at_a_few_times_a_second()
    {
        var s = new Screen();
        s.Do("hover \"Cheio\"");
        s.ToRest();
        s.Busy = true;
        int checks = s.Checks;
        s.H.Runtime.RequestFrame();
        s.H.Seconds(1);
        checks = s.Checks - checks;
        Assert.True(checks is >= 2 and <= 6, $"{checks} look-ups in a second of a changing screen");

        // What is under the pointer switches off while the screen keeps moving: the hand goes within a fraction of a second.
        s.Filled.Interactable = false;
        s.H.Seconds(EventSystem.StaleHoverSeconds + 0.05);
        Assert.Equal(PointerCursor.Arrow, s.H.Runtime.Cursor);
    }

    [Fact]
    public void Nothing_is_looked_up_while_the_pointer_is_beside_the_window()
    {
        var s = new Screen();
        s.Do("tap \"Abrir\"");
        s.Do("hover-off");
        int after = s.Checks;
        s.FramesToRest();
        s.Do("key Escape");
        s.FramesToRest();
        Assert.Equal(after, s.Checks);
        Assert.Equal(PointerCursor.Arrow, s.H.Runtime.Cursor);
    }
}
