/*
 * Tests the helpers that screens share: toasts, the delayed scene change, the button back to the
 * top and the smooth scroll. Tela builds a small screen holding all of them, and the tests call
 * the ScreenToolkit methods and step a headless host frame by frame. At 60 frames a second, frame
 * counts stand for time, so most checks sit just before and just after a limit. The results are
 * read from the "On" flags of the animated panels, the content's position and the name of the
 * current scene.
 */
using System.Globalization;
using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;
using Veridan.Toolkit;

namespace Veridan.Tests.Home;

public class ScreenToolkitTests
{
    /// <summary>A screen with a long list, a toast, the loading overlay and a top button, wired as screens wire them.</summary>
    sealed class Tela
    {
        public readonly Headless H;
        public ScreenToolkit Kit = null!;
        public ScrollView Lista = null!;

        public Tela(float threshold = 1000)
        {
            // The callback builds the scene and fills Kit and Lista, which are declared with
            // null!, so it has to run before a test touches them.
            H = new Headless(scene =>
            {
                var root = Toolkit.Kit.Screen(scene, "Tela");
                Kit = root.AddComponent<ScreenToolkit>();
                Lista = Ui.VerticalList(root, "Lista", out var content);
                Lista.GameObject.Rect.Stretch();
                // A hundred boxes of 200 units make a list about 20,000 units tall, which leaves
                // room for the offsets up to 4000 used below.
                for (int i = 0; i < 100; i++) Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White).AddComponent<LayoutElement>().PreferredHeight = 200;
                Kit.content = content;
                Kit.scrollRect = Lista;
                Kit.TopButtonThreshold = threshold;
                // Links scrolling to the threshold check; the top button tests depend on this
                // call.
                Lista.OnValueChanged = _ => Kit.OnScrollbarValueChanged();
                Kit.ToastAnim = Toolkit.Kit.ToastPanel(root, Kit.CloseToast);
                Kit.Load = Toolkit.Kit.LoadingOverlay(root);
                Kit.TopButton = Toolkit.Kit.TopButton(root, Kit.Topo);
            });
            // Gives the scene change tests a target to load.
            H.Runtime.RegisterScene("Outra", s => s.Root("Outra"));
            H.Frames(2);
        }

        /// <summary>
        /// Relies on the label being the second child of the toast panel, so reordering the panel's
        /// children breaks this lookup.
        /// </summary>
        public string ToastText => Kit.ToastAnim!.GameObject.GetChild(1).GetComponent<Label>()!.Text;
        public bool ToastOn => Kit.ToastAnim!.GetBool("On");
        /// <summary>
        /// Grows as the list is scrolled away from the top, where it is 0.
        /// </summary>
        public float Y => Kit.content!.Rect.LocalPosition.Y;
    }

    [Fact]
    public void A_second_toast_replaces_the_text_at_once_and_closes_with_the_first_ones_time()
    {
        var t = new Tela();
        t.Kit.Toast("Primeiro");
        Assert.True(t.ToastOn);
        Assert.Equal("Primeiro", t.ToastText);

        t.H.Seconds(1);
        t.Kit.Toast("Segundo");
        Assert.Equal("Segundo", t.ToastText);

        t.H.Frames(118);                 // 2.97 s after the first
        Assert.True(t.ToastOn);
        t.H.Frames(3);                   // past 3 s: the first toast's task closes the panel
        Assert.False(t.ToastOn);
        Assert.Equal("Segundo", t.ToastText);

        // The clock is now at about 4.1 s, past the second toast's own end at 1 + 3 = 4 s.
        t.H.Seconds(1.1);                // the second one's end closes it again; nothing reopens it
        Assert.False(t.ToastOn);
    }

    [Fact]
    public void A_window_resting_under_a_toast_still_closes_it_three_seconds_on()
    {
        var t = new Tela();
        // Lets the host pass over idle time instead of stepping through it. A closing task that
        // only counted drawn frames would show up here.
        t.H.Host.Rests = true;
        t.Kit.Toast("Olá");
        double shown = t.H.Runtime.Time.Time;
        // The cap of 400 ends the loop if the toast stays open. Drawing the whole three seconds
        // would take about 180 frames, so the limit of 60 below proves that time was skipped.
        int frames = 0;
        while (t.ToastOn && frames++ < 400) t.H.Frames(1);
        Assert.False(t.ToastOn);
        // The toast can close up to one frame late, because time is checked once per frame; the
        // tiny margins absorb rounding.
        Assert.InRange(t.H.Runtime.Time.Time - shown, 3.0 - 1e-6, 3.0 + HeadlessHost.FrameSeconds + 1e-6);
        // The fade in is drawn frame by frame; the rest of the three seconds is waited out in one go.
        Assert.InRange(frames, 5, 60);
    }

    [Fact]
    public void Closing_the_toast_stops_only_toast_tasks_so_a_scene_change_in_progress_still_happens()
    {
        var t = new Tela();
        t.Kit.ChangeScene("Outra");
        t.Kit.Toast("Olá");
        t.H.Seconds(0.5);
        t.Kit.CloseToast();
        Assert.False(t.ToastOn);
        Assert.True(t.Kit.Load!.GetBool("On"));

        // Together with the first half second this makes 2.1 s, past the two-second delay. Had
        // closing the toast stopped every task of the kit, the scene would still be the old one.
        t.H.Seconds(1.6);
        Assert.Equal("Outra", t.H.Runtime.SceneName);
    }

    [Fact]
    public void A_toast_closed_early_does_not_close_a_later_toast()
    {
        var t = new Tela();
        t.Kit.Toast("Um");
        t.Kit.CloseToast();
        t.H.Seconds(1);
        t.Kit.Toast("Dois");
        // The second toast has used 2.5 of its own three seconds, so only a leftover task of the
        // first could have closed it.
        t.H.Seconds(2.5);                // 3.5 s after the closed one started: its task is gone
        Assert.True(t.ToastOn);
        Assert.Equal("Dois", t.ToastText);
    }

    [Fact]
    public void Tapping_the_toast_closes_it()
    {
        var t = new Tela();
        t.Kit.Toast("Toque para fechar");
        t.H.Seconds(0.5);
        var runner = new Veridan.Engine.Automation.ScriptRunner(t.H.Host, TextWriter.Null);
        Assert.Null(runner.Run("tap \"Toque para fechar\""));
        Assert.False(t.ToastOn);
    }

    /// <summary>
    /// Each threshold is tried at its exact value and one unit beyond, which tells "greater than"
    /// from "at least". The second threshold shows that the field is used rather than a fixed 1000.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000f, false)]
    [InlineData(1000f, 1001f, true)]
    [InlineData(2000f, 2000f, false)]
    [InlineData(2000f, 2001f, true)]
    [InlineData(1000f, 0f, false)]
    public void The_top_button_shows_only_strictly_past_the_threshold(float threshold, float y, bool shown)
    {
        var t = new Tela(threshold);
        t.Lista.Offset = new Vector2(0, y);
        t.H.Frames(1);                   // the list reports its new value
        Assert.Equal(shown, t.Kit.TopButton!.GetBool("On"));
    }

    [Fact]
    public void The_smooth_scroll_eases_in_88_frames_from_2000_and_stops_between_0_and_1()
    {
        var t = new Tela();
        t.Lista.Offset = new Vector2(0, 2000);
        t.H.Frames(1);
        Assert.True(t.Kit.TopButton!.GetBool("On"));

        t.Kit.Topo();
        // Topo has already moved the content once when the position is read, so the count starts
        // at 1. The loop ends at the first frame that leaves the position unchanged, and that
        // frame isn't counted.
        int frames = 1;                  // the first step runs at once
        float last = t.Y;
        while (frames < 500)
        {
            t.H.Frames(1);
            if (t.Y == last) break;
            last = t.Y;
            frames++;
        }
        Assert.Equal(88, frames);
        // float.Epsilon is the smallest positive float, so this range excludes 0: the motion ends
        // short of the top instead of snapping to it.
        Assert.InRange(t.Y, float.Epsilon, 1f);
        Assert.NotEqual(0f, t.Y);
        Assert.False(t.Kit.TopButton!.GetBool("On"));
    }

    [Fact]
    public void The_smooth_scroll_writes_nothing_within_one_unit_of_the_top()
    {
        var t = new Tela();
        // Placed directly on the content, already inside the last unit, where the scroll should
        // stop without a write.
        t.Kit.content!.Rect.LocalPosition = new Vector2(0, 0.75f);
        t.Kit.Topo();
        t.H.Frames(3);
        Assert.Equal(0.75f, t.Y);
    }

    [Fact]
    public void The_smooth_scroll_overwrites_a_drag_made_during_the_motion()
    {
        var t = new Tela();
        t.Lista.Offset = new Vector2(0, 3000);
        t.H.Frames(1);
        t.Kit.Topo();
        t.H.Frames(5);
        float before = t.Y;
        // The scroll has been easing down from 3000 for five frames. Ending below its earlier
        // position after a jump to 4000 shows that it goes on from its own value and not from the
        // dragged one.
        t.Lista.Offset = new Vector2(0, 4000);    // the user pulls the list down again
        t.H.Frames(1);
        Assert.True(t.Y < before);
    }

    [Fact]
    public void A_delayed_scene_change_shows_the_overlay_for_two_seconds_and_never_hides_it()
    {
        var t = new Tela();
        // Kept in a variable so that the overlay's flag can still be read after its screen has
        // been replaced.
        var load = t.Kit.Load!;
        bool everHidden = false;
        t.Kit.ChangeScene("Outra");
        // 119 frames are 1.98 s, so the old scene has to be current throughout. The flag is
        // sampled in every frame to catch even a brief flicker.
        for (int i = 0; i < 119; i++)
        {
            t.H.Frames(1);
            everHidden |= !load.GetBool("On");
        }
        Assert.False(everHidden);
        Assert.Equal("Teste", t.H.Runtime.SceneName);
        t.H.Frames(2);
        Assert.Equal("Outra", t.H.Runtime.SceneName);
        Assert.True(load.GetBool("On"));
    }
}
