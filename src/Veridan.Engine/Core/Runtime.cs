using System.Diagnostics;
using System.Numerics;
using Veridan.Engine.Platform;
using Veridan.Engine.Rendering;

namespace Veridan.Engine;

/// <summary>Everything a runtime needs from its host.</summary>
public sealed class RuntimeConfig
{
    public string? DataDirectory;                   // null: nothing persisted (tests)
    public IClock? Clock;                           // null: the system clock
    public DateTime? StartTime;                     // fixes the clock's start; it runs on with the runtime's time
    public IReadOnlyDictionary<string, string>? Settings;
    public PlatformServices? Platform;
    public bool EchoLog = true;
    /// <summary>The log file's name in the data directory (the host names it after the app).</summary>
    public string LogFileName = "runtime.log";
    /// <summary>A component's fault is logged and then thrown out of the frame (tests and scripted checks), instead of
    /// being logged and left behind.</summary>
    public bool RethrowFaults;
}

/// <summary>A component's code failed while the runtime was told to rethrow faults; the inner exception is the fault.</summary>
public sealed class ComponentFaultException(string message, Exception fault) : Exception(message, fault);

/// <summary>
/// The game-style runtime: scenes of objects and components, the frame loop, tasks, input dispatch, layout and the
/// draw list. One thread owns it at a time and everything runs on that thread: a window's runtime is created, and its
/// first scene built, on a worker while the window opens, and the window's thread takes it over, whole, before the first
/// Step; from then on it is the frame thread and alone touches the scene.
/// </summary>
public sealed class Runtime
{
    /// <summary>Work off the frame thread that headless scripts wait for between steps.</summary>
    public BackgroundWork Background { get; } = new();

    readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    readonly List<GameObject> _survivors = new();
    readonly List<Component> _updatables = new();
    readonly List<Component> _pendingStart = new();
    readonly List<GameObject> _destroyQueue = new();
    Scene? _scene;
    string? _pendingScene;
    int _sceneFrames;
    bool _sweepDue;
    readonly EventSystem _events;
    readonly FrameStats _stats = new();
    readonly FrameSynchronizationContext _sync = new();
    readonly CloneMap _cloneMap = new();
    readonly HashSet<string> _faultsSeen = new(StringComparer.Ordinal);
    readonly DrawListHistory _drawn = new();
    double _wakeAt = double.PositiveInfinity, _frameDue;
    // Whether the last frame left nothing due at once.
    bool _restedAfterLast;

    /// <summary>
    /// How long after a held key's repeat or a wheel notch the screen is looked at again for motion, when no other
    /// repeat or notch comes first: longer than the systems' key repeat intervals and than the gaps between the notches
    /// of a wheel turned steadily, short to the eye.
    /// </summary>
    internal const double RepeatSettleSeconds = 0.2;
    Action? _wake;

    public Runtime(RuntimeConfig? config = null)
    {
        config ??= new RuntimeConfig();
        DataDirectory = config.DataDirectory ?? "";
        if (config.DataDirectory != null) Directory.CreateDirectory(config.DataDirectory);
        Log = new PlatformLog(config.DataDirectory != null ? Path.Combine(config.DataDirectory, config.LogFileName) : null, config.EchoLog);
        Prefs = new Preferences(config.DataDirectory, Log, writes: Writes);
        Clock = config.Clock ?? (config.StartTime is { } start ? new StartedClock(start, () => Time.Time) : new SystemClock());
        Settings = config.Settings ?? new Dictionary<string, string>();
        Platform = config.Platform ?? new PlatformServices();
        RethrowFaults = config.RethrowFaults;
        Tasks = new TaskScheduler(this);
        _sync.Posted = SignalWake;
        _events = new EventSystem(this);
        Focus = new KeyboardFocus(this);
        SystemRoot = new GameObject("System");
        SystemRoot.Rect.Stretch();
        Attach(SystemRoot);
    }

    public FrameTime Time { get; } = new();
    public Input Input { get; } = new();
    public Preferences Prefs { get; }

    /// <summary>How the stores reach the disk: at once, or on a worker once a window opens.</summary>
    public FileWrites Writes { get; } = new();
    public PlatformLog Log { get; }
    public IClock Clock { get; }
    public string DataDirectory { get; }
    public IReadOnlyDictionary<string, string> Settings { get; }
    public PlatformServices Platform { get; }
    public TaskScheduler Tasks { get; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether <see cref="PrepareScene"/> builds on a worker while frames go on (a window) or at once (headless
    /// runs, which stay on virtual time).</summary>
    public bool PreparesScenesInBackground { get; set; }

    /// <summary>
    /// Whether a component hands long work to workers while frames go on (a window, whose writes go to a worker too) or
    /// does it at once (headless runs, which stay on virtual time and so see every answer in the step that asked).
    /// </summary>
    public bool WorksOffFrame => Writes.InBackground;

    /// <summary>Whether a fault in a component's code (start, update, tap, key, delayed call, task, posted work) is
    /// thrown out of Step after being logged. Off, the app logs it and goes on.</summary>
    public bool RethrowFaults { get; set; }

    /// <summary>The canvas in units: 1080 wide by default, taller or wider as the window's shape asks.</summary>
    public Vector2 CanvasSize { get; set; } = new(1080, 1920);

    /// <summary>Drawn above every scene and served first by taps: the system sheets and dialogs.</summary>
    public GameObject SystemRoot { get; }

    public DrawList DrawList { get; } = new();
    public string SceneName => _scene?.Name ?? "";
    public Scene? CurrentScene => _scene;
    internal FrameStats Stats => _stats;
    internal EventSystem Events => _events;

    /// <summary>The focused text field, if any.</summary>
    public Widgets.InputField? Focused => _events.Focused;

    /// <summary>The keyboard focus: Tab order, list rows, activation and the focus ring.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>Whether a sheet or dialog is shown that `go` does not lie in: keys must not act on what it covers.</summary>
    public bool KeysBlocked(GameObject go) => Focus.KeysBlocked(go);

    /// <summary>Takes the focus from the focused text field, so typing goes nowhere (a dialog coming up over it).</summary>
    public void Unfocus() => _events.Unfocus();

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;
    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);
    public IEnumerable<string> SceneNames => _sceneBuilders.Keys;

    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once (hosts use it for the first scene; tests between frames).</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = null;
        if (!_sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'");
        var prepared = TakePreparedScene(name);
        if (_scene != null)
            foreach (var root in _scene.Roots.ToArray())
                if (!root.SurvivesLoad) DestroyNow(root);
        _sceneFrames = 0;
        if (prepared != null)
        {
            _scene = prepared.Scene;
            Release(prepared.Held);
            // Components wake in creation order once the whole scene exists, as scene files load.
            WakeInOrder(prepared.Unwoken, prepared.Woken);
            return;
        }
        _scene = new Scene(this, name);
        WakeInOrder(Build(_scene, build), 0);
    }

    /// <summary>Lets components woken ahead of their scene's load take part in the frames from the next on.</summary>
    void Release(List<Component> held)
    {
        foreach (var c in held)
        {
            c.Held = false;
            if (!c.Destroyed) Enlist(c);
        }
    }

    /// <summary>
    /// Wakes a built scene's components in creation order, each if its object is active. An object's activity is
    /// walked up for once and reused for its next components and for a child that follows, until an Awake runs (it may
    /// change what is active).
    /// </summary>
    void WakeInOrder(Component[] awake, int from)
    {
        GameObject? known = null;
        bool knownActive = false;
        int awakesThen = -1;
        for (int i = from; i < awake.Length; i++)
        {
            var c = awake[i];
            var go = c.GameObject;
            if (!ReferenceEquals(go, known) || _awakes != awakesThen)
            {
                knownActive = known != null && _awakes == awakesThen && ReferenceEquals(go.Parent, known)
                    ? knownActive && go.ActiveSelf
                    : go.ActiveInHierarchy;
                known = go;
                awakesThen = _awakes;
            }
            if (knownActive) WakeActive(c);
        }
    }

    /// <summary>Runs a scene's builder; returns its components, none of them awake yet, in creation order.</summary>
    Component[] Build(Scene scene, Action<Scene> build)
    {
        var outer = t_build;
        var b = new SceneBuild(this);
        t_build = b;
        try { build(scene); }
        finally { t_build = outer; }
        return [.. b.Unwoken];
    }

    /// <summary>A scene being built on some thread: what it attaches waits here to wake once the scene is complete.
    /// Kept per thread, so a scene built on a worker and the frame thread's own work never mix.</summary>
    sealed class SceneBuild(Runtime runtime)
    {
        public readonly Runtime Runtime = runtime;
        public readonly List<Component> Unwoken = new();
    }

    [ThreadStatic] static SceneBuild? t_build;

    /// <summary>The build this thread is running for this runtime, if any.</summary>
    SceneBuild? CurrentBuild => t_build is { } b && ReferenceEquals(b.Runtime, this) ? b : null;

    /// <summary>A scene built ahead of its load: on the frame thread (done at once), or on a worker (done when Work is).</summary>
    sealed class PreparedScene(Scene scene)
    {
        public readonly Scene Scene = scene;
        public Component[] Unwoken = [];
        public Task Work = Task.CompletedTask;
        /// <summary>How many of <see cref="Unwoken"/> have had their turn to wake ahead of the load.</summary>
        public int Woken;
        /// <summary>Components woken ahead of the load, in waking order, kept out of the frames until it.</summary>
        public readonly List<Component> Held = new();
    }

    PreparedScene? _prepared;

    /// <summary>The prepared scene being woken ahead of its load: what wakes now is held, and queries see its scene
    /// in place of the current one, as they will once it is shown.</summary>
    PreparedScene? _wakingAhead;

    /// <summary>Most of a frame's time that waking a prepared scene ahead of its load may take (0.25 ms).</summary>
    static readonly long WakeAheadSlice = Stopwatch.Frequency / 4000;

    bool WakeAheadDue => PreparesScenesInBackground && _prepared is { } p && p.Woken < p.Unwoken.Length
                         && p.Work.IsCompletedSuccessfully;

    /// <summary>
    /// Wakes the prepared scene's next components in creation order, for a slice of this frame's time: a screen built
    /// behind a loading overlay then wakes over the overlay's frames, and the frame that shows it has little left to
    /// do. What wakes is held until then: it neither starts, updates, runs its tasks' next steps nor is drawn or tapped.
    /// </summary>
    void WakeAhead(PreparedScene p)
    {
        long start = Stopwatch.GetTimestamp(), halfway = start + WakeAheadSlice / 2, until = start + WakeAheadSlice;
        int first = p.Woken;
        _wakingAhead = p;
        try
        {
            var awake = p.Unwoken;
            while (p.Woken < awake.Length)
            {
                var c = awake[p.Woken];
                bool runsCode = (c.Lifecycle & Component.Overrides.Awake) != 0;
                // An Awake of its own may be long (a screen's set-up): past half the slice it waits for the next frame's.
                if (runsCode && p.Woken > first && Stopwatch.GetTimestamp() > halfway) break;
                p.Woken++;
                TryAwake(c);
                if ((runsCode || (p.Woken & 31) == 0) && Stopwatch.GetTimestamp() > until) break;
            }
        }
        finally { _wakingAhead = null; }
    }

    /// <summary>
    /// Builds the named scene while the current one stays on screen, for the next load of that name to switch to:
    /// its objects exist, but none of them takes part in a frame or is found by a query until then, nor wakes (but for
    /// a build on a worker, below). A loading
    /// overlay's wait builds the next screen this way, and the frame that first shows it only wakes it. A load of
    /// another scene, or another preparation, throws the prepared one away.
    /// </summary>
    /// <remarks>
    /// With <see cref="PreparesScenesInBackground"/> the builder runs on a worker and <see cref="ScenePreparation"/>
    /// completes when it is done (a failure included): builders only make objects and set them up, touching nothing
    /// live. A load that comes before the work is done builds the scene afresh, and the unfinished one is left to the
    /// worker and dropped. Once built there, the scene's components wake in creation order over the next frames, a
    /// slice of each, with queries seeing the prepared scene in place of the current one while they do; until its load
    /// none of them starts, updates, runs a task's next step or a delayed call, is drawn or takes a tap.
    /// </remarks>
    public void PrepareScene(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'");
        if (CurrentBuild != null) throw new InvalidOperationException("a scene can not be prepared while one is being built");
        DiscardPreparedScene();
        var prepared = new PreparedScene(new Scene(this, name));
        if (PreparesScenesInBackground)
        {
            prepared.Work = Task.Run(() =>
            {
                prepared.Unwoken = Build(prepared.Scene, build);
                // What each type overrides is looked up here rather than for thousands of components as they wake.
                foreach (var c in prepared.Unwoken) _ = c.Lifecycle;
                WarmUpSceneChanges();
                // The frames wake it from here on, a resting window included.
                SignalWake();
            });
            _prepared = prepared;
            return;
        }
        try { prepared.Unwoken = Build(prepared.Scene, build); }
        catch
        {
            foreach (var root in prepared.Scene.Roots) MarkDestroyed(root);
            throw;
        }
        _prepared = prepared;
    }

    /// <summary>The building of the prepared scene: complete unless it is still running on a worker.</summary>
    public Task ScenePreparation => _prepared?.Work ?? Task.CompletedTask;

    /// <summary>The prepared scene if it is the named one and complete; otherwise drops it and returns null.</summary>
    PreparedScene? TakePreparedScene(string name)
    {
        var prepared = _prepared;
        if (prepared == null || prepared.Scene.Name != name || !prepared.Work.IsCompletedSuccessfully)
        {
            if (prepared?.Work.Exception is { } e) Log.Write($"scene '{prepared.Scene.Name}' could not be prepared, built at its load instead: {e.GetBaseException()}");
            DiscardPreparedScene();
            return null;
        }
        _prepared = null;
        return prepared;
    }

    void DiscardPreparedScene()
    {
        var prepared = _prepared;
        if (prepared == null) return;
        _prepared = null;
        // A build still running on its worker is left to finish alone: nothing else ever sees its objects.
        if (!prepared.Work.IsCompleted) return;
        foreach (var root in prepared.Scene.Roots) MarkDestroyed(root);
        // What its components' Awake made outside it goes on as if woken now.
        Release(prepared.Held);
    }

    static int s_sceneChangesWarm;

    /// <summary>
    /// Once per process, on a worker: a scene change run through a throwaway runtime. What the frame that shows a
    /// prepared screen runs of the runtime's own code (a load, objects destroyed and woken, a task that ends, a wait on
    /// work) otherwise runs there for the first time, and a first run costs about a millisecond of that frame.
    /// </summary>
    internal static void WarmUpSceneChangesInBackground()
    {
        if (Volatile.Read(ref s_sceneChangesWarm) == 0) _ = Task.Run(WarmUpSceneChanges);
    }

    static void WarmUpSceneChanges()
    {
        if (Interlocked.Exchange(ref s_sceneChangesWarm, 1) != 0) return;
        try
        {
            var rt = new Runtime(new RuntimeConfig { EchoLog = false });
            rt.RegisterScene("a", static s =>
            {
                var a = s.Root("a");
                a.Child("b").AddComponent<WarmUp>();
                a.AddComponent<WarmUp>().Tag = "a";
                // A loading overlay as a screen shows one: a panel that its animator brings in.
                s.Root("Carregando").AddComponent<Widgets.Panel>().Modal = ModalKind.Overlay;
            });
            rt.RegisterScene("b", static s =>
            {
                // A second copy of something kept over loads, which finds the first and goes, as an app's manager does.
                s.Root("copia").AddComponent<WarmUp>().Tag = "a";
                s.Root("b").AddComponent<WarmUp>();
            });
            rt.LoadSceneNow("a");
            rt.Step(1 / 60f);
            rt.FindObjectOfType<Widgets.Animator>()?.SetBool("On", true);
            rt.Step(1 / 60f);
            rt.PreparesScenesInBackground = true;
            rt.PrepareScene("b");
            rt.ScenePreparation.Wait();
            rt.Step(1 / 60f);
            rt.LoadScene("b");
            for (int i = 0; i < 4; i++) rt.Step(1 / 60f);
            rt.LoadScene("a");
            rt.Step(1 / 60f);
        }
        catch (Exception e)
        {
            // Only a first frame's speed depends on it.
            System.Diagnostics.Debug.WriteLine($"scene change warm-up failed: {e}");
        }
    }

    sealed class WarmUp : Component
    {
        public string Tag = "";

        protected internal override void Awake()
        {
            if (Tag.Length > 0)
            {
                GameObject.Tag = Tag;
                if (Runtime.FindGameObjectsWithTag(Tag).Length > 1) { Runtime.Destroy(GameObject); return; }
                Runtime.DontDestroyOnLoad(GameObject);
            }
            StartTask(Steps());
        }
        protected internal override void Start() { }
        protected internal override void Update() { }
        protected internal override void OnDestroy() { }

        static IEnumerator<object?> Steps()
        {
            yield return Wait.For(Task.CompletedTask);
            yield return Wait.Seconds(0);
            yield return null;
        }
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        if (root.SurvivesLoad) return;
        root.SurvivesLoad = true;
        _scene?.Roots.Remove(root);
        _prepared?.Scene.Roots.Remove(root);
        _survivors.Add(root);
    }

    // ---------------------------------------------------------------- objects

    public void Destroy(GameObject go)
    {
        if (go.Destroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var root in AllRoots())
        {
            var found = FindIn<T>(root);
            if (found != null) return found;
        }
        return null;
    }

    static T? FindIn<T>(GameObject go) where T : Component
    {
        if (!go.ActiveSelf || go.Destroyed) return null;
        foreach (var c in go.Components)
            if (c is T t && !c.Destroyed) return t;
        foreach (var child in go.Children)
        {
            var f = FindIn<T>(child);
            if (f != null) return f;
        }
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in AllRoots()) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveSelf || go.Destroyed) return;
        if (go.Tag == tag) into.Add(go);
        foreach (var c in go.ChildList) CollectTagged(c, tag, into);
    }

    /// <summary>Copies a template (inactive templates give inactive copies: activate them) as the last child of parent.</summary>
    public GameObject Instantiate(GameObject template, GameObject parent)
    {
        // One map serves every copy: a list of thousands of rows is copied in one frame.
        var copy = Copy(template, _cloneMap);
        parent.AddChild(copy);
        return copy;
    }

    /// <summary>
    /// As many copies of a template as asked, belonging to no scene yet: a long list's rows can be made on a worker while
    /// the frames go on, then join the scene in one step through <see cref="GameObject.AddChildren"/> on the frame
    /// thread. Safe off the frame thread while nothing changes the template (a hidden row template).
    /// </summary>
    public static List<GameObject> CopiesOf(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copies = new List<GameObject>(Math.Max(0, count));
        var map = new CloneMap();
        for (int i = 0; i < count; i++) copies.Add(Copy(template, map));
        return copies;
    }

    static GameObject Copy(GameObject template, CloneMap map)
    {
        map.Clear();
        var copy = CloneTree(template, map);
        foreach (var clone in map.Components.Values) clone.RemapAfterClone(map);
        map.Clear();
        return copy;
    }

    static GameObject CloneTree(GameObject src, CloneMap map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag, Alpha = src.Alpha, AutomationText = src.AutomationText };
        dst.ReserveComponents(src.Components.Length);
        dst.Rect.CopyFrom(src.Rect);
        if (!src.ActiveSelf) dst.SetActive(false);
        map.Objects[src] = dst;
        foreach (var c in src.Components)
        {
            var cc = c.CloneForCopy();
            map.Components[c] = cc;
            dst.AttachComponent(cc);
        }
        foreach (var child in src.ChildList) dst.AddChild(CloneTree(child, map));
        return dst;
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _survivors) yield return s;
        var scene = _wakingAhead?.Scene ?? _scene;
        if (scene != null) foreach (var r in scene.Roots) yield return r;
        yield return SystemRoot;
    }

    /// <summary>Roots in drawing order (survivors, the scene, the system layer).</summary>
    internal void CopyRoots(List<GameObject> into)
    {
        into.Clear();
        into.AddRange(_survivors);
        if (_scene != null) into.AddRange(_scene.Roots);
        into.Add(SystemRoot);
    }

    internal void Attach(GameObject go) => Attach(go, go.Parent?.ActiveInHierarchy ?? true);

    /// <summary>
    /// Attaches a subtree whose parent's activity is known, so each component need not walk up to learn it. Returns
    /// whether everything in it woke (noted on the subtree, see <see cref="GameObject.AwakeBelow"/>).
    /// </summary>
    bool Attach(GameObject go, bool parentActive)
    {
        go.Runtime = this;
        bool active = parentActive && go.ActiveSelf;
        var building = CurrentBuild;
        foreach (var c in go.Components)
        {
            if (building != null) { building.Unwoken.Add(c); continue; }
            if (!active) continue;
            // An Awake of its own may change what is active: that component checks, and the rest go by what it left.
            if ((c.Lifecycle & Component.Overrides.Awake) != 0)
            {
                TryAwake(c);
                active = go.ActiveInHierarchy;
            }
            else WakeActive(c);
        }
        bool all = active && building == null;
        foreach (var child in go.ChildList) all &= Attach(child, active);
        go.AwakeBelow = all;
        return all;
    }

    /// <summary>Attaches new children of a live parent (<see cref="GameObject.AddChildren"/>), learning its activity once.</summary>
    internal void AttachChildren(GameObject parent, IReadOnlyList<GameObject> children)
    {
        bool active = parent.ActiveInHierarchy;
        for (int i = 0; i < children.Count; i++)
        {
            int awakes = _awakes;
            Attach(children[i], active);
            if (_awakes != awakes) active = parent.ActiveInHierarchy;
        }
    }

    internal void Register(Component c)
    {
        if (c.GameObject.Runtime != this) return;
        if (CurrentBuild is { } building) { building.Unwoken.Add(c); return; }
        TryAwake(c);
    }

    void TryAwake(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        WakeActive(c);
    }

    int _awakes;

    /// <summary>Wakes a component known to be active in the hierarchy.</summary>
    void WakeActive(Component c)
    {
        if (c.Awoken || c.Destroyed) return;
        c.Awoken = true;
        int life = c.Lifecycle;
        if (_wakingAhead is { } ahead)
        {
            c.Held = true;
            ahead.Held.Add(c);
        }
        else Enlist(c);
        if ((life & Component.Overrides.Awake) != 0)
        {
            _awakes++;
            Guard(c, "Awake", static c => c.Awake());
        }
    }

    /// <summary>Puts a woken component in the frame's lists: updates, and starts before its first update.</summary>
    void Enlist(Component c)
    {
        int life = c.Lifecycle;
        if ((life & Component.Overrides.Update) != 0) _updatables.Add(c);
        // Nothing to start and nothing to update (an image, a label, a button): started as it wakes, so the thousands of
        // them in a long list never queue for a start.
        if ((life & (Component.Overrides.Start | Component.Overrides.Update)) == 0) c.Started = true;
        else _pendingStart.Add(c);
    }

    internal void OnActivated(GameObject go)
    {
        if (go.Runtime != this || CurrentBuild != null || !go.ActiveInHierarchy) return;
        WakeTree(go);
    }

    /// <summary>Whether children shown under <paramref name="parent"/> now wake (a batch of them, told once).</summary>
    internal bool CanWakeBelow(GameObject parent) => parent.Runtime == this && CurrentBuild == null && parent.ActiveInHierarchy;

    /// <summary>
    /// Wakes a child just shown under a parent known to be active; returns whether the parent still is (an Awake may
    /// hide it), so the rest of the batch goes by what it left.
    /// </summary>
    internal bool WakeShownChild(GameObject parent, GameObject child)
    {
        int awakes = _awakes;
        WakeShown(child);
        return _awakes == awakes || parent.ActiveInHierarchy;
    }

    /// <summary>
    /// Wakes what a shown subtree holds that never woke; its parent is known active, so only an Awake can change that.
    /// Returns whether everything in it has woken, which it notes on the subtree: a row shown again is not walked.
    /// </summary>
    bool WakeShown(GameObject go)
    {
        if (go.AwakeBelow) return true;
        if (!go.ActiveSelf) return false;
        bool active = true;
        foreach (var c in go.Components)
        {
            if (c.Awoken || c.Destroyed || !active) continue;
            if ((c.Lifecycle & Component.Overrides.Awake) != 0)
            {
                TryAwake(c);
                active = go.ActiveInHierarchy;
            }
            else WakeActive(c);
        }
        if (!active) return false;
        bool all = true;
        foreach (var child in go.ChildList) all &= WakeShown(child);
        go.AwakeBelow = all;
        return all;
    }

    void WakeTree(GameObject go)
    {
        if (!go.ActiveSelf) return;
        // A row shown again wakes nothing: its components are not each walked up to learn whether they are active.
        foreach (var c in go.Components) if (!c.Awoken) TryAwake(c);
        foreach (var child in go.ChildList) WakeTree(child);
    }

    /// <summary>Destroys what was queued this frame, leaving each parent's children list in one pass.</summary>
    void DestroyQueued()
    {
        var batch = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        var parents = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        bool roots = false;
        foreach (var go in batch)
        {
            if (go.Destroyed) continue;
            if (go.Parent != null) parents.Add(go.Parent);
            else roots = true;
            MarkDestroyed(go);
        }
        foreach (var p in parents) p.RemoveDestroyedChildren();
        if (roots)
        {
            _scene?.Roots.RemoveAll(static r => r.Destroyed);
            _prepared?.Scene.Roots.RemoveAll(static r => r.Destroyed);
            _survivors.RemoveAll(static r => r.Destroyed);
        }
    }

    void DestroyNow(GameObject go)
    {
        if (go.Destroyed) return;
        if (go.Parent != null) go.Parent.RemoveChild(go);
        else { _scene?.Roots.Remove(go); _survivors.Remove(go); }
        MarkDestroyed(go);
    }

    void MarkDestroyed(GameObject go)
    {
        go.Destroyed = true;
        foreach (var c in go.Components)
        {
            if (c.Destroyed) continue;
            c.Destroyed = true;
            _sweepDue = true;
            if (c.Awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Fault($"{c.GetType().Name}.OnDestroy in '{c.GameObject.Name}'", e); }
            }
        }
        if (_events.Focused?.GameObject == go) _events.Unfocus();
        foreach (var child in go.ChildList) MarkDestroyed(child);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>A fault in one component's code is logged and the app goes on, as on a phone runtime.</summary>
    internal void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Fault($"{c.GetType().Name}.{what} in '{c.GameObject.Name}'", e); }
    }

    internal void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Fault(what, e); }
    }

    /// <summary>Logs a fault caught around a component's code; throws it on when faults are to be loud.</summary>
    internal void Fault(string where, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        if (e is ComponentFaultException) throw e;   // already logged where it happened
        // The stack trace once per distinct fault (where, what, and the frame that threw): a fault that repeats every
        // frame or for every row would otherwise bury the log under copies of one trace.
        var stack = e.StackTrace;
        int firstFrameEnd = stack?.IndexOf('\n') ?? -1;
        var key = $"{where}|{e.GetType().FullName}|{(firstFrameEnd < 0 ? stack : stack![..firstFrameEnd])}";
        bool first;
        lock (_faultsSeen) first = _faultsSeen.Add(key);
        Log.Write(first ? $"{where} failed: {e}" : $"{where} failed again: {e.GetType().FullName}: {e.Message}");
        if (RethrowFaults) throw new ComponentFaultException($"{where} failed: {e.Message}", e);
    }


    /// <summary>Runs one frame of `dt` seconds: input, starts, updates, tasks, layout, draw list, then end-of-frame work.</summary>
    public void Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_sync);
        try { Frame(dt); }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
        _stats.Add(Stopwatch.GetElapsedTime(t0));
    }

    void Frame(float dt)
    {
        Time.DeltaTime = dt;
        Time.Time += dt;
        Time.FrameCount++;
        _sync.Drain(this);

        _events.Process();

        if (_pendingStart.Count > 0) RunStarts();

        for (int i = 0; i < _updatables.Count; i++)
        {
            var c = _updatables[i];
            if (c.Destroyed) continue;
            if (!c.Enabled || !c.Started || !c.GameObject.ActiveInHierarchy) continue;
            Guard(c, "Update", static c => c.Update());
        }

        Tasks.Tick();

        Layout.Run(this, cull: true);
        Drawing.Build(this, DrawList);
        _drawn.Record(DrawList);
        // A hover look that moves with what was drawn shows in the next frame.
        if (_events.HoverAfterDraw(_drawn.Changed)) RequestFrame();
        _sceneFrames++;

        NoteFrameDue();
        EndOfFrame();
        Input.EndFrame(_drawn.Changed);
        _restedAfterLast = NextFrameDue > Time.Time;
    }

    void RunStarts()
    {
        // Start runs before a component's first update; components created by a Start start next frame.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Destroyed || c.Started) continue;
            if (!c.GameObject.ActiveInHierarchy) { _pendingStart.Add(c); continue; }
            c.Started = true;
            Guard(c, "Start", static c => c.Start());
        }
    }

    void EndOfFrame()
    {
        if (_destroyQueue.Count > 0) DestroyQueued();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            _events.Reset();
            Focus.Reset();
            LoadSceneNow(name);
        }
        else if (WakeAheadDue) WakeAhead(_prepared!);
        if (_sweepDue) SweepDestroyed();
    }

    /// <summary>
    /// Lets go of every destroyed component in the frame's lists, the frame it went: a screen that was left is then
    /// only garbage, not kept alive by the lists until they next happen to be trimmed.
    /// </summary>
    void SweepDestroyed()
    {
        _sweepDue = false;
        _updatables.RemoveAll(static c => c.Destroyed);
        _pendingStart.RemoveAll(static c => c.Destroyed);
        Tasks.ForgetDestroyedOwners();
        _events.ForgetDestroyed();
    }

    /// <summary>Every component the runtime's own lists hold (updates, starts, tasks, delayed calls, input capture).</summary>
    internal IEnumerable<Component> HeldComponents()
    {
        foreach (var c in _updatables) yield return c;
        foreach (var c in _pendingStart) yield return c;
        if (_prepared != null) foreach (var c in _prepared.Held) yield return c;
        foreach (var c in Tasks.Owners()) yield return c;
        foreach (var c in _events.Held()) yield return c;
    }

    // ---------------------------------------------------------------- rest

    /// <summary>
    /// Runtime time by which the next frame must run, as of the end of the last frame: at or before Time.Time while
    /// anything moves, input is under way or work is waiting for the next frame; the next timer otherwise; infinity
    /// when only input or background work can change what is shown.
    /// </summary>
    public double NextFrameDue
    {
        get
        {
            double now = Time.Time;
            // What happened since the last frame counts too: a scene asked for, work posted, a task started.
            if (_pendingScene != null || _pendingStart.Count > 0 || _sync.HasWork || WakeAheadDue) return now;
            return Math.Min(Math.Min(_frameDue, _wakeAt), Tasks.NextDue(now));
        }
    }

    /// <summary>Runs `work` on the frame thread at the start of the next frame; safe from any thread, and wakes a
    /// resting host.</summary>
    public void Post(Action work) => _sync.Post(static w => ((Action)w!)(), work);

    /// <summary>Asks for a frame at the latest at runtime time `time` (a blink, a fade that has yet to start).</summary>
    public void WakeAt(double time)
    {
        // A scene being built on a worker asks for nothing: the frame that shows it asks for itself.
        if (time < _wakeAt && CurrentBuild == null) _wakeAt = time;
    }

    /// <summary>Asks for the next frame at once: something is moving that the drawing alone would not show.</summary>
    public void RequestFrame() => WakeAt(double.NegativeInfinity);

    /// <summary>
    /// Called from any thread when work posted to the frame thread or a task's awaited work is ready, so a host that
    /// waits for input can wake up. Hosts set it; it must be safe to call from any thread.
    /// </summary>
    public Action? Wake
    {
        get => _wake;
        set => _wake = value;
    }

    internal void SignalWake() => _wake?.Invoke();

    /// <summary>
    /// The pointer moved to this canvas point between frames, with no button held (hosts call it while they rest). Asks
    /// for a frame, and returns true, only where the motion changes what is shown; <see cref="Cursor"/> follows it
    /// either way.
    /// </summary>
    public bool PointerMoved(Vector2 canvasPoint)
    {
        if (!_events.PointerMoved(canvasPoint)) return false;
        RequestFrame();
        return true;
    }

    /// <summary>
    /// Whether a wheel notch at this canvas point, between frames, is worth a frame: something there scrolls, or Ctrl
    /// is held (the text size).
    /// </summary>
    public bool WantsWheel(Vector2 canvasPoint, bool ctrl) => ctrl || _events.ScrollsAt(canvasPoint);

    /// <summary>
    /// Hosts call this after a frame that leaves nothing due at once, outside the frame's time: the hover look and the
    /// cursor are brought up to date for what the frames left under a still pointer, and a frame is asked for where the
    /// look moved.
    /// </summary>
    internal void SettleHover()
    {
        if (NextFrameDue > Time.Time && _events.SettleHover()) RequestFrame();
    }

    /// <summary>The mouse pointer's shape for what lies under it; hosts with a mouse show it.</summary>
    public PointerCursor Cursor => _events.Cursor;

    /// <summary>Time that went by while nothing moved and no frame ran (the window waited for input).</summary>
    public void Skip(double seconds)
    {
        if (seconds > 0) Time.Time += seconds;
    }

    /// <summary>At the end of a frame: whether it moved anything or took input, else the earliest wake-up it asked for.</summary>
    void NoteFrameDue()
    {
        bool moved = Input.Active || _drawn.Changed;
        // A held key's repeat or a wheel notch on a screen that was resting acts at once: whether anything still moves
        // after it shows in the next repeat's frame, or a moment after the last, not in a frame of its own right after
        // each one.
        if (moved && _restedAfterLast && Input.OnlyRepeats) _frameDue = Math.Min(_wakeAt, Time.Time + RepeatSettleSeconds);
        else _frameDue = moved ? Time.Time : _wakeAt;
        _wakeAt = double.PositiveInfinity;
    }

    /// <summary>
    /// Whether the current scene has run a whole frame (started, updated once, laid out) with no scene change waiting
    /// and no active component still to start: what a user first sees of it.
    /// </summary>
    public bool SceneSettled
    {
        get
        {
            if (_scene == null || _pendingScene != null || _sceneFrames == 0) return false;
            foreach (var c in _pendingStart)
                if (!c.Destroyed && !c.Started && c.GameObject.ActiveInHierarchy) return false;
            return true;
        }
    }

    /// <summary>Lays out every object, off-screen ones included (automation asks for this before it looks).</summary>
    public void LayoutAll() => Layout.Run(this, cull: false);

    /// <summary>
    /// Lays out what the frame draws, as the frame's own pass does: a long list lays out only its rows near the view,
    /// and a faded-out tab nothing. For a component that must see the places of what is in view before the frame ends.
    /// </summary>
    public void LayoutInView() => Layout.Run(this, cull: true);

    /// <summary>The topmost object that takes a tap at this canvas point.</summary>
    public GameObject? HitTest(Vector2 point) => _events.HitTest(point);
}
