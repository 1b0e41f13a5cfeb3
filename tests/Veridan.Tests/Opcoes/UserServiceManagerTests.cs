/*
 * Installs and removes the reminder's daily job through UserServiceManager and checks the files,
 * the systemctl calls and the reported lines. InstallDaily and RemoveDaily return before their
 * work is done, so each test awaits Idle before it looks at results. FakeSystemctl decides which
 * way the job goes: a timer if the manager runs and accepts it, an autostart entry otherwise. The
 * last test uses the real user manager and is skipped where none answers.
 */
using System.Diagnostics;
using Veridan.Desktop.Services;
using Veridan.Engine.Platform;
using Xunit;

namespace Veridan.Tests.Opcoes;

/// <summary>
/// The reminder's daily job in the user's session, against a fake systemctl that records its calls (and answers as a
/// running user manager, or as none), and against the real user manager where one runs.
/// </summary>
public sealed class UserServiceManagerTests : IDisposable
{
    readonly TempDataDir _dir = new();
    readonly List<string> _report = [];
    readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    string Config => _dir.File("config");
    string Calls => _dir.File("systemctl-calls");

    /// <summary>
    /// The command words hold a space, a percent sign, a dollar sign and double quotes on purpose:
    /// unit files and desktop entries escape them differently, and the tests compare the exact
    /// result.
    /// </summary>
    static readonly DailyJob Job = new("veridan-lembrete", "Veridan: lembrete diário",
        ["/opt/Meus Apps/Veridan", "--notificar", "--data-dir", "/home/ana/dados 100%/$HOME \"x\""]);

    /// <summary>A systemctl that writes each call's arguments as a line and answers is-system-running with
    /// <paramref name="state"/> (exit 0 for "running").</summary>
    string FakeSystemctl(string state, int enableExit = 0)
    {
        var path = _dir.File("systemctl");
        // Only the enable call returns enableExit. "disable" does not contain "enable", so it
        // falls through to exit 0, as daemon-reload does.
        File.WriteAllText(path, $"""
            #!/bin/sh
            echo "$*" >> '{Calls}'
            case "$*" in
              *is-system-running*) echo {state}; [ {state} = running ] && exit 0 || exit 1 ;;
              *enable*) exit {enableExit} ;;
            esac
            exit 0
            """);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    UserServiceManager Manager(string systemctl) =>
        new(Job, configHome: Config, systemctl: systemctl, report: _report.Add, log: _log.Add);

    /// <summary>
    /// The script creates the file on its first call, so a missing file means that no call was
    /// made.
    /// </summary>
    string[] CallLines() => File.Exists(Calls) ? File.ReadAllLines(Calls) : [];

    [Fact]
    public async Task With_a_user_manager_a_persistent_timer_runs_this_program_and_turning_off_removes_it()
    {
        var m = Manager(FakeSystemctl("running"));
        Assert.Equal(DailyJobState.None, m.State);

        m.InstallDaily(TimeSpan.FromHours(10));
        Assert.Equal(DailyJobState.Pending, m.State); // the call returned before systemctl ran
        await m.Idle;

        Assert.Equal(DailyJobState.Timer, m.State);
        // The order matters: the manager is asked whether it runs, then told to reload so that it
        // knows the new unit files, and only then asked to enable the timer.
        Assert.Equal(["--user is-system-running", "--user daemon-reload", "--user enable --now veridan-lembrete.timer"], CallLines());
        var units = Path.Combine(Config, "systemd", "user");
        var timer = File.ReadAllText(Path.Combine(units, "veridan-lembrete.timer"));
        Assert.Contains("OnCalendar=*-*-* 10:00:00\n", timer);
        Assert.Contains("Persistent=true\n", timer);
        Assert.Contains("WantedBy=timers.target\n", timer);
        var service = File.ReadAllText(Path.Combine(units, "veridan-lembrete.service"));
        Assert.Contains("Type=oneshot\n", service);
        // systemd expands % and $ in ExecStart, so both are doubled, and inner quotes get a
        // backslash: 100%/$HOME "x" becomes 100%%/$$HOME \"x\". TrimEnd drops the space that keeps
        // the final quote apart from the literal's closing quotes.
        Assert.Contains("""ExecStart="/opt/Meus Apps/Veridan" "--notificar" "--data-dir" "/home/ana/dados 100%%/$$HOME \"x\"" """.TrimEnd() + "\n", service);
        Assert.Equal(["reminder job installed: systemd timer veridan-lembrete.timer 10:00"], _report);
        // No temporary file may be left beside the finished units.
        Assert.Empty(Directory.GetFiles(units, "*.tmp"));

        // A later run finds the timer in place.
        Assert.Equal(DailyJobState.Timer, Manager(FakeSystemctl("running")).State);

        // Clearing the record leaves only the removal's calls for the comparison below.
        File.Delete(Calls);
        m.RemoveDaily();
        await m.Idle;
        Assert.Equal(DailyJobState.None, m.State);
        Assert.Equal(["--user disable --now veridan-lembrete.timer", "--user daemon-reload"], CallLines());
        Assert.Empty(Directory.GetFiles(units));
        Assert.Equal("reminder job removed: veridan-lembrete", _report[^1]);
    }

    [Theory]
    [InlineData("offline", 0)]  // no user manager in this session
    [InlineData("running", 1)]  // a manager that refuses the timer
    public async Task Without_a_manager_that_takes_the_timer_an_autostart_entry_runs_it_at_login(string state, int enableExit)
    {
        var m = Manager(FakeSystemctl(state, enableExit));
        m.InstallDaily(TimeSpan.FromHours(10));
        await m.Idle;

        Assert.Equal(DailyJobState.Autostart, m.State);
        var entry = File.ReadAllText(Path.Combine(Config, "autostart", "veridan-lembrete.desktop"));
        Assert.StartsWith("[Desktop Entry]\nType=Application\n", entry);
        // Desktop entries escape twice: quoting puts one backslash before $ and ", and the string
        // format doubles that backslash. The percent sign is doubled, as it would otherwise begin
        // a field code.
        Assert.Contains("""Exec="/opt/Meus Apps/Veridan" "--notificar" "--data-dir" "/home/ana/dados 100%%/\\$HOME \\"x\\"" """.TrimEnd() + "\n", entry);
        // The units folder may exist after a refused timer, but it must be empty, or the job would
        // be set up in two places.
        Assert.False(Directory.Exists(Path.Combine(Config, "systemd", "user")) &&
                     Directory.GetFiles(Path.Combine(Config, "systemd", "user")).Length > 0);
        Assert.Equal("reminder job installed: autostart veridan-lembrete.desktop", _report[^1]);

        m.RemoveDaily();
        await m.Idle;
        Assert.False(File.Exists(Path.Combine(Config, "autostart", "veridan-lembrete.desktop")));
        Assert.Equal(DailyJobState.None, m.State);
    }

    [Fact]
    public async Task Without_systemctl_at_all_the_autostart_entry_is_written()
    {
        // No file exists at this path, so the program cannot be started at all, unlike the offline
        // case, where it runs and answers.
        var m = Manager(_dir.File("no-such-systemctl"));
        m.InstallDaily(TimeSpan.FromHours(10));
        await m.Idle;
        Assert.Equal(DailyJobState.Autostart, m.State);
        Assert.Contains(_log, l => l.StartsWith("service manager: no user manager answers", StringComparison.Ordinal));
    }

    [Fact]
    public void A_command_word_with_a_line_break_is_refused_by_both_formats()
    {
        // Both formats are read line by line, so a line break would end the command and turn the
        // rest, here [Service], into a line of its own.
        var bad = new DailyJob("x", "x", ["/bin/app", "--data-dir", "/tmp/a\n[Service]"]);
        Assert.Throws<ArgumentException>(() => UnitFiles.Service(bad));
        Assert.Throws<ArgumentException>(() => UnitFiles.Autostart(bad));
    }

    [SkippableFact]
    public async Task The_real_user_manager_takes_the_timer_and_lets_it_go()
    {
        // Going through sh means that a machine without systemctl gives empty output instead of an
        // exception from Process.Start.
        var probe = Process.Start(new ProcessStartInfo("sh", ["-c", "systemctl --user is-system-running 2>/dev/null"])
            { RedirectStandardOutput = true })!;
        var answer = (await probe.StandardOutput.ReadToEndAsync()).Trim();
        await probe.WaitForExitAsync();
        // A degraded manager is running with some failed units and can still take a timer.
        Skip.IfNot(answer is "running" or "degraded", $"no systemd user manager runs here ({(answer.Length > 0 ? answer : "no answer")})");

        // The random suffix keeps this job apart from a real reminder and from other test runs,
        // and /bin/true does nothing if the timer fires.
        var job = Job with { Name = "veridan-teste-" + Guid.NewGuid().ToString("N")[..8], Command = ["/bin/true"] };
        // No config folder or systemctl is passed, so the manager's defaults apply and the job
        // goes into the real session.
        var m = new UserServiceManager(job, report: _report.Add, log: _log.Add);
        try
        {
            m.InstallDaily(TimeSpan.FromHours(10));
            await m.Idle;
            Assert.True(m.State == DailyJobState.Timer, string.Join("\n", _log));
        }
        finally
        {
            // Removal sits in finally so that a failed assertion does not leave the timer in the
            // user's session.
            m.RemoveDaily();
            await m.Idle;
        }
        Assert.Equal(DailyJobState.None, m.State);
        Assert.False(File.Exists(Path.Combine(m.UnitDirectory, job.Name + ".timer")));
    }
}
