using System.Reflection;

namespace Veridan.Engine;

/// <summary>What a task yields to wait: null waits for the next frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Resumes on the frame thread once the given work has finished (whatever its outcome).</summary>
    public static Wait For(Task task) => new WaitTask(task);

    /// <summary>Starts the wait; false when it is over already. `wake` may be called from any thread once it is over.</summary>
    internal abstract bool Begin(double now, Action wake);
    internal abstract bool Ready(double now);

    /// <summary>Runtime time at which the wait is over; infinity while it waits for outside work.</summary>
    internal abstract double Due(double now);

    sealed class WaitSeconds(float seconds) : Wait
    {
        double _until;
        internal override bool Begin(double now, Action wake) { _until = now + seconds; return true; }
        internal override bool Ready(double now) => now >= _until - 1e-9;
        internal override double Due(double now) => _until - 1e-9;
    }

    // Once the work is over the wait lets go of it: the routine that yielded the wait still holds it as its current
    // value, and the work's result (a download's body) should be the routine's to keep or drop.
    sealed class WaitTask(Task task) : Wait
    {
        Task? _task = task;

        internal override bool Begin(double now, Action wake)
        {
            if (_task is not { } t || t.IsCompleted) { _task = null; return false; }
            t.ContinueWith(static (_, w) => ((Action)w!)(), wake, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, System.Threading.Tasks.TaskScheduler.Default);
            return true;
        }

        internal override bool Ready(double now)
        {
            if (_task is { IsCompleted: false }) return false;
            _task = null;
            return true;
        }

        internal override double Due(double now) => _task is { IsCompleted: false } ? double.PositiveInfinity : now;
    }
}

/// <summary>A running resumable task; pass it to StopTask.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Component owner, IEnumerator<object?> routine) { Owner = owner; Routine = routine; }
    internal readonly Component Owner;
    internal IEnumerator<object?> Routine;
    internal readonly Stack<IEnumerator<object?>> Outer = new();
    internal Wait? Waiting;
    internal int ResumeFrame;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs tasks and delayed calls on the frame thread, after the frame's updates.</summary>
public sealed class TaskScheduler
{
    readonly Runtime _rt;
    readonly List<TaskHandle> _tasks = new();
    readonly List<DelayedCall> _invokes = new();

    // A class, not a tuple: a list of structs of the runtime's own types is compiled on its first use (the first scene
    // change trims it), in a frame a user waits on.
    sealed record DelayedCall(Component Owner, MethodInfo Method, double At);

    internal TaskScheduler(Runtime rt) => _rt = rt;

    public int Count => _tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator<object?> routine)
    {
        var h = new TaskHandle(owner, routine);
        _tasks.Add(h);
        Advance(h);
        return h;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "one of the scheduler's operations, reached through the runtime that runs the task")]
    internal void Stop(TaskHandle h)
    {
        h.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks)
            if (ReferenceEquals(t.Owner, owner)) t.IsRunning = false;
    }

    internal void Invoke(Component owner, MethodInfo m, float seconds) => _invokes.Add(new DelayedCall(owner, m, _rt.Time.Time + seconds));

    /// <summary>Runtime time of the next task step or delayed call; `now` when one runs next frame.</summary>
    internal double NextDue(double now)
    {
        double due = double.PositiveInfinity;
        foreach (var h in _tasks)
        {
            if (!h.IsRunning || h.Owner.Destroyed || h.Owner.Held) continue;
            if (h.Waiting == null) return now;
            due = Math.Min(due, h.Waiting.Due(now));
        }
        foreach (var (owner, _, at) in _invokes)
            if (!owner.Destroyed && !owner.Held) due = Math.Min(due, at - 1e-9);
        return due;
    }

    internal void Tick()
    {
        double now = _rt.Time.Time;
        int frame = _rt.Time.FrameCount;
        // Tasks started during this pass wait for the next frame, as their first step already ran.
        int n = _tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var h = _tasks[i];
            if (!h.IsRunning || h.Owner.Destroyed) { h.IsRunning = false; continue; }
            // A screen woken ahead of its load runs its tasks from the frame that shows it.
            if (h.ResumeFrame > frame || h.Owner.Held) continue;
            if (h.Waiting != null && !h.Waiting.Ready(now)) continue;
            h.Waiting = null;
            Advance(h);
        }
        _tasks.RemoveAll(static t => Release(t));

        for (int i = 0; i < _invokes.Count; i++)
        {
            var (owner, m, at) = _invokes[i];
            if (owner.Destroyed) { _invokes.RemoveAt(i--); continue; }
            if (now < at - 1e-9 || owner.Held) continue;
            _invokes.RemoveAt(i--);
            Call(owner, m);
        }
    }

    static readonly IEnumerator<object?> Finished = Enumerable.Empty<object?>().GetEnumerator();

    /// <summary>
    /// True for a task that has ended, after letting go of its routine: a handle its owner keeps would otherwise hold
    /// the routine's state (the last thing it waited for, a download's answer) for as long as the owner lives.
    /// </summary>
    static bool Release(TaskHandle t)
    {
        if (t.IsRunning) return false;
        t.Routine = Finished;
        t.Outer.Clear();
        t.Waiting = null;
        return true;
    }

    /// <summary>Drops the tasks and delayed calls of components that were destroyed.</summary>
    internal void ForgetDestroyedOwners()
    {
        foreach (var t in _tasks)
            if (t.Owner.Destroyed) t.IsRunning = false;
        _tasks.RemoveAll(static t => Release(t));
        _invokes.RemoveAll(static i => i.Owner.Destroyed);
    }

    internal IEnumerable<Component> Owners()
    {
        foreach (var t in _tasks) yield return t.Owner;
        foreach (var i in _invokes) yield return i.Owner;
    }

    void Call(Component owner, MethodInfo m) => _rt.Guard(owner, m.Name, c => m.Invoke(c, null));

    void Advance(TaskHandle h)
    {
        while (h.IsRunning)
        {
            bool more;
            try { more = h.Routine.MoveNext(); }
            catch (Exception e)
            {
                h.IsRunning = false;
                _rt.Fault($"task of {h.Owner.GetType().Name} in '{h.Owner.GameObject.Name}'", e);
                return;
            }
            if (!more)
            {
                if (h.Outer.Count > 0) { h.Routine = h.Outer.Pop(); continue; }
                h.IsRunning = false;
                return;
            }
            switch (h.Routine.Current)
            {
                case null:
                    h.ResumeFrame = _rt.Time.FrameCount + 1;
                    return;
                case Wait w:
                    if (!w.Begin(_rt.Time.Time, _rt.SignalWake)) continue;
                    h.Waiting = w;
                    h.ResumeFrame = _rt.Time.FrameCount + 1;
                    return;
                case IEnumerator<object?> inner:
                    h.Outer.Push(h.Routine);
                    h.Routine = inner;
                    continue;
                default:
                    h.ResumeFrame = _rt.Time.FrameCount + 1;
                    return;
            }
        }
    }

    internal void Clear()
    {
        foreach (var t in _tasks) t.IsRunning = false;
        _tasks.Clear();
        _invokes.Clear();
    }
}
