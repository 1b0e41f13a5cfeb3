/*
 * Pins down when the runtime builds, wakes, starts, updates and destroys the objects of a scene,
 * and what becomes of a component's exception. Small components write each callback to a log, and
 * the tests compare its order after running a chosen number of frames. Headless builds and wakes
 * the first scene in its constructor; after that, time moves only through Frames or Seconds.
 * Scenes can also be prepared ahead, on the frame thread or on a worker, and are then taken over
 * by a later LoadScene. FaultTests covers both ways of handling faults: logging them, or throwing
 * them out of the frame.
 */
using Veridan.Engine.Rendering;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>
/// Some helper components keep static state, so a test that uses one resets it first. This relies
/// on xUnit running the tests of one class one after another.
/// </summary>
public class SceneTests
{
    /// <summary>
    /// An object meant to exist once. The tag query finds the asking object too, so the first one
    /// counts 1 and makes itself survive loads, while a later copy counts 2 and destroys itself.
    /// </summary>
    sealed class Keeper : Component
    {
        /// <summary>
        /// Static, so that it counts the first object and its copy together. It goes up before the
        /// check, which lets a copy that destroys itself count too.
        /// </summary>
        public static int Awakened;
        protected internal override void Awake()
        {
            Awakened++;
            if (Runtime.FindGameObjectsWithTag("Persistente").Length > 1) { Runtime.Destroy(GameObject); return; }
            Runtime.DontDestroyOnLoad(GameObject);
        }
    }

    sealed class Order : Component
    {
        public static readonly List<string> Log = new();
        /// <summary>
        /// Builders set this after AddComponent has returned, and it still shows in the awake
        /// entry, because Awake waits for the whole scene to be built.
        /// </summary>
        public string Id = "";
        protected internal override void Awake() => Log.Add("awake " + Id);
        protected internal override void Start() => Log.Add("start " + Id);
        protected internal override void Update() => Log.Add("update " + Id);
    }

    [Fact]
    public void Load_replaces_the_scene_at_end_of_frame_keeping_survivors_and_a_second_copy_goes()
    {
        Keeper.Awakened = 0;
        // Used both as the first scene and as the registered "Home", so loading "Home" brings a
        // second tagged object to meet the survivor.
        void Home(Scene s)
        {
            var k = s.Root("Gerente");
            k.Tag = "Persistente";
            k.AddComponent<Keeper>();
            s.Root("Tela");
        }
        var h = new Headless(Home);
        h.Runtime.RegisterScene("Home", Home);
        h.Runtime.RegisterScene("B", s => s.Root("TelaB"));
        var keeper = h.Runtime.FindObjectOfType<Keeper>()!;

        h.Runtime.LoadScene("B");
        // The load is only a request so far: the name is still the one Headless gave its first
        // scene.
        Assert.Equal("Teste", h.Runtime.SceneName);
        h.Frames(1);
        Assert.Equal("B", h.Runtime.SceneName);
        Assert.Same(keeper, h.Runtime.FindObjectOfType<Keeper>());
        Assert.Single(h.Runtime.FindGameObjectsWithTag("Persistente"));

        h.Runtime.LoadScene("Home");
        h.Frames(2);
        // Two awakenings prove that the second copy was built and woke, so the single tagged
        // object below is the result of its own withdrawal.
        Assert.Equal(2, Keeper.Awakened);
        var tagged = h.Runtime.FindGameObjectsWithTag("Persistente");
        Assert.Single(tagged);
        Assert.Same(keeper.GameObject, tagged[0]);
    }

    [Fact]
    public void Awake_waits_for_the_whole_scene_then_start_precedes_the_first_update()
    {
        Order.Log.Clear();
        var h = new Headless(s =>
        {
            s.Root("A").AddComponent<Order>().Id = "a";
            var b = s.Root("B");
            b.AddComponent<Order>().Id = "b";
            var hidden = b.Child("Oculto");
            hidden.SetActive(false);
            hidden.AddComponent<Order>().Id = "c";
        });
        // The constructor has woken the active objects and no more; starts wait for the first
        // frame, and the hidden child is not woken at all.
        Assert.Equal(["awake a", "awake b"], Order.Log);
        h.Frames(1);
        // Both starts come before the first update; they are not interleaved object by object.
        Assert.Equal(["awake a", "awake b", "start a", "start b", "update a", "update b"], Order.Log);
        h.Runtime.CurrentScene!.Roots[1].GetChild(0).SetActive(true);
        h.Frames(1);
        Assert.Contains("awake c", Order.Log);
        // The child shown late is woken and updated within one frame, after the objects that were
        // already running.
        Assert.Equal("update c", Order.Log[^1]);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_and_tags_skip_inactive_objects()
    {
        GameObject? a = null, b = null;
        var h = new Headless(s =>
        {
            a = s.Root("A"); a.Tag = "Cor1";
            b = s.Root("B"); b.Tag = "Cor1";
        });
        // Hiding takes effect on queries at once, so only the other object is found.
        b!.SetActive(false);
        Assert.Single(h.Runtime.FindGameObjectsWithTag("Cor1"));
        h.Runtime.Destroy(a!);
        // An object marked for destruction is still found until the frame ends.
        Assert.Single(h.Runtime.FindGameObjectsWithTag("Cor1"));
        h.Frames(1);
        Assert.Empty(h.Runtime.FindGameObjectsWithTag("Cor1"));
    }

    [Fact]
    public void A_template_copy_is_deep_and_its_buttons_report_the_copy()
    {
        GameObject? list = null, template = null;
        var clicked = new List<string>();
        var h = new Headless(s =>
        {
            var root = s.Root("R");
            list = root.Child("Lista");
            template = root.Child("Modelo");
            template.SetActive(false);
            // The copy takes over this same handler, so the object passed in is the only way to
            // tell which row was tapped.
            template.AddComponent<Button>().OnClick = row => clicked.Add(row.Name);
            Ui.Text(template, "Texto", "modelo", 40, Color.Black);
            var field = Ui.Input(template, "Campo", "Buscar", Color.White, Color.Black, Color.Black);
        });
        var copy = h.Runtime.Instantiate(template!, list!);
        copy.Name = "7";
        // A copy comes with its template's active state, and this template is hidden.
        copy.SetActive(true);
        copy.GetChild(0).GetComponent<Label>()!.Text = "cópia";
        copy.GetComponent<Button>()!.Click();

        Assert.Equal(["7"], clicked);
        Assert.Equal("modelo", template!.GetChild(0).GetComponent<Label>()!.Text);
        Assert.Same(list, copy.Parent);
        Assert.Equal(1, list!.ChildCount);
        var copiedField = copy.GetChild(1).GetComponent<InputField>()!;
        // The field's reference to its label must lead to the label inside the copy. If it still
        // led to the template's, changes to the copy's text would show up there.
        Assert.Same(copy.GetChild(1).GetChild(1).GetComponent<Label>(), copiedField.TextLabel);
    }

    [Fact]
    public async Task Copies_made_on_a_worker_join_a_live_list_in_one_step_and_behave_as_single_copies()
    {
        Order.Log.Clear();
        GameObject? list = null, template = null;
        var clicked = new List<string>();
        var h = new Headless(s =>
        {
            var root = s.Root("R");
            list = root.Child("Lista");
            list.AddComponent<VerticalLayout>().FitHeight = true;
            // The template itself stays active and only its parent is hidden. It is therefore not
            // woken here, yet its copies need no SetActive once they join the list.
            var hidden = root.Child("Modelos");
            hidden.SetActive(false);
            template = Ui.Box(hidden, "Linha", Color.White, 8, catchesTaps: true);
            template.Rect.SizeDelta = new(0, 100);
            template.AddComponent<Button>().OnClick = row => clicked.Add(row.Name);
            template.AddComponent<Order>().Id = "linha";
            Ui.Text(template, "Texto", "modelo", 40, Color.Black).Wrap = false;
        });
        h.Frames(1);
        list!.AddChild(new GameObject("antes"));

        var made = await Task.Run(() =>
        {
            // Runs off the frame thread, which works because the copies belong to no runtime yet:
            // naming them and setting their texts touches nothing live.
            var rows = Runtime.CopiesOf(template!, 3);
            for (int i = 0; i < rows.Count; i++)
            {
                rows[i].Name = "linha" + i;
                rows[i].GetChild(0).GetComponent<Label>()!.Text = "palavra " + i;
            }
            return rows;
        });
        Assert.All(made, r => Assert.Null(r.Runtime));
        Assert.Empty(Order.Log);       // nothing of a copy runs before it joins the scene

        int stamp = list.LayoutStamp;
        list.AddChildren(made);
        Assert.NotEqual(stamp, list.LayoutStamp);
        Assert.Equal(["antes", "linha0", "linha1", "linha2"], list.Children.Select(c => c.Name));
        // Joining gives the runtime to the whole subtree, not just to the rows passed in.
        Assert.All(made, r => Assert.Same(h.Runtime, r.GetChild(0).Runtime));
        // The copies wake inside AddChildren, before any frame runs. Their Start waits for the
        // next frame, and until then the scene counts as unsettled.
        Assert.Equal(["awake linha", "awake linha", "awake linha"], Order.Log);
        Assert.False(h.Runtime.SceneSettled);
        h.Frames(1);
        Assert.True(h.Runtime.SceneSettled);
        Assert.Equal(3, Order.Log.Count(e => e == "start linha"));
        Assert.Equal(400, made[2].Rect.WorldRect.Bottom - list.Rect.WorldRect.Y, 1);    // below "antes", 100 each

        // Taps by the text set on the worker, and the handler taken from the template must report
        // the second row.
        new Veridan.Engine.Automation.ScriptRunner(h.Host, TextWriter.Null).Tap("palavra 1");
        Assert.Equal(["linha1"], clicked);
        Assert.Equal("modelo", template!.GetChild(0).GetComponent<Label>()!.Text);
        // The row already sits in the list, so adding it again is refused.
        Assert.Throws<ArgumentException>(() => list.AddChildren([made[0]]));
    }

    [Fact]
    public void Copies_added_under_a_hidden_parent_wake_when_it_shows()
    {
        Order.Log.Clear();
        GameObject? list = null, template = null;
        var h = new Headless(s =>
        {
            var root = s.Root("R");
            list = root.Child("Lista");
            list.SetActive(false);
            template = root.Child("Modelo");
            template.AddComponent<Order>().Id = "linha";
            template.SetActive(false);
        });
        Order.Log.Clear();
        var made = Runtime.CopiesOf(template!, 2);
        // Both copies start hidden like their template; only this one is shown.
        made[0].SetActive(true);
        list!.AddChildren(made);
        // Being active itself is not enough to wake an object while its parent is hidden.
        Assert.Empty(Order.Log);
        list.SetActive(true);
        Assert.Equal(["awake linha"], Order.Log);   // the second copy keeps its template's hidden state
    }

    [Fact]
    public void Animator_parameters_read_back_and_panels_follow_On()
    {
        Animator? anim = null;
        var h = new Headless(s =>
        {
            var (panel, a) = Ui.Overlay(s.Root("R"), "Painel", Color.Black);
            anim = a;
        });
        anim!.SetInteger("idAba", 1);
        Assert.Equal(1, anim.GetInteger("idAba"));
        Assert.False(anim.GetBool("On"));
        h.Frames(1);
        Assert.Equal(0, anim.GameObject.Alpha);
        anim.SetBool("On", true);
        h.Frames(1);
        // Showing is gradual: one frame gives a partial alpha, and half a second is enough to
        // reach 1.
        Assert.True(anim.GameObject.Alpha > 0);
        h.Seconds(0.5);
        Assert.Equal(1, anim.GameObject.Alpha, 3);
        anim.SetBool("On", false);
        // Hiding has no fade: a single frame takes the alpha back to 0.
        h.Frames(1);
        Assert.Equal(0, anim.GameObject.Alpha);
    }

    sealed class Marcado : Component
    {
        /// <summary>
        /// Belongs to each instance until a builder or test assigns a shared list. What is logged
        /// before that goes to the instance's own list and is not seen by the test.
        /// </summary>
        public List<string> Log = new();
        public string Id = "";
        protected internal override void Awake() => Log.Add("awake " + Id);
        protected internal override void Update() => Log.Add("update " + Id);
        protected internal override void OnDestroy() => Log.Add("destroy " + Id);
    }

    [Fact]
    public void A_prepared_scene_waits_unseen_and_unwoken_until_its_load_switches_to_it_without_building_it_again()
    {
        var log = new List<string>();
        int builds = 0;
        var h = new Headless(s => s.Root("Atual").AddComponent<Marcado>().Id = "atual");
        // Assigned after the constructor has already woken the component, so its awake entry is
        // missing from the shared list and the expected entries begin with updates.
        h.Runtime.CurrentScene!.Roots[0].GetComponent<Marcado>()!.Log = log;
        h.Runtime.RegisterScene("Proxima", s =>
        {
            builds++;
            var p1 = s.Root("P1").AddComponent<Marcado>();
            p1.Log = log;
            p1.Id = "P1";
            var p2 = s.Root("P2");
            p2.AddComponent<Marcado>().Log = log;
            p2.AddComponent<Label>().Text = "Próxima tela";
            // Set last in the builder, yet the awake entry carries it, since nothing wakes before
            // the builder has finished.
            p2.GetComponent<Marcado>()!.Id = "P2";
        });
        h.Frames(1);

        h.Runtime.PrepareScene("Proxima");
        h.Frames(3);
        Assert.Equal(1, builds);
        Assert.Equal("Teste", h.Runtime.SceneName);
        // One update from the frame before the preparation and three from those after it. An awake
        // entry for P1 or P2 here would mean the prepared scene had woken early.
        Assert.Equal(["update atual", "update atual", "update atual", "update atual"], log);
        Assert.DoesNotContain(DrawKind.Text, h.Runtime.DrawList.Commands.ToArray().Select(c => c.Kind));
        // The prepared scene holds a label, but queries do not reach it before its load.
        Assert.Null(h.Runtime.FindObjectOfType<Label>());

        log.Clear();
        h.Runtime.LoadScene("Proxima");
        h.Frames(1);
        Assert.Equal(1, builds);
        Assert.Equal("Proxima", h.Runtime.SceneName);
        // All within the frame of the load: the old scene updates one last time and is destroyed,
        // and only then does the prepared one wake.
        Assert.Equal(["update atual", "destroy atual", "awake P1", "awake P2"], log.Take(4));
        Assert.NotNull(h.Runtime.FindObjectOfType<Label>());
        h.Frames(1);
        Assert.Contains(DrawKind.Text, h.Runtime.DrawList.Commands.ToArray().Select(c => c.Kind));

        // A later load of the same scene builds it afresh.
        h.Runtime.LoadScene("Proxima");
        h.Frames(1);
        // The first load used up the prepared scene, so this one has to call the builder again.
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_prepared_scene_that_another_load_passes_over_goes_without_ever_waking()
    {
        var log = new List<string>();
        var h = new Headless(s => s.Root("Atual"));
        h.Runtime.RegisterScene("Proxima", s => s.Root("P").AddComponent<Marcado>().Log = log);
        h.Runtime.RegisterScene("Outra", s => s.Root("O"));
        h.Runtime.RegisterScene("Quebrada", s =>
        {
            // Added before the throw, so that there is a half-built scene to be dropped.
            s.Root("Q").AddComponent<Marcado>().Log = log;
            throw new InvalidOperationException("builder fault");
        });

        h.Runtime.PrepareScene("Proxima");
        var preparado = log.Count;
        h.Runtime.LoadScene("Outra");
        h.Frames(2);
        Assert.Equal("Outra", h.Runtime.SceneName);
        // Neither woken nor told of its destruction: a component that never woke gets no OnDestroy
        // when its scene is dropped.
        Assert.Empty(log);
        Assert.Equal(0, preparado);
        Assert.Null(h.Runtime.FindObjectOfType<Marcado>());

        // A builder that fails leaves nothing prepared: the load then builds as it would have.
        Assert.Throws<InvalidOperationException>(() => h.Runtime.PrepareScene("Quebrada"));
        h.Runtime.LoadScene("Proxima");
        h.Frames(1);
        Assert.Equal("Proxima", h.Runtime.SceneName);
        // Exactly one entry: the scene wakes at the end of the frame that loads it, and its
        // updates begin with the next one.
        Assert.Equal(["awake "], log);
    }

    [Fact]
    public void A_scene_prepared_on_a_worker_wakes_in_creation_order_before_its_load_and_one_still_building_is_passed_over()
    {
        var log = new List<string>();
        var frameThread = Environment.CurrentManagedThreadId;
        // One thread id for each run of the builder, so its length counts the builds. It is locked
        // because worker and frame thread both add to it.
        var builtOn = new List<int>();
        // Open at first, so the first preparation passes straight through. It is closed later to
        // keep the worker inside the builder.
        using var hold = new ManualResetEventSlim(true);
        var h = new Headless(s => s.Root("Atual"));
        h.Runtime.RegisterScene("Proxima", s =>
        {
            lock (builtOn) builtOn.Add(Environment.CurrentManagedThreadId);
            // Only a worker waits here. The frame thread is the one that opens the gate again, so
            // waiting on it would block the test for good.
            if (Environment.CurrentManagedThreadId != frameThread) hold.Wait();
            var a = s.Root("A");
            // The child's component is added before its parent's. The wake order expected below, B
            // then A, therefore shows that creation order decides, and not the place in the tree.
            var b = a.Child("B").AddComponent<Marcado>();
            a.AddComponent<Marcado>().Id = "A";
            b.Id = "B";
            a.GetComponent<Marcado>()!.Log = b.Log = log;
            // An animator set while building asks the live frames for nothing.
            s.Root("Painel").AddComponent<Animator>().SetBool("On", true);
        });
        h.Runtime.PreparesScenesInBackground = true;

        h.Runtime.PrepareScene("Proxima");
        var work = h.Runtime.ScenePreparation;
        // The worker runs in real time, which virtual frames do not advance, so its end is awaited
        // with a limit.
        Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.NotEqual(frameThread, Assert.Single(builtOn));
        // Built, it wakes over the next frames, held from updating and from queries until its load.
        h.Frames(2);
        Assert.Equal(["awake B", "awake A"], log);
        Assert.Null(h.Runtime.FindObjectOfType<Marcado>());

        h.Runtime.LoadScene("Proxima");
        h.Frames(2);
        Assert.Single(builtOn);
        // Two frames, but one update each: the first frame only switches to the scene at its end.
        // No second awake shows that being woken ahead is not repeated.
        Assert.Equal(["awake B", "awake A", "update B", "update A"], log);

        // A load that comes while the worker is still building builds on the frame thread; the worker's copy never wakes.
        log.Clear();
        hold.Reset();
        h.Runtime.PrepareScene("Proxima");
        var slow = h.Runtime.ScenePreparation;
        // Waits until the worker has entered the builder, so that the load really overtakes a
        // build in progress.
        Assert.True(SpinWait.SpinUntil(() => { lock (builtOn) return builtOn.Count == 2; }, TimeSpan.FromSeconds(10)));
        h.Runtime.PreparesScenesInBackground = false;
        h.Runtime.LoadScene("Proxima");
        h.Frames(1);
        // Opened only after the load is done. The worker then finishes a copy nobody needs, and
        // the frames that follow give it the chance to wake by mistake.
        hold.Set();
        Assert.True(SpinWait.SpinUntil(() => slow.IsCompleted, TimeSpan.FromSeconds(10)));
        h.Frames(2);
        Assert.Equal(frameThread, builtOn[^1]);
        // The first preparation, the one overtaken, and the load's own build on the frame thread.
        Assert.Equal(3, builtOn.Count);
        // The old scene may still update in the frame that leaves it, so those entries are skipped
        // before the order is compared.
        Assert.Equal(["destroy A", "destroy B", "awake B", "awake A"], log.SkipWhile(l => l.StartsWith("update", StringComparison.Ordinal)).Take(4));
        // One awake each for A and B. More would come from the worker's late copy.
        Assert.Equal(2, log.Count(l => l.StartsWith("awake", StringComparison.Ordinal)));
        Assert.Equal(2, h.Runtime.CurrentScene!.Roots.Count);
    }

    /// <summary>
    /// Does in its Awake the things that could go wrong when woken ahead of the load: it queries by
    /// tag, destroys itself if it is a duplicate, and starts a task and a delayed call.
    /// </summary>
    sealed class Adiantado : Component
    {
        public static readonly List<string> Log = new();
        public string Id = "";
        protected internal override void Awake()
        {
            int copias = Runtime.FindGameObjectsWithTag("Unico").Length;
            Log.Add(Id == "copia" ? $"awake copia sees {copias}" : "awake " + Id);
            // The duplicate leaves before starting its task, so no step entry of it is ever
            // expected.
            if (Id == "copia" && copias > 1) { Runtime.Destroy(GameObject); return; }
            StartTask(Passos());
            // Due at once, yet it must not run until the scene is loaded.
            Invoke(nameof(Atrasado), 0);
        }
        protected internal override void Start() => Log.Add("start " + Id);
        protected internal override void Update() => Log.Add("update " + Id);
        protected internal override void OnDestroy() => Log.Add("destroy " + Id);
        void Atrasado() => Log.Add("invoke " + Id);

        IEnumerator<object?> Passos()
        {
            // Runs inside StartTask, during Awake itself; what follows the yield needs a frame in
            // which the scene is live.
            Log.Add("step 1 " + Id);
            yield return null;
            Log.Add("step 2 " + Id);
        }
    }

    [Fact]
    public void Components_woken_ahead_of_their_load_see_their_scene_and_wait_for_it_to_start_update_and_run_their_tasks()
    {
        var log = Adiantado.Log;
        log.Clear();
        var h = new Headless(s =>
        {
            var unico = s.Root("Unico");
            unico.Tag = "Unico";
            unico.AddComponent<Adiantado>().Id = "vivo";
            // The builder runs inside the constructor, before the variable h is assigned, so the
            // runtime is reached through the object instead.
            h_DontDestroy(unico);
        });
        h.Runtime.RegisterScene("Proxima", s =>
        {
            var copia = s.Root("Copia");
            copia.Tag = "Unico";
            copia.AddComponent<Adiantado>().Id = "copia";
            s.Root("Tela").AddComponent<Adiantado>().Id = "tela";
        });
        h.Runtime.RegisterScene("Outra", s => s.Root("O"));
        // Lets the survivor get through its own start, task and delayed call before the log is
        // cleared.
        h.Frames(2);
        log.Clear();
        h.Runtime.PreparesScenesInBackground = true;

        h.Runtime.PrepareScene("Proxima");
        Assert.True(SpinWait.SpinUntil(() => h.Runtime.ScenePreparation.IsCompleted, TimeSpan.FromSeconds(10)));
        h.Frames(3);
        // The copy met the survivor (the query saw the prepared scene) and went at a frame's end; the screen's task ran
        // its first step only.
        Assert.Equal(["awake copia sees 2", "awake tela", "step 1 tela"],
            log.Where(l => !l.EndsWith(" vivo", StringComparison.Ordinal) && l != "destroy copia"));
        Assert.Contains("destroy copia", log);
        // Woken, but still not part of the current scene.
        Assert.Null(h.Runtime.CurrentScene!.Roots.Find(r => r.Name == "Tela"));

        h.Runtime.LoadScene("Proxima");
        h.Frames(2);
        var tela = log.Where(l => l.Contains(" tela", StringComparison.Ordinal)).ToList();
        // Everything held back comes in the scene's first live frame, in this order: start,
        // update, the rest of the task, then the delayed call.
        Assert.Equal(["awake tela", "step 1 tela", "start tela", "update tela", "step 2 tela", "invoke tela"], tela.Take(6));
        Assert.Equal(["Tela"], h.Runtime.CurrentScene!.Roots.Select(r => r.Name));

        // A prepared scene passed over after waking ahead is destroyed as any woken one is.
        h.Runtime.PrepareScene("Proxima");
        Assert.True(SpinWait.SpinUntil(() => h.Runtime.ScenePreparation.IsCompleted, TimeSpan.FromSeconds(10)));
        h.Frames(2);
        log.Clear();
        h.Runtime.LoadScene("Outra");
        h.Frames(2);
        // One from the loaded scene that is left and one from the prepared scene that was passed
        // over. Having woken, the latter gets its OnDestroy.
        Assert.Equal(2, log.Count(l => l == "destroy tela"));
        // The pending second step of the prepared screen's task is dropped with it.
        Assert.DoesNotContain(log, l => l.StartsWith("start", StringComparison.Ordinal) || l.StartsWith("step", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Runtime.HeldComponents(), c => c.Destroyed);

        static void h_DontDestroy(GameObject go) => go.Runtime!.DontDestroyOnLoad(go);
    }
}

/// <summary>
/// With rethrowFaults false a fault only reaches the log. By default it also leaves Frames as a
/// ComponentFaultException with the component's own exception inside.
/// </summary>
public class FaultTests
{
    sealed class Faulty : Component
    {
        /// <summary>
        /// Raised before the throw, so it counts attempts and shows whether a failing component is
        /// still called.
        /// </summary>
        public int Updates;
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    /// <summary>Fails in one place of its choosing: its start, a delayed call, a task, or work posted back to the frame.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a component's operations, called by name and by the runtime as an app's are")]
    sealed class FailsIn : Component
    {
        public string Where = "";
        protected internal override void Start()
        {
            switch (Where)
            {
                case "Start": throw new InvalidOperationException("boom");
                case "Invoke": Invoke(nameof(Later), 0.1f); break;
                case "Task": StartTask(Routine()); break;
                case "Posted": Continue(); break;
            }
        }

        void Later() => throw new InvalidOperationException("boom");

        IEnumerator<object?> Routine()
        {
            yield return Wait.Seconds(0.1f);
            throw new InvalidOperationException("boom");
        }

        // Async void, as an event handler: its fault comes back to the frame thread with the continuation.
        async void Continue()
        {
            await Task.Delay(1);
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_fault_in_a_component_is_logged_and_the_frames_go_on()
    {
        Faulty? f = null;
        Veridan.Engine.Widgets.Button? b = null;
        var h = new Headless(s =>
        {
            f = s.Root("F").AddComponent<Faulty>();
            b = Veridan.Engine.Widgets.Ui.Button(s.Root("B"), "Falha", "Falha", Color.White, Color.Black, _ => throw new ArgumentException("toque"));
        }, rethrowFaults: false);
        h.Frames(3);
        // Makes the button fill its parent; the next frame runs before the press so that the new
        // size is in effect.
        b!.GameObject.Rect.Stretch();
        h.Frames(1);
        h.Runtime.Input.FeedPointer(new System.Numerics.Vector2(540, 960), true); h.Frames(1);
        h.Runtime.Input.FeedPointer(new System.Numerics.Vector2(540, 960), false); h.Frames(1);
        // Three frames, one after the stretch, one for the press and one for the release: 3 + 1 +
        // 1 + 1. A fault does not take the component out of the updates.
        Assert.Equal(6, f!.Updates);
        Assert.Contains(h.Runtime.Log.Lines, l => l.Contains("Faulty.Update") && l.Contains("boom"));
        Assert.Contains(h.Runtime.Log.Lines, l => l.Contains("tap failed"));
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Invoke")]
    [InlineData("Task")]
    [InlineData("Posted")]
    public void With_faults_rethrown_a_failing_component_stops_the_frame_with_its_fault(string where)
    {
        var h = new Headless(s => s.Root("F").AddComponent<FailsIn>().Where = where);
        var fault = Assert.Throws<ComponentFaultException>(() =>
        {
            // The posted continuation comes back after real time (a busy machine may take a while); everything else
            // within a few virtual frames.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The upper bound matters only when no fault comes: the loop then ends and
            // Assert.Throws fails, so the test does not hang.
            for (int i = 0; i < 600 || (where == "Posted" && clock.Elapsed < TimeSpan.FromSeconds(20)); i++)
            {
                h.Frames(1);
                // Gives the one-millisecond delay real time to end, since frames advance only
                // virtual time.
                if (where == "Posted") Thread.Sleep(1);
            }
        });
        Assert.Equal("boom", fault.InnerException!.Message);
        // Rethrowing does not replace logging: the fault must be in the log as well.
        Assert.Contains(h.Runtime.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void With_faults_rethrown_a_tap_whose_action_throws_fails()
    {
        var h = new Headless(s => Veridan.Engine.Widgets.Ui.Button(s.Root("B"), "Falha", "Falha", Color.White, Color.Black, _ => throw new ArgumentException("toque")).GameObject.Rect.Stretch());
        h.Frames(1);
        var center = new System.Numerics.Vector2(540, 960);
        h.Runtime.Input.FeedPointer(center, true); h.Frames(1);
        // Feeding the release only records it. The button's action runs in the frame after it,
        // which is why just that frame is expected to throw.
        h.Runtime.Input.FeedPointer(center, false);
        var fault = Assert.Throws<ComponentFaultException>(() => h.Frames(1));
        Assert.IsType<ArgumentException>(fault.InnerException);
    }
}
