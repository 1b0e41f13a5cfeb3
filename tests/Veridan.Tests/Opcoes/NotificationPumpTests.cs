/*
 * Follows the daily reminder from the schedule on disk to the display, once through the pump
 * inside a running app and once through the --notificar command. ScheduleReminder plays an earlier
 * run: it leaves a permission answer and a schedule in the temporary directory, and a second
 * scheduler or a separate process picks them up there. The in-process tests run on the headless
 * runtime's clock, so minutes pass without waiting.
 */
using System.Diagnostics;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;
using Veridan.Opcoes;
using Veridan.Tests.Engine;
using Veridan.Desktop;
using Veridan.Desktop.Notifications;

namespace Veridan.Tests.Opcoes;

public sealed class NotificationPumpTests : IDisposable
{
    static readonly DateTime Fire = new(2026, 3, 1, 10, 0, 0);
    readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The display given here is thrown away: what this leaves behind is the files, which the
    /// scheduler under test reads.
    /// </summary>
    void ScheduleReminder(bool granted)
    {
        var permissions = new DesktopPermissions(_dir.Path, "Veridan") { Prompt = (_, answer) => answer(granted) };
        permissions.Request(NotificationPermission.PostNotifications, null);
        var s = new DesktopNotificationScheduler(_dir.Path, new FakeDisplay(), permissions);
        // Scheduled at 9:55, so the first occurrence is 10:00 the same day.
        DailyNotification.Schedule(s, Fire.AddMinutes(-5));
    }

    [Fact]
    public void While_the_app_runs_a_due_reminder_is_shown_at_start_and_then_within_a_minute()
    {
        ScheduleReminder(granted: true);
        var display = new FakeDisplay();
        // The clock starts at 9:59:30, so the look at start comes too early and the next one falls
        // a minute later, about 10:00:30.
        var h = new Headless(s => s.Root("Tela"), now: Fire.AddSeconds(-30));
        var scheduler = new DesktopNotificationScheduler(_dir.Path, display, new DesktopPermissions(_dir.Path, "Veridan"),
            report: h.Runtime.Log.Service, clock: () => h.Runtime.Clock.Now);
        // inline keeps the work on the frame's own thread, so the display can be checked right
        // after the frames have run.
        NotificationPump.Attach(h.Runtime, scheduler, inline: true);

        h.Frames(1);
        Assert.Empty(display.ShowCalls); // checked at start: not due yet
        h.Seconds(29);
        Assert.Empty(display.ShowCalls); // not looked at again before a minute has passed
        // 29 and 32 seconds bring the clock to about 10:00:31, just past the second look.
        h.Seconds(32);
        Assert.Equal("Momento da Palavra", Assert.Single(display.ShowCalls).Title);
        Assert.Contains("notification shown: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00", h.Runtime.Log.Lines);

        // The pump lives in the system layer: a scene change leaves it running.
        h.Runtime.RegisterScene("Outra", s => s.Root("Outra"));
        h.Runtime.LoadScene("Outra");
        scheduler.Schedule(new Notification("Outra", "", "", "", h.Runtime.Clock.Now.AddSeconds(10), TimeSpan.Zero), "daily_channel");
        // Due after 10 seconds, but seen at the pump's next look, which can be up to a minute
        // away; 61 seconds are sure to include one.
        h.Seconds(61);
        Assert.Equal("Outra", h.Runtime.SceneName);
        Assert.Equal(["Momento da Palavra", "Outra"], display.ShowCalls.Select(c => c.Title));
    }

    [Fact]
    public void In_a_window_a_due_reminder_waits_for_the_first_frame_and_is_shown_on_the_one_it_asks_for_next()
    {
        ScheduleReminder(granted: true);
        var display = new FakeDisplay();
        var h = new Headless(s => s.Root("Tela"), now: Fire.AddSeconds(5));
        var scheduler = new DesktopNotificationScheduler(_dir.Path, display, new DesktopPermissions(_dir.Path, "Veridan"),
            report: h.Runtime.Log.Service, clock: () => h.Runtime.Clock.Now);
        NotificationPump.Attach(h.Runtime, scheduler, inline: true, afterFirstFrame: true);

        h.Frames(1);
        Assert.Empty(display.ShowCalls);
        // Without this a window with nothing to draw could put off its next frame, and the late
        // reminder with it.
        Assert.True(h.Runtime.NextFrameDue <= h.Runtime.Time.Time, "the first frame asks for the next one at once");
        h.Frames(1);
        Assert.Equal("Momento da Palavra", Assert.Single(display.ShowCalls).Title);
        h.Seconds(30);
        Assert.Single(display.ShowCalls); // then once a minute, as ever
    }

    [Theory]
    [InlineData(true, "shown")]
    [InlineData(false, "withheld")] // a denied permission: the occurrence is spent, nothing shows
    public async Task The_notify_command_delivers_what_is_due_and_exits_before_any_window(bool granted, string what)
    {
        // The refusal is stored too, so the started process finds it in the data directory and
        // does not ask.
        ScheduleReminder(granted);
        var dll = Path.Combine(AppContext.BaseDirectory, "Veridan.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--notificar", "--headless", "--data-dir", _dir.Path, "--now", "2026-03-01T10:00:05" })
            psi.ArgumentList.Add(a);
        var p = await Veridan.Tests.Engine.AppRun.ToEnd(psi, 60);

        Assert.True(p.Code == 0, p.Err);
        Assert.Equal($"notification {what}: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00", p.Out.Trim());
        // Read back with a permission that is granted, as the schedule is the same in both cases:
        // one entry, moved on to the next day at 10:00.
        var next = new DesktopNotificationScheduler(_dir.Path, new FakeDisplay(), new FixedPermissions(true)).Pending();
        Assert.Equal(Fire.AddDays(1), Assert.Single(next).Notification.FireTime);
        Assert.False(File.Exists(Path.Combine(_dir.Path, "veridan.log"))); // no runtime was started
    }
}
