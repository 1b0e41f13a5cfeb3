using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Desktop.Notifications;

/// <summary>
/// Keeps time for the scheduler while the app runs: shows the notifications that have come due once at start and then
/// about once a minute of the runtime's clock, on the frame thread. Put it on an object that survives scene loads
/// (the system layer does).
/// </summary>
public sealed class NotificationPump : Component
{
    /// <summary>Seconds of runtime time between two delivery passes.</summary>
    public const float IntervalSeconds = 60f;

    public DesktopNotificationScheduler? Scheduler { get; set; }
    double _next;

    /// <summary>Adds a pump for <paramref name="scheduler"/> to the runtime's system layer.</summary>
    public static NotificationPump Attach(Runtime runtime, DesktopNotificationScheduler scheduler)
    {
        var pump = runtime.SystemRoot.AddComponent<NotificationPump>();
        pump.Scheduler = scheduler;
        return pump;
    }

    protected override void Start() => Deliver();

    protected override void Update()
    {
        if (Runtime.Time.Time >= _next) Deliver();
        Runtime.WakeAt(_next);
    }

    void Deliver()
    {
        _next = Runtime.Time.Time + IntervalSeconds;
        Scheduler?.DeliverDue(Runtime.Clock.Now);
    }
}
