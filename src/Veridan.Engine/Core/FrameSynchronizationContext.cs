using System.Collections.Concurrent;

namespace Veridan.Engine;

/// <summary>
/// Brings continuations of background work (an awaited download, a finished process) back to the frame thread:
/// they run at the start of the next frame, so nothing else ever touches the scene.
/// </summary>
internal sealed class FrameSynchronizationContext : SynchronizationContext
{
    // A queue of a class, not of a tuple: its code is then the shared code compiled ahead of time, where a queue of a
    // struct is compiled the first time it is counted, most of a millisecond in the first frame.
    readonly ConcurrentQueue<Work> _queue = new();

    sealed class Work(SendOrPostCallback callback, object? state)
    {
        public readonly SendOrPostCallback Callback = callback;
        public readonly object? State = state;
    }

    /// <summary>Called after each post, on the posting thread: wakes a host that waits for input.</summary>
    public Action? Posted;

    public bool HasWork => !_queue.IsEmpty;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue(new Work(d, state));
        Posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the frame thread runs posted work at the next frame; use Post");

    public override SynchronizationContext CreateCopy() => this;

    public void Drain(Runtime rt)
    {
        // Only what was queued before this frame began; work posted while draining waits for the next frame.
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var item); n--)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { rt.Fault("posted work", e); }
        }
    }
}
