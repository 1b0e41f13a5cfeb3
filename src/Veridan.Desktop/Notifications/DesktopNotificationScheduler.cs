using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Desktop.Notifications;

/// <summary>How one <see cref="DesktopNotificationScheduler.DeliverDueAsync"/> pass went.</summary>
/// <param name="Shown">due notifications put on screen</param>
/// <param name="Withheld">due notifications not shown because the permission is not granted</param>
/// <param name="Failed">due notifications the display could not show; they stay due for the next pass</param>
/// <remarks>A class, not a struct: a task of it then runs on the shared code compiled ahead of time, where a struct's
/// would be compiled on the thread that starts the pass, the frame thread.</remarks>
public sealed record DeliveryResult(int Shown, int Withheld, int Failed)
{
    public static readonly DeliveryResult None = new(0, 0, 0);
}

/// <summary>
/// The local notification scheduler of the desktop. Channels, scheduled notifications and the ids of notifications
/// on screen live in "notifications.json" in the data directory, so a schedule survives restarts of the app and of
/// the computer. Every operation takes the schedule's lock, rereads the file and writes it back whole, so the app and
/// a separate delivery run (<see cref="NotificationDelivery"/>) see each other's changes and never undo them.
/// <para>
/// Nothing fires by itself: <see cref="DeliverDueAsync"/> shows what has come due, and is called by whoever keeps time
/// (the running app, or its delivery command run by the system's timer). An occurrence is used up only once the service has
/// shown it: one that could not be shown stays due and is tried again by the next pass. A pass claims what it shows,
/// so two passes at once (the app and the timer's run) show an occurrence once. A repeating notification then moves
/// on to its next occurrence after now; missed occurrences give a single delivery.
/// </para>
/// <para>
/// A repeating notification is also handed to the system's service manager, when there is one, so that the timer's
/// delivery run keeps it firing while the app is closed; cancelling everything removes that job as well.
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

    /// <summary>A claim older than this belongs to a delivery run that died: far past the display's own time-out.</summary>
    internal static readonly TimeSpan ClaimLifetime = TimeSpan.FromMinutes(1);

    readonly string _path;
    readonly NotificationStore _store;
    readonly INotificationDisplay _display;
    readonly IPermissions _permissions;
    readonly string _permission;
    readonly Action<string>? _report;
    readonly Action<string>? _log;
    readonly Func<DateTime> _now;
    readonly IServiceManager? _jobs;
    readonly string _owner = $"{Environment.ProcessId}:{Guid.NewGuid():N}";
    // Channels registered through this instance stay registered even if the file is lost or can't be written.
    readonly Dictionary<string, NotificationChannel> _registered = new();

    /// <param name="permission">The permission the user must have granted for notifications to be shown.</param>
    /// <param name="report">Receives one line for every action (for automation); may be called from any thread.</param>
    /// <param name="log">Receives diagnostics: a file that can't be read or written; may be called from any thread.</param>
    /// <param name="clock">Only names a set-aside file; defaults to the system clock.</param>
    /// <param name="jobs">The system's service manager that runs the delivery while the app is closed, if any.</param>
    public DesktopNotificationScheduler(string dataDirectory, INotificationDisplay display, IPermissions permissions,
        string permission = NotificationPermission.PostNotifications, Action<string>? report = null,
        Action<string>? log = null, Func<DateTime>? clock = null, IServiceManager? jobs = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _store = new NotificationStore(_path, log);
        _display = display;
        _permissions = permissions;
        _permission = permission;
        _report = report;
        _log = log;
        _now = clock ?? (() => DateTime.Now);
        _jobs = jobs;
        _display.Closed += OnClosedByService;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        Change(state =>
        {
            var entry = ChannelEntry.From(channel);
            int i = state.Channels.FindIndex(c => c.Id == channel.Id);
            if (i >= 0)
            {
                if (state.Channels[i].ToChannel() == channel) return false;
                state.Channels[i] = entry;
            }
            else
            {
                state.Channels.Add(entry);
            }
            return true;
        });
        lock (_registered) _registered[channel.Id] = channel;
    }

    /// <returns>The new notification's id; 0 when the schedule could not be written (logged).</returns>
    /// <exception cref="InvalidOperationException">The channel was never registered.</exception>
    public int Schedule(Notification notification, string channelId)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(notification.RepeatInterval, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(notification.RepeatInterval, NotificationStore.MaxRepeat);
        bool known;
        lock (_registered) known = _registered.ContainsKey(channelId);
        if (!known && !Read().Channels.Exists(c => c.Id == channelId))
            throw new InvalidOperationException($"Notification channel \"{channelId}\" is not registered.");

        int id = 0;
        bool saved = Change(state =>
        {
            id = Math.Max(state.NextId, 1);
            foreach (var p in state.Pending) id = Math.Max(id, p.Id + 1);
            state.NextId = id + 1;
            state.Pending.Add(PendingEntry.From(id, channelId, notification));
            return true;
        });
        if (!saved) return 0; // logged; nothing was scheduled
        Report("notification scheduled", channelId, notification.Title, notification.FireTime);
        if (IsDaily(notification.RepeatInterval)) _jobs?.InstallDaily(notification.FireTime.TimeOfDay);
        return id;
    }

    public void CancelAll()
    {
        PendingEntry[] pending = [];
        ShownEntry[] shown = [];
        bool sameSession = false;
        bool saved = Change(state =>
        {
            pending = state.Pending.ToArray();
            shown = state.Shown.ToArray();
            sameSession = state.ShownSession == _display.Session;
            // A run that is showing one right now finds it gone when it comes back, and closes what it showed.
            bool any = pending.Length > 0 || shown.Length > 0 || state.Claims.Count > 0;
            state.Pending.Clear();
            state.Shown.Clear();
            state.Claims.Clear();
            return any;
        });
        // Whatever the file said, the system's job goes: turning off must never leave a reminder behind.
        _jobs?.RemoveDaily();
        if (!saved) return; // logged: a reminder that could not be removed must not be reported as cancelled
        if (pending.Length == 0 && shown.Length == 0)
        {
            _report?.Invoke("notifications cancelled: none");
            return;
        }
        foreach (var p in pending)
            Report("notification cancelled", p.ChannelId, p.Title, NotificationTime.Parse(p.FireTime));
        foreach (var s in shown)
        {
            if (sameSession) _ = _display.CloseAsync(s.DisplayId); // answered in the background; faults are logged
            Report("notification closed", s.ChannelId, s.Title, NotificationTime.Parse(s.FireTime));
        }
    }

    /// <summary>The scheduled notifications, in the order they were scheduled.</summary>
    public IReadOnlyList<PendingNotification> Pending() =>
        Read().Pending.ConvertAll(p => new PendingNotification(p.Id, p.ChannelId, p.ToNotification()));

    /// <summary>The same pass as <see cref="DeliverDueAsync"/>, waited for: for the delivery command and for tests,
    /// never for the frame thread.</summary>
    public DeliveryResult DeliverDue(DateTime now) => DeliverDueAsync(now).GetAwaiter().GetResult();

    /// <summary>
    /// Shows every notification whose fire time is not after <paramref name="now"/>. Shown ones move on to their next
    /// occurrence after <paramref name="now"/> (or go, if they don't repeat); ones the display could not show stay due.
    /// The schedule is locked only while it is read and written, never while the service is asked.
    /// </summary>
    public async Task<DeliveryResult> DeliverDueAsync(DateTime now)
    {
        var taken = new List<(PendingEntry Entry, Notification Notification, NotificationChannel Channel, uint Replaces)>();
        int withheld = 0;
        bool saved = Change(state =>
        {
            bool changed = state.Claims.RemoveAll(c => IsStale(c)) > 0;
            if (!state.Pending.Exists(p => IsDue(p, now) && !IsClaimed(state, p))) return changed;

            if (state.ShownSession != _display.Session)
            {
                // Ids from another session of the display can't be closed or replaced safely: forget them.
                state.Shown.Clear();
                state.ShownSession = _display.Session;
            }
            bool granted = _permissions.IsGranted(_permission);
            for (int i = 0; i < state.Pending.Count; i++)
            {
                var entry = state.Pending[i];
                if (!IsDue(entry, now) || IsClaimed(state, entry)) continue;
                var notification = entry.ToNotification();
                var channel = state.Channels.Find(c => c.Id == entry.ChannelId)?.ToChannel();
                if (!granted || channel == null)
                {
                    // The user said no: the system does not show it, and the occurrence is spent like a shown one.
                    withheld++;
                    Report("notification withheld", entry.ChannelId, entry.Title, notification.FireTime);
                    if (MoveOn(state, entry, now)) i--;
                    continue;
                }
                var shown = state.Shown.Find(s => s.PendingId == entry.Id);
                state.Claims.Add(new ClaimEntry { PendingId = entry.Id, Owner = _owner, SinceUtcTicks = DateTime.UtcNow.Ticks });
                taken.Add((entry, notification, channel, shown?.DisplayId ?? 0));
            }
            return true;
        });
        if (!saved || taken.Count == 0) return new DeliveryResult(0, withheld, 0);

        var ids = new uint?[taken.Count];
        for (int i = 0; i < taken.Count; i++)
            ids[i] = await _display.ShowAsync(taken[i].Notification, taken[i].Channel, taken[i].Replaces).ConfigureAwait(false);

        int shownCount = 0, failed = 0;
        var orphans = new List<uint>();
        Change(state =>
        {
            state.Claims.RemoveAll(c => c.Owner == _owner);
            for (int i = 0; i < taken.Count; i++)
            {
                var (claimed, notification, _, _) = taken[i];
                if (ids[i] is not { } id)
                {
                    failed++; // logged by the display; it stays due and the next pass tries again
                    continue;
                }
                shownCount++;
                Report("notification shown", claimed.ChannelId, claimed.Title, notification.FireTime);
                var entry = state.Pending.Find(p => p.Id == claimed.Id);
                if (entry == null)
                {
                    orphans.Add(id); // turned off while it was being shown
                    continue;
                }
                var record = new ShownEntry
                {
                    PendingId = entry.Id, DisplayId = id, ChannelId = entry.ChannelId, Title = entry.Title,
                    FireTime = NotificationTime.Store(notification.FireTime),
                };
                int s = state.Shown.FindIndex(e => e.PendingId == entry.Id);
                if (s >= 0) state.Shown[s] = record;
                else state.Shown.Add(record);
                MoveOn(state, entry, now);
            }
            return true;
        }); // if this fails the claims age out and the same occurrences come due again
        foreach (var id in orphans) await _display.CloseAsync(id).ConfigureAwait(false);
        return new DeliveryResult(shownCount, withheld, failed);
    }

    /// <summary>The service closed one of its notifications (the user dismissed it): it is no longer ours to close.</summary>
    void OnClosedByService(uint displayId) =>
        Change(state => state.ShownSession == _display.Session && state.Shown.RemoveAll(s => s.DisplayId == displayId) > 0,
            quiet: true);

    /// <summary>Moves a delivered entry to its next occurrence after now, or removes it; true when removed.</summary>
    static bool MoveOn(NotificationState state, PendingEntry entry, DateTime now)
    {
        if (NextOccurrence(entry.ToNotification(), now) is { } next)
        {
            entry.FireTime = NotificationTime.Store(next);
            return false;
        }
        state.Pending.Remove(entry);
        return true;
    }

    static bool IsDue(PendingEntry p, DateTime now) => NotificationTime.Parse(p.FireTime) <= now;

    static bool IsClaimed(NotificationState state, PendingEntry p) => state.Claims.Exists(c => c.PendingId == p.Id);

    static bool IsStale(ClaimEntry c) =>
        c.SinceUtcTicks > DateTime.UtcNow.Ticks || DateTime.UtcNow.Ticks - c.SinceUtcTicks > ClaimLifetime.Ticks;

    /// <summary>A repeat of whole days is a daily job for the service manager.</summary>
    static bool IsDaily(TimeSpan repeat) => repeat > TimeSpan.Zero && repeat.Ticks % TimeSpan.TicksPerDay == 0;

    /// <summary>The schedule as it is on disk now, with this instance's channels.</summary>
    NotificationState Read()
    {
        try
        {
            using (ScheduleLock.Take(_path)) return WithChannels(_store.Load(_now()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"notification scheduler: {FileName} not read ({e.Message})");
            return WithChannels(new NotificationState());
        }
    }

    /// <summary>
    /// Rereads the schedule under its lock, lets <paramref name="change"/> edit it (true when it changed something)
    /// and writes it back. False (logged) when the lock or the file could not be had; the old content then stays.
    /// </summary>
    bool Change(Func<NotificationState, bool> change, bool quiet = false)
    {
        try
        {
            using var held = ScheduleLock.Take(_path);
            var state = WithChannels(_store.Load(_now()));
            return !change(state) || _store.TrySave(state);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) _log?.Invoke($"notification scheduler: {FileName} not written ({e.Message})");
            return false;
        }
    }

    // The app changes the schedule on one worker while its delivery passes run on others: the channels are shared.
    NotificationState WithChannels(NotificationState state)
    {
        lock (_registered)
            foreach (var c in _registered.Values)
                if (!state.Channels.Exists(e => e.Id == c.Id)) state.Channels.Add(ChannelEntry.From(c));
        return state;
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
