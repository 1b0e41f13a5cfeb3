using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Veridan.Engine;

/// <summary>Behaviour attached to a scene object. Lifecycle: Awake when the object joins a live scene, Start before its first Update.</summary>
// Every component's methods stay visible to reflection: the lifecycle is read from which of them a type overrides, and
// Invoke calls one by name. A build compiled ahead of time and trimmed would otherwise drop what it cannot see called.
[DynamicallyAccessedMembers(ComponentMethods)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ComponentMethods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public GameObject GameObject { get; internal set; } = null!;
    public Runtime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a live scene");
    public bool Enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Destroyed;
    internal bool Held;     // woken with a prepared scene not shown yet: no start, update, task step or delayed call

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Whether this type overrides Update; components without it stay out of the frame's update list.</summary>
    internal bool WantsUpdate => (Lifecycle & Overrides.Update) != 0;

    /// <summary>Which of Awake, Start and Update this type overrides, looked up once per type and kept by each copy.</summary>
    internal int Lifecycle => _lifecycle >= 0 ? _lifecycle : _lifecycle = Overrides.Of(GetType());

    // Copied with the rest of a template's component, so thousands of copies joining a list look nothing up.
    int _lifecycle = -1;

    /// <summary>Starts a resumable task. Its first step runs at once. It ends with its last step, when stopped, or when this object goes.</summary>
    public TaskHandle StartTask(IEnumerator<object?> routine) => Runtime.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null) Runtime.Tasks.Stop(handle);
    }

    public void StopAllTasks() => Runtime.Tasks.StopAll(this);

    /// <summary>Calls the named no-argument method of this component once, `seconds` from now. Not a task: StopAllTasks leaves it alone.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        Runtime.Tasks.Invoke(this, m, seconds);
    }

    /// <summary>Copy used when a template is instantiated. Widgets that point at objects inside themselves override RemapAfterClone.</summary>
    protected internal virtual Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Awoken = c.Started = c.Destroyed = c.Held = false;
        c.GameObject = null!;
        return c;
    }

    protected internal virtual void RemapAfterClone(CloneMap map) { }

    internal static class Overrides
    {
        public const int Awake = 1, Start = 2, Update = 4;

        // Read on every wake of every component (thousands when a list is built); lock-free once a type is known.
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Cache = new();

        public static int Of([DynamicallyAccessedMembers(ComponentMethods)] Type t)
        {
            if (Cache.TryGetValue(t, out int known)) return known;
            int found = (Overridden(t, nameof(Component.Awake)) ? Awake : 0)
                        | (Overridden(t, nameof(Component.Start)) ? Start : 0)
                        | (Overridden(t, nameof(Component.Update)) ? Update : 0);
            return Cache.GetOrAdd(t, found);
        }

        static bool Overridden([DynamicallyAccessedMembers(ComponentMethods)] Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}

/// <summary>Maps objects of a template to their copies while a template is instantiated.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<GameObject, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);

    internal void Clear()
    {
        Objects.Clear();
        Components.Clear();
    }

    public GameObject? Map(GameObject? o) => o != null && Objects.TryGetValue(o, out var c) ? c : o;

    public T? Map<T>(T? component) where T : Component =>
        component != null && Components.TryGetValue(component, out var c) ? (T)c : component;
}
