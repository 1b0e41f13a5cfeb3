using System.Globalization;
using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// A window stops drawing while nothing moves and waits for input or for the next due time. These tests drive the
/// headless host the way the window rests, on virtual time: frames stop while the screen is still, timers still fire on
/// time, and whatever moves keeps the frames coming until it settles.
/// </summary>
public class RestTests
{
    const double Frame = HeadlessHost.FrameSeconds;

    sealed class Probe : Component
    {
        public readonly List<double> Fired = new();
        public IEnumerator<object?> After(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Fired.Add(Runtime.Time.Time);
        }
        public IEnumerator<object?> Until(Task work)
        {
            yield return Wait.For(work);
            Fired.Add(Runtime.Time.Time);
        }
        public void Ring() => Fired.Add(Runtime.Time.Time);
    }

    static (Headless H, Probe P) Resting(Action<Scene>? more = null)
    {
        Probe? probe = null;
        var h = new Headless(s =>
        {
            probe = s.Root("P").AddComponent<Probe>();
            more?.Invoke(s);
        });
        h.Host.Rests = true;
        return (h, probe!);
    }

    /// <summary>Runs frames until the condition holds; returns how many it took.</summary>
    static int FramesUntil(Headless h, Func<bool> done, int max = 2000)
    {
        int n = 0;
        while (!done())
        {
            Assert.True(n++ < max, "never happened");
            h.Frames(1);
        }
        return n;
    }

    static int SettleToRest(Headless h, int max = 200) =>
        FramesUntil(h, () => double.IsPositiveInfinity(h.Runtime.NextFrameDue), max);

    [Theory]
    [InlineData("task", 2.5)]
    [InlineData("task", 0.05)]
    [InlineData("invoke", 3.0)]
    [InlineData("invoke", 61.0)]
    public void A_resting_host_runs_timers_within_one_frame_of_their_time(string kind, double seconds)
    {
        var (h, p) = Resting();
        SettleToRest(h);
        double start = h.Runtime.Time.Time;
        if (kind == "task") p.StartTask(p.After((float)seconds));
        else p.Invoke(nameof(Probe.Ring), (float)seconds);
        Assert.Equal(start + seconds, h.Runtime.NextFrameDue, 6);

        int frames = FramesUntil(h, () => p.Fired.Count > 0);
        Assert.InRange(p.Fired[0] - (start + seconds), -1e-6, Frame + 1e-6);
        // It rested up to the timer instead of drawing every frame on the way.
        Assert.True(frames <= 2, $"{frames} frames to reach a timer {seconds} s away");
        Assert.True(double.IsPositiveInfinity(h.Runtime.NextFrameDue));
    }

    [Fact]
    public async Task Work_finishing_on_another_thread_wakes_the_host_and_resumes_on_the_next_frame()
    {
        var (h, p) = Resting();
        int wakes = 0;
        h.Runtime.Wake = () => Interlocked.Increment(ref wakes);
        SettleToRest(h);

        // A task waiting for outside work: nothing is due until the work ends, then the next frame is.
        var work = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.StartTask(p.Until(work.Task));
        Assert.True(double.IsPositiveInfinity(h.Runtime.NextFrameDue));
        await Task.Run(work.SetResult);
        SpinWait.SpinUntil(() => Volatile.Read(ref wakes) > 0, 5000);
        Assert.Equal(1, wakes);
        Assert.True(h.Runtime.NextFrameDue <= h.Runtime.Time.Time);
        h.Frames(1);
        Assert.Single(p.Fired);

        // Work posted to the frame thread from elsewhere (an awaited download's continuation) wakes it too.
        SettleToRest(h);
        SynchronizationContext? frameThread = null;
        p.StartTask(Capture());
        IEnumerator<object?> Capture() { yield return null; frameThread = SynchronizationContext.Current; }
        h.Frames(1);
        bool ran = false;
        await Task.Run(() => frameThread!.Post(_ => ran = true, null));
        Assert.Equal(2, wakes);
        Assert.True(h.Runtime.NextFrameDue <= h.Runtime.Time.Time);
        h.Frames(1);
        Assert.True(ran);
    }

    [Fact]
    public void Fades_and_a_fling_keep_frames_coming_until_they_settle()
    {
        Animator cover = null!;
        ScrollView list = null!;
        var (h, _) = Resting(s =>
        {
            var root = s.Root("R");
            root.Rect.Stretch();
            list = Ui.VerticalList(root, "Lista", out var content);
            list.GameObject.Rect.TopLeft(0, 0, 1080, 1000);
            for (int i = 0; i < 200; i++) content.Child(i.ToString(CultureInfo.InvariantCulture)).Rect.SizeDelta = new Vector2(0, 100);
            (_, cover) = Ui.Overlay(root, "Capa", new Color(0, 0, 0, 0.5f));
        });
        SettleToRest(h);

        // A panel fading in: every frame is due until it is fully shown, then the host rests.
        cover.SetBool("On", true);
        Assert.True(h.Runtime.NextFrameDue <= h.Runtime.Time.Time);
        double shown = h.Runtime.Time.Time;
        int fade = FramesUntil(h, () => double.IsPositiveInfinity(h.Runtime.NextFrameDue));
        Assert.InRange(h.Runtime.Time.Time - shown, 0.1, 0.5);
        Assert.True(fade > 5, "the fade was skipped over");
        cover.SetBool("On", false);
        SettleToRest(h);

        // A fling: the list coasts on after the finger lifts; frames keep coming while it moves.
        var input = h.Runtime.Input;
        input.FeedPointer(new Vector2(500, 900), true);
        h.Frames(1);
        for (int y = 860; y >= 500; y -= 60) { input.FeedPointer(new Vector2(500, y), true); h.Frames(1); }
        input.FeedPointer(new Vector2(500, 500), false);
        h.Frames(1);
        float lifted = list.Content!.Rect.LocalPosition.Y;
        h.Frames(1);
        Assert.True(h.Runtime.NextFrameDue <= h.Runtime.Time.Time, "the list stopped being drawn while it coasted");
        int coasting = SettleToRest(h, 2000);
        Assert.True(coasting > 30, $"the list came to rest after {coasting} frames");
        Assert.True(list.Content.Rect.LocalPosition.Y > lifted + 100, "the fling did not coast");
    }

    [Fact]
    public void A_focused_field_wakes_the_host_for_each_blink_of_its_caret_then_rests_with_it_shown()
    {
        InputField field = null!;
        var (h, _) = Resting(s => field = Ui.Input(s.Root("R"), "Campo", "Buscar", Color.White, Color.Black, Color.Black));
        SettleToRest(h);
        field.Focus();
        h.Frames(1);
        double focused = h.Runtime.Time.Time - Frame;
        FramesUntil(h, () => h.Runtime.NextFrameDue > h.Runtime.Time.Time, 200);
        // Due at the next half-second turn of the blink, not every frame and not never.
        Assert.InRange(h.Runtime.NextFrameDue - focused, 0.5 - 1e-6, 1.0 + 1e-6);
        var before = h.Runtime.Time.Time;
        h.Frames(3);
        Assert.True(h.Runtime.Time.Time - before > 0.4, "the host did not rest between blinks");

        // Left alone, it stops blinking and stays shown: nothing is due any more.
        SettleToRest(h, 200);
        Assert.InRange(h.Runtime.Time.Time - focused, InputField.BlinkSeconds - 0.5, InputField.BlinkSeconds + 0.5);
        Assert.True(CaretShown(), "the caret that stopped blinking is hidden");

        // A key typed starts it again.
        h.Runtime.Input.FeedText("a");
        h.Frames(1);
        Assert.Equal("a", field.Text);
        Assert.False(double.IsPositiveInfinity(h.Runtime.NextFrameDue), "typing did not start the blinking again");

        bool CaretShown()
        {
            var caret = field.TextLabel!.GameObject.Rect.WorldRect;
            foreach (var c in h.Runtime.DrawList.Commands)
                if (c.Kind == Veridan.Engine.Rendering.DrawKind.Rect && c.Rect.Width < 10 && c.Rect.Height > 10 &&
                    c.Rect.X >= caret.X - 1 && c.Rect.X <= caret.Right + 1)
                    return true;
            return false;
        }
    }
}
