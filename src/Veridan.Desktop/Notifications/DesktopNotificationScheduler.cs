using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Desktop.Notifications;

/// <summary>How one <see cref="DesktopNotificationScheduler.DeliverDue"/> pass went.</summary>
/// <param name="Shown">due notifications put on screen</param>
/// <param name="Withheld">due notifications not shown because the permission is not granted</param>
/// <param name="Failed">due notifications the display could not show</param>
public readonly record struct DeliveryResult(int Shown, int Withheld, int Failed);

/// <summary>
/// The local notification scheduler of the desktop. Channels, scheduled notifications and the ids of notifications
/// on screen live in "notifications.json" in the data directory, so a schedule survives restarts of the app and of
/// the computer; every operation rereads the file and writes it back whole, so the app and a separate delivery run
/// (<see cref="NotificationDelivery"/>) see each other's changes.
/// <para>
/// Nothing fires by itself: <see cref="DeliverDue"/> shows what has come due, and is called by whoever keeps time
/// (the running app, or "--notificar" from the system's timer). A repeating notification then moves on to its next
/// occurrence after now; missed occurrences give a single delivery.
/// </para>
/// <para>
/// Every action is reported as one line: "notification scheduled: CHANNEL "TITLE" FIRE", likewise "shown",
/// "withheld" (permission not granted), "cancelled" (a scheduled one removed), "closed" (one on screen closed), and
/// "notifications cancelled: none" when there was nothing to cancel. FIRE is the local time yyyy-MM-ddTHH:mm:ss.
/// </para>
/// </summary>
public sealed class DesktopNotificationScheduler : INotificationScheduler
{
    public const string FileName = "notifications.json";

    readonly NotificationStore _store;
    readonly INotificationDisplay _display;
    readonly IPermissions _permissions;
    readonly string _permission;
    readonly Action<string>? _report;
    readonly Func<DateTime> _now;
    // Channels registered through this instance stay registered even if the file is lost or can't be written.
    readonly Dictionary<string, NotificationChannel> _registered = new();

    /// <param name="permission">The permission the user must have granted for notifications to be shown.</param>
    /// <param name="report">Receives one line for every action (for automation).</param>
    /// <param name="log">Receives diagnostics: a file that can't be read or written.</param>
    /// <param name="clock">Only names a set-aside file; defaults to the system clock.</param>
    public DesktopNotificationScheduler(string dataDirectory, INotificationDisplay display, IPermissions permissions,
        string permission = NotificationPermission.PostNotifications, Action<string>? report = null,
        Action<string>? log = null, Func<DateTime>? clock = null)
    {
        _store = new NotificationStore(Path.Combine(dataDirectory, FileName), log);
        _display = display;
        _permissions = permissions;
        _permission = permission;
        _report = report;
        _now = clock ?? (() => DateTime.Now);
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        _registered[channel.Id] = channel;
        var state = _store.Load(_now());
        var entry = ChannelEntry.From(channel);
        int i = state.Channels.FindIndex(c => c.Id == channel.Id);
        if (i >= 0)
        {
            if (state.Channels[i].ToChannel() == channel) return;
            state.Channels[i] = entry;
        }
        else
        {
            state.Channels.Add(entry);
        }
        _store.TrySave(state);
    }

    /// <returns>The new notification's id; 0 when the file could not be written (logged).</returns>
    /// <exception cref="InvalidOperationException">The channel was never registered.</exception>
    public int Schedule(Notification notification, string channelId)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(notification.RepeatInterval, TimeSpan.Zero);
        var state = Load(_now());
        if (!state.Channels.Exists(c => c.Id == channelId))
            throw new InvalidOperationException($"Notification channel \"{channelId}\" is not registered.");

        int id = Math.Max(state.NextId, 1);
        foreach (var p in state.Pending) id = Math.Max(id, p.Id + 1);
        state.NextId = id + 1;
        state.Pending.Add(PendingEntry.From(id, channelId, notification));
        if (!_store.TrySave(state)) return 0; // logged; nothing was scheduled
        Report("notification scheduled", channelId, notification.Title, notification.FireTime);
        return id;
    }

    public void CancelAll()
    {
        var state = Load(_now());
        if (state.Pending.Count == 0 && state.Shown.Count == 0)
        {
            _report?.Invoke("notifications cancelled: none");
            return;
        }
        // The schedule goes first: a reminder that could not be removed must not be reported as cancelled.
        var pending = state.Pending.ToArray();
        var shown = state.Shown.ToArray();
        bool sameSession = state.ShownSession == _display.Session;
        state.Pending.Clear();
        state.Shown.Clear();
        if (!_store.TrySave(state)) return;

        foreach (var p in pending)
            Report("notification cancelled", p.ChannelId, p.Title, NotificationTime.Parse(p.FireTime));
        foreach (var s in shown)
        {
            if (sameSession) _display.Close(s.DisplayId);
            Report("notification closed", s.ChannelId, s.Title, NotificationTime.Parse(s.FireTime));
        }
    }

    /// <summary>The scheduled notifications, in the order they were scheduled.</summary>
    public IReadOnlyList<PendingNotification> Pending()
    {
        var state = Load(_now());
        return state.Pending.ConvertAll(p => new PendingNotification(p.Id, p.ChannelId, p.ToNotification()));
    }

    /// <summary>Shows every notification whose fire time is not after <paramref name="now"/>, then moves repeating ones
    /// to their next occurrence after <paramref name="now"/> and removes the others.</summary>
    public DeliveryResult DeliverDue(DateTime now)
    {
        var state = Load(now);
        if (!state.Pending.Exists(p => NotificationTime.Parse(p.FireTime) <= now)) return default;

        if (state.ShownSession != _display.Session)
        {
            // Ids from another session of the display can't be closed or replaced safely: forget them.
            state.Shown.Clear();
            state.ShownSession = _display.Session;
        }

        // Checked once per pass: the answer can only change on the frame thread, between passes.
        bool granted = _permissions.IsGranted(_permission);
        int shown = 0, withheld = 0, failed = 0;
        for (int i = 0; i < state.Pending.Count; i++)
        {
            var entry = state.Pending[i];
            var notification = entry.ToNotification();
            if (notification.FireTime > now) continue;

            var channel = state.Channels.Find(c => c.Id == entry.ChannelId)?.ToChannel();
            if (!granted || channel == null)
            {
                withheld++;
                Report("notification withheld", entry.ChannelId, entry.Title, notification.FireTime);
            }
            else if (Show(state, entry, notification, channel))
            {
                shown++;
                Report("notification shown", entry.ChannelId, entry.Title, notification.FireTime);
            }
            else
            {
                failed++; // logged by the display; the occurrence is spent like a shown one
            }

            if (NextOccurrence(notification, now) is { } next)
            {
                entry.FireTime = NotificationTime.Store(next);
            }
            else
            {
                state.Pending.RemoveAt(i);
                i--;
            }
        }
        _store.TrySave(state); // if this fails the same occurrences come due again on the next pass
        return new DeliveryResult(shown, withheld, failed);
    }

    NotificationState Load(DateTime now)
    {
        var state = _store.Load(now);
        foreach (var c in _registered.Values)
            if (!state.Channels.Exists(e => e.Id == c.Id)) state.Channels.Add(ChannelEntry.From(c));
        return state;
    }

    bool Show(NotificationState state, PendingEntry entry, Notification notification, NotificationChannel channel)
    {
        // A repeating notification replaces its previous showing, as the phone does with one notification id.
        int i = state.Shown.FindIndex(s => s.PendingId == entry.Id);
        uint replaces = i >= 0 ? state.Shown[i].DisplayId : 0;
        if (!_display.TryShow(notification, channel, replaces, out uint shownId)) return false;
        var shown = new ShownEntry
        {
            PendingId = entry.Id, DisplayId = shownId, ChannelId = entry.ChannelId, Title = entry.Title,
            FireTime = NotificationTime.Store(notification.FireTime),
        };
        if (i >= 0) state.Shown[i] = shown;
        else state.Shown.Add(shown);
        return true;
    }

    /// <summary>The first occurrence strictly after <paramref name="now"/>; null for a one-time notification.</summary>
    internal static DateTime? NextOccurrence(Notification n, DateTime now)
    {
        long step = n.RepeatInterval.Ticks;
        if (step <= 0) return null;
        long missed = (now.Ticks - n.FireTime.Ticks) / step + 1;
        long next = n.FireTime.Ticks + missed * step; // < now + step, so it only overflows at the end of the calendar
        return next <= DateTime.MaxValue.Ticks ? new DateTime(next, n.FireTime.Kind) : null;
    }

    void Report(string what, string channelId, string title, DateTime fireTime) =>
        _report?.Invoke($"{what}: {channelId} \"{title}\" {NotificationTime.Report(fireTime)}");
}
