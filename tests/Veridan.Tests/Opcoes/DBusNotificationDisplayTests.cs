/*
 * Puts the D-Bus notification display through three failures: a service that takes the call and
 * does not reply, a bus without the service, and an address where no bus listens. The first runs
 * through scheduler, pump and headless frames, so it also shows what becomes of the reminder; the
 * other two call ShowAsync directly and look at its result and the log. PrivateBus starts a
 * dbus-daemon, gives out its address and kills it on Dispose. Where that cannot be done it throws
 * SkipException, so a test using it has to be a SkippableFact.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Veridan.Desktop.Notifications;
using Veridan.Opcoes;
using Veridan.Tests.Engine;
using Xunit;

namespace Veridan.Tests.Opcoes;

/// <summary>The display against a private session bus on which the notification service is absent or never answers.</summary>
public sealed class DBusNotificationDisplayTests : IDisposable
{
    static readonly DateTime Fire = new(2026, 3, 1, 10, 0, 0);
    readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    void ScheduleDueReminder()
    {
        // This scheduler serves to write the schedule into _dir, where the one under test reads
        // it, so a fake display is enough. Five minutes before ten the next ten o'clock is Fire
        // itself.
        var s = new DesktopNotificationScheduler(_dir.Path, new FakeDisplay(), new FixedPermissions(true));
        DailyNotification.Schedule(s, Fire.AddMinutes(-5));
    }

    [SkippableFact]
    public async Task A_service_that_never_answers_holds_no_frame_and_the_reminder_stays_due()
    {
        using var bus = PrivateBus.StartOrSkip();
        using var service = new DBusConnection(bus.Address);
        await service.ConnectAsync();
        var silent = new SilentService();
        // The handler goes in before the name is requested: once the name is owned calls may
        // arrive, and they must find the silent handler.
        service.AddMethodHandler(silent);
        await service.RequestNameAsync("org.freedesktop.Notifications");
        ScheduleDueReminder();

        // The clock starts five seconds past Fire, so the reminder is due on the very first pass.
        var h = new Headless(s => s.Root("Tela"), now: Fire.AddSeconds(5));
        using var display = new DBusNotificationDisplay("Veridan", busAddress: bus.Address, log: h.Runtime.Log.Write);
        var scheduler = new DesktopNotificationScheduler(_dir.Path, display, new FixedPermissions(true),
            report: h.Runtime.Log.Service, log: h.Runtime.Log.Write, clock: () => h.Runtime.Clock.Now);
        var pump = NotificationPump.Attach(h.Runtime, scheduler);

        // One frame starts the pass. Waiting for Called then proves that the call is really held
        // by the service before the 600 frames run; otherwise they would prove nothing.
        h.Frames(1);
        await silent.Called.Task.WaitAsync(TimeSpan.FromSeconds(10)); // the service holds the Notify call
        h.Frames(600);
        // Ten seconds of frames ran while the call was still unanswered: none of them waited for it.
        Assert.False(pump.Pass!.IsCompleted);

        var result = await pump.Pass.WaitAsync(TimeSpan.FromSeconds(15)); // the display's own bound ends it
        // Nothing shown, nothing withheld, one failed.
        Assert.Equal(new DeliveryResult(0, 0, 1), result);
        Assert.Contains(h.Runtime.Log.Lines, l => l.Contains("not shown (no answer within 5 s)"));
        Assert.Equal(Fire, scheduler.Pending()[0].Notification.FireTime); // still due: the next pass tries again
        silent.Release.TrySetResult();
    }

    [SkippableFact]
    public async Task Without_the_service_on_the_bus_nothing_is_shown_and_the_failure_is_logged()
    {
        using var bus = PrivateBus.StartOrSkip();
        var log = new List<string>();
        using var display = new DBusNotificationDisplay("Veridan", busAddress: bus.Address, log: log.Add);
        var shown = await display.ShowAsync(DailyNotification.Record(Fire), DailyNotification.Channel, 0);
        Assert.Null(shown);
        Assert.Contains(log, l => l.StartsWith("notification display: \"Momento da Palavra\" not shown", StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs no daemon, hence a plain Fact: the socket path lies in the temporary directory and is
    /// not created, so connecting fails.
    /// </summary>
    [Fact]
    public async Task Without_a_session_bus_nothing_is_shown_and_the_failure_is_logged()
    {
        var log = new List<string>();
        using var display = new DBusNotificationDisplay("Veridan", busAddress: "unix:path=" + _dir.File("no-bus"), log: log.Add);
        Assert.Null(await display.ShowAsync(DailyNotification.Record(Fire), DailyNotification.Channel, 0));
        Assert.Single(log);
    }

    /// <summary>Takes every call and never answers it.</summary>
    sealed class SilentService : IPathMethodHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// handler's own TrySetResult call.
        /// </summary>
        public TaskCompletionSource Called { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public async ValueTask HandleMethodAsync(MethodContext context)
        {
            // TrySetResult rather than SetResult, which would throw if a second call came in.
            Called.TrySetResult();
            await Release.Task;
        }
    }
}

/// <summary>A session bus of its own, without service directories, ended on Dispose.</summary>
internal sealed class PrivateBus : IDisposable
{
    readonly Process _daemon;
    readonly TempDataDir _config = new();

    /// <summary>
    /// Any name may be owned under this policy, which lets a test claim the notification service's
    /// name for itself.
    /// </summary>
    const string Config = """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
          "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:tmpdir=/tmp</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    public string Address { get; }

    PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    /// <summary>
    /// The caller owns the returned bus and must dispose it. On both skip paths the config file is
    /// deleted first.
    /// </summary>
    public static PrivateBus StartOrSkip()
    {
        var config = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"veridan-bus-{Guid.NewGuid():N}.conf");
        File.WriteAllText(config, Config);
        Process daemon;
        try
        {
            // With --nofork the started process is the daemon itself, so Kill reaches it;
            // --print-address=1 writes the bus address to standard output.
            daemon = Process.Start(new ProcessStartInfo("dbus-daemon", [$"--config-file={config}", "--nofork", "--print-address=1"])
                { RedirectStandardOutput = true, RedirectStandardError = true })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            File.Delete(config);
            throw new SkipException("dbus-daemon is not installed");
        }
        // Standard error is drained, since a full pipe would block the daemon.
        _ = daemon.StandardError.ReadToEndAsync();
        var line = daemon.StandardOutput.ReadLineAsync();
        // A null line means that the output ended without an address, as when the daemon exits at
        // once.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrEmpty(line.Result))   // generous for a busy machine
        {
            daemon.Kill();
            File.Delete(config);
            throw new SkipException("no session bus could be started");
        }
        File.Delete(config); // read at start
        return new PrivateBus(daemon, line.Result!.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited) _daemon.Kill();
            // Bounded, so that disposing does not hang on a daemon slow to end.
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
        _config.Dispose();
    }
}
