using System.Globalization;
using System.Diagnostics;
using System.Text.Json;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;
using Veridan.Opcoes;
using Xunit;
using Veridan.Desktop;
using Veridan.Desktop.Notifications;

namespace Veridan.Tests.Opcoes;

/// <summary>
/// The real path: a private session bus with the dunst notification daemon on it, reached over D-Bus. Skipped where
/// no display, bus or daemon can be had (the CI runs it under xvfb-run).
/// </summary>
public class DesktopNotificationDaemonTests
{
    [SkippableFact]
    public void A_reminder_scheduled_before_a_restart_is_shown_by_the_daemon_and_closed_by_cancel_all()
    {
        using var daemon = NotificationDaemon.StartOrSkip();
        using var dir = new TempDataDir();
        var log = new List<string>();
        var report = new List<string>();
        DesktopNotificationScheduler Scheduler() => new(dir.Path,
            new DBusNotificationDisplay("Veridan", busAddress: daemon.Environment["DBUS_SESSION_BUS_ADDRESS"], log: log.Add),
            new DesktopPermissions(dir.Path, "Veridan"), report: report.Add, log: log.Add);

        var permissions = new DesktopPermissions(dir.Path, "Veridan") { Prompt = (_, allow) => allow(true) };
        var morning = new DateTime(2026, 3, 1, 9, 0, 0);
        Assert.True(DailyNotification.Toggle(false, Scheduler(), permissions, morning));

        var result = Scheduler().DeliverDue(morning.AddHours(1).AddSeconds(5)); // after a restart
        Assert.True(result.Shown == 1, string.Join("\n", log));
        Assert.True(daemon.WaitForCount("displayed", 1), "the daemon shows nothing");
        Assert.Equal(new DateTime(2026, 3, 2, 10, 0, 0), Scheduler().Pending()[0].Notification.FireTime);

        Scheduler().CancelAll();
        Assert.True(daemon.WaitForCount("displayed", 0), "the notification is still shown");
        Assert.Contains(daemon.History(), n => n is ("Veridan", "Momento da Palavra"));
        Assert.Empty(log);
        Assert.Equal(4, report.Count); // scheduled, shown, cancelled, closed
    }

    /// <summary>A session bus and a dunst on it, both ended on Dispose.</summary>
    sealed class NotificationDaemon : IDisposable
    {
        // Generous: a loaded machine may take seconds to start a daemon; a check that holds returns at once.
        static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
        readonly List<Process> _processes = [];
        readonly TempDataDir _config = new();
        PrivateBus? _bus;

        public Dictionary<string, string> Environment { get; } = new();

        public static NotificationDaemon StartOrSkip()
        {
            var display = System.Environment.GetEnvironmentVariable("DISPLAY");
            Skip.If(string.IsNullOrEmpty(display), "no X display for the notification daemon (run under xvfb-run)");
            foreach (var tool in (string[])["dbus-daemon", "dunst", "dunstctl"])
                Skip.If(FindOnPath(tool) == null, $"{tool} is not installed");

            var daemon = new NotificationDaemon();
            try
            {
                daemon.Start(display!);
                return daemon;
            }
            catch
            {
                daemon.Dispose();
                throw;
            }
        }

        void Start(string display)
        {
            // A bus of our own without service directories: nothing on it is started by activation behind our back.
            _bus = PrivateBus.StartOrSkip();
            Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address;
            Environment["DISPLAY"] = display;

            // Our own settings, so the user's stay out of it; and no notification expires by itself: only the
            // scheduler's own close may take one off the screen, however long a busy machine makes the test take.
            var config = _config.File("dunstrc");
            File.WriteAllText(config, """
                [urgency_low]
                    timeout = 0
                [urgency_normal]
                    timeout = 0
                [urgency_critical]
                    timeout = 0
                """);
            Launch("dunst", ["-config", config]);
            Skip.IfNot(Poll(() => Dunstctl("is-paused").Succeeded), "dunst did not come up on the bus");
        }

        public bool WaitForCount(string which, int count) =>
            Poll(() => Dunstctl("count", which) is { Succeeded: true } r && r.Output.Trim() == count.ToString(CultureInfo.InvariantCulture));

        /// <summary>(app name, title) of every notification in the daemon's history.</summary>
        public List<(string App, string Title)> History()
        {
            CommandResult r = default;
            Assert.True(Poll(() => (r = Dunstctl("history")).Succeeded), r.Error ?? r.ErrorOutput);
            using var doc = JsonDocument.Parse(r.Output);
            var list = new List<(string, string)>();
            foreach (var n in doc.RootElement.GetProperty("data")[0].EnumerateArray())
                list.Add((n.GetProperty("appname").GetProperty("data").GetString()!,
                          n.GetProperty("summary").GetProperty("data").GetString()!));
            return list;
        }

        // dunstctl is a shell script around dbus-send: on a loaded machine one call alone can take seconds.
        CommandResult Dunstctl(params string[] args) =>
            ExternalCommand.Run("dunstctl", args, Environment, TimeSpan.FromSeconds(10));

        Process Launch(string program, string[] args)
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            foreach (var (k, v) in Environment) info.Environment[k] = v;
            var p = Process.Start(info)!;
            _processes.Add(p);
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            return p;
        }

        /// <summary>Retries a quick check for at most <see cref="Bound"/> in all.</summary>
        static bool Poll(Func<bool> done)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < Bound)
            {
                if (done()) return true;
                Thread.Sleep(100);
            }
            return false;
        }

        static string? FindOnPath(string tool) =>
            (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

        public void Dispose()
        {
            // The daemon first, then its bus.
            for (int i = _processes.Count - 1; i >= 0; i--)
            {
                var p = _processes[i];
                try
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    p.WaitForExit(Bound);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            _bus?.Dispose();
            _config.Dispose();
        }
    }
}
