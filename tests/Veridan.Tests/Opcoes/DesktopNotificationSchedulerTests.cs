/*
 * Checks the desktop scheduler's rules for keeping, delivering, repeating and cancelling
 * notifications. Nearly every step builds a new scheduler on the same directory, so whatever one
 * step leaves for the next has to pass through notifications.json, as it does between runs of the
 * app. The fake display outlives those schedulers and plays the desktop: it records what was shown
 * and closed, and can be made to fail, wait or change session. Reports and log lines collect in
 * two lists, one for actions done and one for trouble.
 */
using System.Globalization;
using Xunit;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;
using Veridan.Opcoes;
using Veridan.Desktop;
using Veridan.Desktop.Notifications;

namespace Veridan.Tests.Opcoes;

public sealed class DesktopNotificationSchedulerTests : IDisposable
{
    /// <summary>
    /// The reminder's first occurrence; the moments passed to DeliverDue are mostly given relative
    /// to it.
    /// </summary>
    static readonly DateTime Fire = new(2026, 3, 1, 10, 0, 0);

    readonly TempDataDir _dir = new();
    /// <summary>
    /// Hands out 100 as the first id. xUnit builds a new instance of the class for each test, so
    /// ids, lists and directory start fresh.
    /// </summary>
    readonly FakeDisplay _display = new();
    readonly List<string> _report = [];
    readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>A new scheduler on the same data directory, as after a restart of the app.</summary>
    DesktopNotificationScheduler Scheduler(IPermissions? permissions = null) =>
        new(_dir.Path, _display, permissions ?? new FixedPermissions(true), report: _report.Add, log: _log.Add);

    /// <summary>
    /// Registers the channel first, because Schedule throws on an unknown one. A null repeat
    /// becomes 24 hours, while TimeSpan.Zero is kept and makes the notification a one-time one.
    /// </summary>
    static int ScheduleReminder(DesktopNotificationScheduler s, TimeSpan? repeat = null)
    {
        s.RegisterChannel(DailyNotification.Channel);
        return s.Schedule(DailyNotification.Record(Fire) with { RepeatInterval = repeat ?? TimeSpan.FromHours(24) },
            DailyNotification.ChannelId);
    }

    [Fact]
    public void A_scheduled_reminder_survives_a_restart_and_is_delivered_by_the_next_instance()
    {
        int id = ScheduleReminder(Scheduler());

        var afterRestart = Scheduler();
        var pending = Assert.Single(afterRestart.Pending());
        Assert.Equal(new PendingNotification(id, "daily_channel", DailyNotification.Record(Fire)), pending);

        // The counts are shown, withheld and failed, in that order.
        Assert.Equal(new DeliveryResult(1, 0, 0), afterRestart.DeliverDue(Fire));
        Assert.Equal("Momento da Palavra", Assert.Single(_display.ShowCalls).Title);
        Assert.Equal(Fire.AddDays(1), Scheduler().Pending()[0].Notification.FireTime);
    }

    /// <summary>
    /// Missed days are not made up for: with Fire on 1 March and now 4 March 12:30, one showing is
    /// made and the next is 5 March. At 4 March 10:00 sharp the next is also 5 March, so the new
    /// time must be later than now, not equal to it.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T09:59:59", 0, "2026-03-01T10:00:00")] // not yet due
    [InlineData("2026-03-01T10:00:00", 1, "2026-03-02T10:00:00")] // due at the very moment
    [InlineData("2026-03-01T18:00:00", 1, "2026-03-02T10:00:00")]
    [InlineData("2026-03-04T10:00:00", 1, "2026-03-05T10:00:00")] // days missed: one delivery, next future one
    [InlineData("2026-03-04T12:30:00", 1, "2026-03-05T10:00:00")]
    public void Delivery_shows_what_is_due_once_and_moves_it_past_now(string now, int shown, string next)
    {
        ScheduleReminder(Scheduler());

        var result = Scheduler().DeliverDue(DateTime.Parse(now, CultureInfo.InvariantCulture));

        Assert.Equal(shown, result.Shown);
        Assert.Equal(shown, _display.ShowCalls.Count);
        Assert.Equal(DateTime.Parse(next, CultureInfo.InvariantCulture), Scheduler().Pending()[0].Notification.FireTime);
    }

    [Fact]
    public void The_next_showing_replaces_the_previous_and_cancel_all_closes_it_and_removes_the_schedule()
    {
        ScheduleReminder(Scheduler());
        Scheduler().DeliverDue(Fire);
        Scheduler().DeliverDue(Fire.AddDays(1));

        // The first showing replaces nothing, which is id 0. The second passes the stored id 100
        // and keeps it, so a single notification stays on the screen.
        Assert.Equal([(0u, 100u), (100u, 100u)], _display.ShowCalls.Select(c => (c.Replaces, c.Id)));

        Scheduler().CancelAll();
        Assert.Equal([100u], _display.Closed);
        Assert.Empty(Scheduler().Pending());

        Scheduler().CancelAll(); // nothing left to close
        Assert.Equal([100u], _display.Closed);
    }

    [Fact]
    public void A_one_time_notification_is_removed_once_shown_and_still_closed_by_cancel_all()
    {
        ScheduleReminder(Scheduler(), repeat: TimeSpan.Zero);
        Scheduler().DeliverDue(Fire.AddMinutes(1));
        Assert.Empty(Scheduler().Pending());

        // The schedule is already empty here, so the id to close must be kept apart from the
        // pending entries.
        Scheduler().CancelAll();
        Assert.Equal([100u], _display.Closed);
    }

    [Fact]
    public void Every_action_is_reported_as_one_line_with_channel_title_and_fire_time()
    {
        ScheduleReminder(Scheduler());
        Scheduler().DeliverDue(Fire.AddSeconds(30));
        Scheduler().CancelAll();
        Scheduler().CancelAll();

        // Delivery 30 seconds late still reports the planned time. The cancelled line has 2 March
        // because delivery had moved the schedule on, while the closed line has 1 March, the
        // occurrence that was on the screen.
        Assert.Equal([
            "notification scheduled: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00",
            "notification shown: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00",
            "notification cancelled: daily_channel \"Momento da Palavra\" 2026-03-02T10:00:00",
            "notification closed: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00",
            "notifications cancelled: none",
        ], _report);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_denied_permission_keeps_the_schedule_but_nothing_is_shown()
    {
        var permissions = new DesktopPermissions(_dir.Path, "Veridan") { Prompt = (_, answer) => answer(false) };
        var scheduler = Scheduler(permissions);

        Assert.True(DailyNotification.Toggle(false, scheduler, permissions, Fire.AddHours(-1)));
        Assert.Single(scheduler.Pending());

        // New permissions on the same directory and without a Prompt, as in a later run: delivery
        // has to decide without an answer from the user.
        var result = Scheduler(new DesktopPermissions(_dir.Path, "Veridan")).DeliverDue(Fire);
        Assert.Equal(new DeliveryResult(0, 1, 0), result);
        Assert.Empty(_display.ShowCalls);
        // A withheld occurrence is used up and the schedule moves on, whereas one the display
        // failed to show stays due.
        Assert.Equal(Fire.AddDays(1), Scheduler().Pending()[0].Notification.FireTime);
        Assert.Contains("notification withheld: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00", _report);
    }

    [Fact]
    public void An_occurrence_the_display_could_not_show_stays_due_and_the_next_pass_shows_it_once()
    {
        ScheduleReminder(Scheduler());
        _display.Works = false;

        // Failed, not withheld: the fire time must remain, or the reminder would be lost until the
        // next day.
        Assert.Equal(new DeliveryResult(0, 0, 1), Scheduler().DeliverDue(Fire));
        Assert.Equal(Fire, Scheduler().Pending()[0].Notification.FireTime);
        Assert.DoesNotContain(_report, l => l.StartsWith("notification shown", StringComparison.Ordinal));

        _display.Works = true; // the service came up
        Assert.Equal(new DeliveryResult(1, 0, 0), Scheduler().DeliverDue(Fire.AddMinutes(1)));
        // The success a minute earlier moved the reminder to 2 March, so this pass finds nothing
        // due.
        Assert.Equal(new DeliveryResult(0, 0, 0), Scheduler().DeliverDue(Fire.AddMinutes(2)));
        Assert.Single(_display.ShowCalls);
        Assert.Equal(Fire.AddDays(1), Scheduler().Pending()[0].Notification.FireTime);
    }

    [Fact]
    public async Task Two_passes_at_once_show_an_occurrence_once()
    {
        ScheduleReminder(Scheduler());
        // The gate holds the first pass inside the display call, which keeps its claim on the
        // occurrence open while the second pass runs.
        _display.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var app = Task.Run(() => Scheduler().DeliverDueAsync(Fire.AddSeconds(5)));  // the running app's pass
        // The claim has to be in the file before the second pass starts. Otherwise that pass could
        // claim the occurrence itself and wait at the gate, which is opened only after it returns.
        await WaitUntil(() => File.ReadAllText(_dir.File(DesktopNotificationScheduler.FileName)).Contains("\"owner\""));
        var timer = await Task.Run(() => Scheduler().DeliverDueAsync(Fire.AddSeconds(6))); // the timer's run meanwhile
        Assert.Equal(DeliveryResult.None, timer);

        _display.Gate.SetResult();
        Assert.Equal(new DeliveryResult(1, 0, 0), await app);
        Assert.Single(_display.ShowCalls);
        Assert.Equal(Fire.AddDays(1), Scheduler().Pending()[0].Notification.FireTime);
    }

    [Fact]
    public async Task Turning_off_while_a_pass_is_showing_closes_what_it_showed_and_nothing_comes_back()
    {
        ScheduleReminder(Scheduler());
        _display.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var pass = Task.Run(() => Scheduler().DeliverDueAsync(Fire));
        await WaitUntil(() => File.ReadAllText(_dir.File(DesktopNotificationScheduler.FileName)).Contains("\"owner\""));

        // The show is still held at the gate, so there is no id to close yet. The pass must notice
        // afterwards that its reminder is gone and close what it has just shown.
        Scheduler().CancelAll();
        _display.Gate.SetResult();
        await pass;

        Assert.Empty(Scheduler().Pending());
        Assert.Equal([_display.ShowCalls[0].Id], _display.Closed);
        // A day later nothing is delivered: the finishing pass did not write the repeat back.
        Assert.Equal(DeliveryResult.None, Scheduler().DeliverDue(Fire.AddDays(1)));
    }

    [Fact]
    public void A_claim_left_by_a_run_that_died_is_dropped_and_its_occurrence_shown()
    {
        ScheduleReminder(Scheduler());
        var path = _dir.File(DesktopNotificationScheduler.FileName);
        // Dated by the real UTC clock, not by Fire, and five minutes old, which is enough for the
        // claim to count as abandoned.
        var stale = DateTime.UtcNow.AddMinutes(-5).Ticks;
        // Relies on the exact text of an empty claims list and on 1 being the first id given out.
        // A change in how the file is written must be followed here.
        var json = File.ReadAllText(path).Replace("\"claims\": []",
            $"\"claims\": [ {{ \"pendingId\": 1, \"owner\": \"4242:morto\", \"sinceUtcTicks\": {stale} }} ]");
        File.WriteAllText(path, json);

        Assert.Equal(1, Scheduler().DeliverDue(Fire).Shown);
        Assert.DoesNotContain("morto", File.ReadAllText(path));
    }

    [Fact]
    public void A_notification_the_user_dismissed_is_not_closed_again_by_cancel_all()
    {
        ScheduleReminder(Scheduler());
        var s = Scheduler();
        s.DeliverDue(Fire);
        // The user closes it on the desktop; cancelling afterwards must neither close that id nor
        // report a closing.
        _display.Dismiss(_display.ShowCalls[0].Id);

        Scheduler().CancelAll();
        Assert.Empty(_display.Closed);
        Assert.DoesNotContain(_report, l => l.StartsWith("notification closed", StringComparison.Ordinal));
    }

    static async Task WaitUntil(Func<bool> done)
    {
        // When the ten seconds are over Task.Delay throws, so a condition that is not met fails
        // the test instead of hanging it.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!done()) await Task.Delay(5, bound.Token);
    }

    [Fact]
    public void Ids_shown_in_another_session_of_the_display_are_never_closed_or_replaced()
    {
        ScheduleReminder(Scheduler());
        Scheduler().DeliverDue(Fire);
        _display.Session = "session-2"; // the desktop was restarted: id 100 may now be another program's

        Scheduler().CancelAll();
        Assert.Empty(_display.Closed);

        ScheduleReminder(Scheduler());
        Scheduler().DeliverDue(Fire.AddDays(1));
        // Id 0 again: the new session's first showing must not pass on the id stored under the old
        // one.
        Assert.Equal(0u, _display.ShowCalls[^1].Replaces);
    }

    [Fact]
    public void An_unreadable_file_is_set_aside_with_one_log_line_and_scheduling_starts_afresh()
    {
        // Valid JSON whose fire time is not a date, so reading fails on the content rather than
        // the syntax.
        File.WriteAllText(_dir.File(DesktopNotificationScheduler.FileName), "{ \"pending\": [ { \"fireTime\": \"amanhã\" } ] }");

        ScheduleReminder(Scheduler());

        Assert.Single(Scheduler().Pending());
        Assert.StartsWith("notification scheduler: notifications.json unreadable", Assert.Single(_log));
        // The bad file is kept under a new name, so its content is not lost when the fresh
        // schedule is written.
        Assert.Single(Directory.GetFiles(_dir.Path, "notifications.json.ilegivel-*"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_nothing_is_reported_as_done()
    {
        // A directory under the file's name makes reading and writing fail alike.
        Directory.CreateDirectory(_dir.File(DesktopNotificationScheduler.FileName)); // in the way of the file

        var s = Scheduler();
        s.RegisterChannel(DailyNotification.Channel);
        // An id of 0 tells the caller that nothing was scheduled; a file failure is logged, not
        // thrown.
        Assert.Equal(0, s.Schedule(DailyNotification.Record(Fire), DailyNotification.ChannelId));

        Assert.Empty(_report);
        Assert.All(_log, l => Assert.StartsWith("notification scheduler: notifications.json not", l));
    }

    [Fact]
    public void A_registered_channel_is_kept_for_the_next_instance()
    {
        Scheduler().RegisterChannel(DailyNotification.Channel);
        // This instance did not register the channel itself, so it must find it in the file, or
        // Schedule would throw.
        Scheduler().Schedule(DailyNotification.Record(Fire), DailyNotification.ChannelId);
        Assert.Equal(1, Scheduler().DeliverDue(Fire).Shown);
    }

    [Fact]
    public void Scheduling_on_a_channel_never_registered_is_a_fault_of_the_caller()
    {
        // Unlike a file failure, this one is thrown to the caller.
        Assert.Throws<InvalidOperationException>(() =>
            Scheduler().Schedule(DailyNotification.Record(Fire), DailyNotification.ChannelId));
    }

    [Fact]
    public void Delivery_run_reports_a_missing_data_directory_and_succeeds_with_nothing_due()
    {
        var output = new StringWriter();
        Assert.Equal(NotificationDelivery.NoDataDirectory,
            NotificationDelivery.RunOnce(Path.Combine(_dir.Path, "nada"), Fire, output, "Veridan"));
        Assert.Contains("not found", output.ToString());

        ScheduleReminder(Scheduler());
        output = new StringWriter();
        // An hour before Fire nothing is due, so the run succeeds without a word. The writer is
        // new, so the text of the first run does not count.
        Assert.Equal(NotificationDelivery.Ok, NotificationDelivery.RunOnce(_dir.Path, Fire.AddHours(-1), output, "Veridan"));
        Assert.Equal("", output.ToString());
    }
}
