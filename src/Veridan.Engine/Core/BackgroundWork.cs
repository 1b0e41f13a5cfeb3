namespace Veridan.Engine;

/// <summary>
/// Work a component started off the frame thread that a headless run should see finished before it goes on (a
/// delivery pass asking the desktop's notification service, say). Headless frames take no real time, so a script's
/// next step waits here, bounded, instead of racing the work; a window never waits on it.
/// </summary>
public sealed class BackgroundWork
{
    readonly List<Task> _tasks = [];

    /// <summary>Remembers <paramref name="work"/> until it completes.</summary>
    public void Track(Task work)
    {
        lock (_tasks) _tasks.Add(work);
    }

    /// <summary>Waits at most <paramref name="bound"/> for the tracked work; false if some was still running.</summary>
    public bool WaitAll(TimeSpan bound)
    {
        Task[] running;
        lock (_tasks)
        {
            _tasks.RemoveAll(t => t.IsCompleted);
            running = _tasks.ToArray();
        }
        if (running.Length == 0) return true;
        try { return Task.WaitAll(running, bound); }
        catch (AggregateException) { return true; } // a fault is the owner's to report, not the waiter's
    }
}
