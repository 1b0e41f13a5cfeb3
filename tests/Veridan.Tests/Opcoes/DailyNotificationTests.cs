/*
 * Checks the daily reminder without a desktop: which fire time follows from a given moment, and
 * what Toggle does to the schedule, the shown notification and the permission requests. Toggle
 * takes the current state and returns the new one, so the on/off test feeds each result into the
 * next call. The moments are passed in, so the wall clock plays no part.
 */
using System.Globalization;
using Xunit;
using Veridan.Engine.Platform.Notifications;
using Veridan.Opcoes;
using Veridan.Desktop.Notifications;

namespace Veridan.Tests.Opcoes;

public class DailyNotificationTests
{
    /// <summary>
    /// Ten o'clock sharp still counts as today, one second later is tomorrow. The last two rows
    /// cross the year's end and reach 29 February in a leap year.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T09:59:59", "2026-03-01T10:00:00")]
    [InlineData("2026-03-01T10:00:00", "2026-03-01T10:00:00")]
    [InlineData("2026-03-01T10:00:01", "2026-03-02T10:00:00")]
    [InlineData("2026-03-01T00:00:00", "2026-03-01T10:00:00")]
    [InlineData("2025-12-31T23:30:00", "2026-01-01T10:00:00")]
    [InlineData("2028-02-28T11:00:00", "2028-02-29T10:00:00")]
    public void FireTime_is_the_next_ten_oclock_not_before_now(string now, string fire) =>
        Assert.Equal(DateTime.Parse(fire, CultureInfo.InvariantCulture), DailyNotification.FireTime(DateTime.Parse(now, CultureInfo.InvariantCulture)));

    [Fact]
    public void Off_on_off_on_leaves_one_reminder_and_every_off_closes_what_was_shown()
    {
        using var dir = new TempDataDir();
        var display = new FakeDisplay();
        var scheduler = new DesktopNotificationScheduler(dir.Path, display, new FixedPermissions(true));
        var morning = new DateTime(2026, 3, 1, 8, 0, 0);

        bool on = DailyNotification.Toggle(false, scheduler, new FixedPermissions(true), morning);
        scheduler.DeliverDue(morning.AddHours(2));                 // shown at 10:00
        // Off at 11:00, after the showing: the repeat already pending for the next day must go,
        // and id 100, given by the fake display, must be closed.
        on = DailyNotification.Toggle(on, scheduler, new FixedPermissions(true), morning.AddHours(3));
        Assert.False(on);
        Assert.Empty(scheduler.Pending());
        Assert.Equal([100u], display.Closed);

        // On at 12:00, off at 13:00, on at 14:00: each is past ten, so the reminder left at the
        // end fires on 2 March.
        on = DailyNotification.Toggle(on, scheduler, new FixedPermissions(true), morning.AddHours(4));
        on = DailyNotification.Toggle(on, scheduler, new FixedPermissions(true), morning.AddHours(5));
        on = DailyNotification.Toggle(on, scheduler, new FixedPermissions(true), morning.AddHours(6));

        Assert.True(on);
        var p = Assert.Single(scheduler.Pending());
        Assert.Equal("daily_channel", p.ChannelId);
        Assert.Equal(new Notification("Momento da Palavra", "Leia o versículo do dia", "icon_0", "icon_1",
            new DateTime(2026, 3, 2, 10, 0, 0), TimeSpan.FromHours(24)), p.Notification);
    }

    [Fact]
    public void Turning_on_asks_for_the_permission_only_when_not_granted_and_schedules_either_way()
    {
        using var dir = new TempDataDir();
        // The scheduler has a permissions object of its own, so the counts below come from
        // Toggle's argument alone.
        var scheduler = new DesktopNotificationScheduler(dir.Path, new FakeDisplay(), new FixedPermissions(false));
        var denied = new FixedPermissions(false);
        var granted = new FixedPermissions(true);
        var now = new DateTime(2026, 3, 1, 8, 0, 0);

        Assert.True(DailyNotification.Toggle(false, scheduler, denied, now));
        Assert.False(DailyNotification.Toggle(true, scheduler, denied, now));
        Assert.True(DailyNotification.Toggle(false, scheduler, granted, now));

        // Toggle ran twice with the denied object, on and then off: the single request shows that
        // turning off does not ask.
        Assert.Equal(1, denied.Requests);
        Assert.Equal(0, granted.Requests);
        Assert.Single(scheduler.Pending());
    }
}
