/*
 * Checks that the runtime lets go of components and screens that have gone. The tests build a
 * scene in the headless host, run frames so that components get registered, ask for a load or a
 * destroy, run the frame that carries it out, and then look at Runtime.HeldComponents.
 * LeftScreenTests goes further and asks the garbage collector, through a weak reference, whether a
 * screen left by a tap can still be reached from anywhere.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>What a component leaves in the runtime once it is gone: nothing, from the frame it went.</summary>
public class ReleaseTests
{
    // Updates every frame, runs a task and waits on a delayed call: every list of the runtime holds it.
    sealed class Busy : Component
    {
        /// <summary>
        /// The task and the delayed call begin here, so the runtime holds them only once a frame
        /// has run. The 60 seconds outlast the few frames of the test, which keeps the call
        /// pending.
        /// </summary>
        protected internal override void Start()
        {
            StartTask(Forever());
            Invoke(nameof(Later), 60);
        }

        protected internal override void Update() { }

        public int Calls;

        void Later() => Calls++;

        /// <summary>
        /// Never ends by itself, so only the component's destruction can take the task off its
        /// list.
        /// </summary>
        static IEnumerator<object?> Forever()
        {
            while (true) yield return null;
        }
    }

    /// <summary>
    /// Puts the rows under a single root, so that destroying that root takes all of them at once.
    /// </summary>
    static void Rows(Scene s, int count)
    {
        var list = s.Root("Lista");
        list.Rect.Stretch();
        for (int i = 0; i < count; i++)
        {
            var row = list.Child("Linha" + i);
            row.Rect.TopBand(i * 10, 10);
            row.AddComponent<Busy>();
        }
    }

    /// <summary>
    /// The text picks the branch of the switch in the test, the number is how many rows are built.
    /// </summary>
    public static TheoryData<string, int> Departures => new()
    {
        // Fewer rows than a lazy trim would ever look at, and more.
        { "scene left", 3 },
        { "scene left", 500 },
        { "list destroyed", 3 },
        { "one row destroyed", 3 },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_destroyed_component_is_let_go_by_every_list_the_frame_it_goes(string how, int rows)
    {
        var h = new Headless(s => Rows(s, rows));
        h.Runtime.RegisterScene("Outra", s => s.Root("Vazia"));
        h.Frames(2);
        var busy = new List<Busy>();
        h.Runtime.CurrentScene!.Roots[0].GetComponentsInChildren(busy);
        Assert.Equal(rows, busy.Count);
        // Three holdings a row, so 3 rows give 9. Checking this first gives the later counts their
        // meaning.
        Assert.Equal(rows * 3, h.Runtime.HeldComponents().Count(c => c is Busy));   // update, task, delayed call

        switch (how)
        {
            case "scene left": h.Runtime.LoadScene("Outra"); break;
            case "list destroyed": h.Runtime.Destroy(h.Runtime.CurrentScene!.Roots[0]); break;
            // The middle one of three, so that a row before it and a row after it must both stay
            // held.
            case "one row destroyed": h.Runtime.Destroy(busy[1].GameObject); break;
        }
        // Load and destroy are only requests until a frame ends; this frame carries them out.
        h.Frames(1);

        Assert.DoesNotContain(h.Runtime.HeldComponents(), c => c.Destroyed);
        // With one of 3 rows destroyed, 2 remain and 6 holdings are expected, which also catches a
        // release that takes too much. The other departures leave 0.
        int left = how == "one row destroyed" ? rows - 1 : 0;
        Assert.Equal(left * 3, h.Runtime.HeldComponents().Count(c => c is Busy));
    }

    [Fact]
    public void A_control_destroyed_while_pressed_is_let_go_and_the_release_lands_nowhere()
    {
        int taps = 0;
        Button? button = null;
        var h = new Headless(s =>
        {
            var root = s.Root("Tela");
            root.Rect.Stretch();
            var b = Ui.Box(root, "Botao", Color.White, 0, catchesTaps: true);
            b.Rect.TopLeft(0, 0, 200, 200);
            button = b.AddComponent<Button>();
            button.OnClick = _ => taps++;
        });
        h.Frames(1);
        h.Runtime.Input.FeedPointer(new(100, 100), true);
        h.Frames(1);
        // The press alone makes the runtime hold the button. Without this check its absence
        // further down would prove nothing.
        Assert.Contains(button!, h.Runtime.HeldComponents());

        h.Runtime.Destroy(button!.GameObject);
        h.Frames(1);
        Assert.DoesNotContain(h.Runtime.HeldComponents(), c => c.Destroyed);
        // Lifts the pointer where the button used to be, the spot that would have counted as a
        // tap.
        h.Runtime.Input.FeedPointer(new(100, 100), false);
        h.Frames(1);
        Assert.Equal(0, taps);
    }
}

/// <summary>A screen left by a tap is garbage once the frame that leaves it ends: nothing in the runtime holds it.</summary>
public class LeftScreenTests
{
    [Fact]
    public void A_screen_left_by_tapping_its_back_button_is_collected()
    {
        var h = new Headless(s => s.Root("Vazia"));
        var screen = OpenAndLeave(h);
        // The first collection may leave objects waiting for their finalizers; after those have
        // run, the second one takes what they kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(screen.IsAlive, "the left screen is still reachable");
    }

    /// <summary>
    /// Must stay a call of its own: inlined, its locals could live on in the caller's frame and
    /// keep the screen reachable during the collections. Only the weak reference goes out.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference OpenAndLeave(Headless h)
    {
        h.Runtime.RegisterScene("Inicio", s => s.Root("Inicio"));
        h.Runtime.RegisterScene("Lista", s =>
        {
            var root = s.Root("Lista");
            root.Rect.Stretch();
            var back = Ui.Box(root, "Voltar", Color.White, 0, catchesTaps: true);
            back.Rect.TopLeft(0, 0, 300, 300);
            // The screen is left from inside its own button's tap, while the input is still
            // dealing with that button.
            back.AddComponent<Button>().OnClick = _ => h.Runtime.LoadScene("Inicio");
            for (int i = 0; i < 200; i++) Ui.Text(root, "Linha" + i, "Linha " + i, 40, Color.Black);
        });
        h.Runtime.LoadScene("Lista");
        h.Frames(2);
        var screen = new WeakReference(h.Runtime.CurrentScene!.Roots[0]);
        h.Runtime.Input.FeedPointer(new(100, 100), true);
        h.Frames(1);
        h.Runtime.Input.FeedPointer(new(100, 100), false);
        h.Frames(2);
        // Makes sure the tap did leave the screen; otherwise a live reference would say nothing
        // about a leak.
        Assert.Equal("Inicio", h.Runtime.SceneName);
        return screen;
    }
}
