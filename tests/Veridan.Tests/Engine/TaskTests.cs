/*
 * Pins down when engine tasks and awaited work resume relative to frames. Components yield waits
 * from iterators or await a Task, and the tests advance a Headless by hand with Frames or Seconds.
 * The components record the frame or thread they ran on, and the assertions compare that with the
 * frames played.
 */
using Veridan.Engine;

namespace Veridan.Tests.Engine;

public class TaskTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Events = new();
        public TaskHandle? Handle;
        public IEnumerator<object?> Waits(float seconds)
        {
            Events.Add($"start@{Runtime.Time.FrameCount}");
            yield return Wait.Seconds(seconds);
            Events.Add($"after@{Runtime.Time.FrameCount}");
            yield return null;
            Events.Add($"next@{Runtime.Time.FrameCount}");
        }
        public void Later() => Events.Add($"invoked@{Runtime.Time.FrameCount}");
    }

    static (Headless h, Probe p) Make()
    {
        Probe? probe = null;
        var h = new Headless(s => probe = s.Root("P").AddComponent<Probe>());
        return (h, probe!);
    }

    /// <summary>
    /// A frame is 1/60 s. The task starts at frame 1, so 119 frames later it has waited 119/60 =
    /// 1.98 s and still sleeps; the 120th makes it 2 s, at frame 121. Yielding null then costs one
    /// more frame, and the handle stops running in the frame where the iterator ends.
    /// </summary>
    [Fact]
    public void First_step_runs_at_once_and_a_wait_resumes_on_the_first_frame_past_it()
    {
        var (h, p) = Make();
        h.Frames(1);
        p.Handle = p.StartTask(p.Waits(2f));
        Assert.Equal(["start@1"], p.Events);
        h.Frames(119);                     // t = 2.0 - 1/60 after the start
        Assert.Single(p.Events);
        h.Frames(1);
        Assert.Equal("after@121", p.Events[1]);
        h.Frames(1);
        Assert.Equal("next@122", p.Events[2]);
        Assert.False(p.Handle.IsRunning);
    }

    [Fact]
    public void Stopping_one_task_leaves_the_others_and_StopAll_leaves_delayed_calls()
    {
        var (h, p) = Make();
        var a = p.StartTask(p.Waits(1f));
        var b = p.StartTask(p.Waits(1f));
        p.StopTask(a);
        h.Seconds(1.1);
        Assert.Single(p.Events, e => e.StartsWith("after", StringComparison.Ordinal));
        Assert.False(a.IsRunning);

        p.Invoke(nameof(Probe.Later), 2f);
        p.StartTask(p.Waits(1f));
        p.StopAllTasks();
        h.Seconds(2.1);
        Assert.Single(p.Events, e => e.StartsWith("invoked", StringComparison.Ordinal));
        // Still the one entry from b: the third task was stopped before its wait was over.
        Assert.Single(p.Events, e => e.StartsWith("after", StringComparison.Ordinal));
        _ = b;
    }

    /// <summary>
    /// Both deadlines, 0.5 s and 1 s, fall within the 2 s played, so their silence shows that the
    /// scene change dropped them.
    /// </summary>
    [Fact]
    public void Tasks_and_delayed_calls_end_with_their_scene()
    {
        var (h, p) = Make();
        h.Runtime.RegisterScene("Outra", s => s.Root("X"));
        p.StartTask(p.Waits(1f));
        p.Invoke(nameof(Probe.Later), 0.5f);
        h.Runtime.LoadScene("Outra");
        h.Seconds(2);
        Assert.Equal(["start@0"], p.Events);
        Assert.Equal(0, h.Runtime.Tasks.Count);
    }

    [Fact]
    public async Task A_task_can_wait_for_background_work_and_resume_on_the_frame_thread()
    {
        var (h, p) = Make();
        var gate = new TaskCompletionSource();
        int frameThread = Environment.CurrentManagedThreadId, resumedOn = -1;
        IEnumerator<object?> Run()
        {
            yield return Wait.For(gate.Task);
            resumedOn = Environment.CurrentManagedThreadId;
        }
        p.StartTask(Run());
        h.Frames(5);
        Assert.Equal(-1, resumedOn);
        await Task.Run(() => gate.SetResult());
        // The await may have moved this test to another thread. The frame thread is whichever one
        // calls Frames, so it is read again here.
        frameThread = Environment.CurrentManagedThreadId;
        h.Frames(1);
        Assert.Equal(frameThread, resumedOn);
    }

    sealed class Downloader : Component
    {
        public TaskHandle? Handle;
        public int Read;
        public IEnumerator<object?> Download(Task<byte[]> answer)
        {
            yield return Wait.For(answer);
            Read = answer.Result.Length;   // read, then dropped: the task keeps nothing of it
        }
    }

    /// <summary>
    /// Not inlined, so that no local here still holds the array when the caller collects. The gate
    /// opens only after StartTask, which makes the task wait on unfinished work, and late.Wait
    /// ensures the answer is there before frames run.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference StartDownload(Downloader d)
    {
        var answer = Task.FromResult(new byte[8 * 1024 * 1024]);
        var gate = new TaskCompletionSource();
        var late = gate.Task.ContinueWith(_ => answer.Result);
        d.Handle = d.StartTask(d.Download(late));
        var weak = new WeakReference(answer.Result);
        gate.SetResult();
        late.Wait();
        return weak;
    }

    [Fact]
    public void A_finished_task_lets_go_of_what_it_waited_for_though_its_owner_keeps_the_handle()
    {
        Downloader? d = null;
        var h = new Headless(s => d = s.Root("D").AddComponent<Downloader>());
        var weak = StartDownload(d!);

        h.Frames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims what finalizers had kept reachable during the first.
        GC.Collect();

        // Using d after the collections keeps the component and its handle alive through them, so
        // the array can go only if the finished task has dropped it.
        Assert.False(d!.Handle!.IsRunning);
        Assert.Equal(8 * 1024 * 1024, d.Read);
        Assert.False(weak.IsAlive);
    }
}

public class FrameThreadTests
{
    sealed class Awaiter : Component
    {
        public Task Work = Task.CompletedTask;
        public int ResumedFrame = -1, ResumedThread = -1;
        protected internal override void Start() => Fetch();
        async void Fetch()
        {
            await Work;
            ResumedFrame = Runtime.Time.FrameCount;
            ResumedThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public async Task Awaited_background_work_continues_on_the_frame_thread_at_the_next_frame()
    {
        var gate = new TaskCompletionSource();
        Awaiter? a = null;
        var h = new Headless(s => { a = s.Root("A").AddComponent<Awaiter>(); a.Work = gate.Task; });
        h.Frames(1);                      // Start awaits inside the frame
        await Task.Run(() => gate.SetResult());
        // Gives a continuation that went to the thread pool time to run, so the -1 below shows
        // that it is being held for a frame.
        await Task.Delay(50);
        Assert.Equal(-1, a!.ResumedFrame);
        int thread = Environment.CurrentManagedThreadId;
        h.Frames(1);
        Assert.Equal(2, a.ResumedFrame);
        Assert.Equal(thread, a.ResumedThread);
    }
}
