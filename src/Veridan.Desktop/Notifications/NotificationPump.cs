using Veridan.Engine;

namespace Veridan.Desktop.Notifications;

/// <summary>
/// Keeps time for the scheduler while the app runs: shows the notifications that have come due once at start and then
/// about once a minute of the runtime's clock. The pass itself runs in the background (it reads a file and asks the
/// notification service), so a slow or hung service never holds a frame; a new pass starts only when the last one is
/// done. Put it on an object that survives scene loads (the system layer does).
/// </summary>
public sealed class NotificationPump : Component
{
    /// <summary>Seconds of runtime time between two delivery passes.</summary>
    public const float IntervalSeconds = 60f;

    public DesktopNotificationScheduler? Scheduler { get; set; }

    /// <summary>Runs each pass on the frame thread. Only for a display that answers at once (the recording one of
    /// headless runs), where it keeps virtual time deterministic: a pass is done within the frame that starts it.</summary>
    public bool Inline { get; set; }

    /// <summary>Leaves the first pass to the frame after the first one: a window shows its first frame before it reads
    /// the schedule and asks the notification service.</summary>
    public bool AfterFirstFrame { get; set; }

    double _next;
    int _startFrame = -1;

    /// <summary>The pass under way or the last one (for tests that wait for it).</summary>
    public Task<DeliveryResult>? Pass { get; private set; }

    /// <summary>Adds a pump for <paramref name="scheduler"/> to the runtime's system layer.</summary>
    public static NotificationPump Attach(Runtime runtime, DesktopNotificationScheduler scheduler, bool inline = false,
        bool afterFirstFrame = false)
    {
        var pump = runtime.SystemRoot.AddComponent<NotificationPump>();
        pump.Scheduler = scheduler;
        pump.Inline = inline;
        pump.AfterFirstFrame = afterFirstFrame;
        if (!inline) ThreadPool.UnsafeQueueUserWorkItem(static _ => LoadPassTypes(), null);
        return pump;
    }

    /// <summary>
    /// Starts and finishes an empty pass the way <see cref="Deliver"/> starts a real one. The first such start loads the
    /// task types involved, about half a millisecond, which would otherwise fall in the frame that starts the first pass;
    /// run on a worker while the window opens, it leaves that frame only the start itself.
    /// </summary>
    static void LoadPassTypes() => _ = Task.Run(static () => Task.FromResult(DeliveryResult.None));

    protected override void Start()
    {
        if (!AfterFirstFrame)
        {
            Deliver();
            return;
        }
        _startFrame = Runtime.Time.FrameCount;
        Runtime.RequestFrame();
    }

    protected override void Update()
    {
        if (Pass is { IsFaulted: true } failed)
        {
            Pass = null;
            throw new InvalidOperationException("a notification delivery pass failed", failed.Exception);
        }
        if (_startFrame >= 0)
        {
            if (Runtime.Time.FrameCount == _startFrame) return;   // the frame asked for in Start comes next
            _startFrame = -1;
            Deliver();
        }
        else if (Runtime.Time.Time >= _next) Deliver();
        Runtime.WakeAt(_next);
    }

    void Deliver()
    {
        if (Scheduler is not { } scheduler || Pass is { IsCompleted: false }) return; // the last pass is still asking
        _next = Runtime.Time.Time + IntervalSeconds;
        var now = Runtime.Clock.Now;
        Pass = Inline ? scheduler.DeliverDueAsync(now) : Task.Run(() => scheduler.DeliverDueAsync(now));
        Runtime.Background.Track(Pass);
    }
}
