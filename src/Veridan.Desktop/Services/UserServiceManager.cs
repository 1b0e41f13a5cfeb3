using Veridan.Engine;
using Veridan.Engine.Platform;

namespace Veridan.Desktop.Services;

/// <summary>
/// Hands the app's daily job to the user's session. Where a per-user systemd manager answers, a user service and a
/// persistent timer in "$XDG_CONFIG_HOME/systemd/user" run it at its time (also after a start that missed it); where
/// none answers, an XDG autostart entry runs it when the session starts, and the running app keeps time meanwhile.
/// Files are written atomically and removed cleanly. Every call returns at once: the work runs in order on a
/// background thread (systemctl may be slow) and <see cref="State"/> follows it.
/// <para>
/// Reports one line per outcome: "reminder job installed: systemd timer NAME.timer HH:mm", "reminder job installed:
/// autostart NAME.desktop", "reminder job removed: NAME", "reminder job failed: REASON".
/// </para>
/// </summary>
public sealed class UserServiceManager : IServiceManager
{
    static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);
    static readonly string[] Answering = ["running", "degraded", "starting", "initializing", "maintenance"];

    readonly DailyJob _job;
    readonly string _systemctl;
    readonly Action<string>? _report;
    readonly Action<string>? _log;
    readonly object _gate = new();
    Task _work = Task.CompletedTask;
    volatile DailyJobState _state;

    /// <param name="configHome">The user's XDG config folder; by default $XDG_CONFIG_HOME, else ~/.config.</param>
    /// <param name="systemctl">The systemctl program (a name looked up on PATH, or a path).</param>
    public UserServiceManager(DailyJob job, string? configHome = null, string systemctl = "systemctl",
        Action<string>? report = null, Action<string>? log = null)
    {
        _job = job;
        _systemctl = systemctl;
        _report = report;
        _log = log;
        var config = configHome ?? ConfigHome();
        UnitDirectory = Path.Combine(config, "systemd", "user");
        AutostartDirectory = Path.Combine(config, "autostart");
        _state = File.Exists(TimerPath) ? DailyJobState.Timer
            : File.Exists(AutostartPath) ? DailyJobState.Autostart
            : DailyJobState.None;
    }

    public string UnitDirectory { get; }
    public string AutostartDirectory { get; }
    string ServicePath => Path.Combine(UnitDirectory, _job.Name + ".service");
    string TimerPath => Path.Combine(UnitDirectory, _job.Name + ".timer");
    string AutostartPath => Path.Combine(AutostartDirectory, _job.Name + ".desktop");

    public DailyJobState State => _state;

    /// <summary>The work queued so far, done (for tests and for a command that must not exit before it).</summary>
    public Task Idle { get { lock (_gate) return _work; } }

    public void InstallDaily(TimeSpan timeOfDay) => Queue(() => Install(timeOfDay));

    public void RemoveDaily() => Queue(Remove);

    void Queue(Action work)
    {
        lock (_gate)
        {
            _state = DailyJobState.Pending;
            _work = _work.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    _state = DailyJobState.Failed;
                    _report?.Invoke($"reminder job failed: {e.Message.ReplaceLineEndings(" ")}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, System.Threading.Tasks.TaskScheduler.Default);
        }
    }

    void Install(TimeSpan timeOfDay)
    {
        if (ManagerAnswers())
        {
            Directory.CreateDirectory(UnitDirectory);
            AtomicFile.WriteAllText(ServicePath, UnitFiles.Service(_job));
            AtomicFile.WriteAllText(TimerPath, UnitFiles.Timer(_job, timeOfDay));
            if (Systemctl("daemon-reload") && Systemctl("enable", "--now", _job.Name + ".timer"))
            {
                Delete(AutostartPath);
                _state = DailyJobState.Timer;
                _report?.Invoke($"reminder job installed: systemd timer {_job.Name}.timer {timeOfDay:hh\\:mm}");
                return;
            }
            // The manager took the files but not the timer: fall back to the session's start.
            Delete(TimerPath);
            Delete(ServicePath);
            Systemctl("daemon-reload");
        }
        Directory.CreateDirectory(AutostartDirectory);
        AtomicFile.WriteAllText(AutostartPath, UnitFiles.Autostart(_job));
        _state = DailyJobState.Autostart;
        _report?.Invoke($"reminder job installed: autostart {_job.Name}.desktop");
    }

    void Remove()
    {
        bool hadUnits = File.Exists(TimerPath) || File.Exists(ServicePath);
        if (hadUnits)
        {
            Systemctl("disable", "--now", _job.Name + ".timer"); // a manager that is gone can't run it either
            Delete(TimerPath);
            Delete(ServicePath);
            Systemctl("daemon-reload");
        }
        Delete(AutostartPath);
        _state = DailyJobState.None;
        _report?.Invoke($"reminder job removed: {_job.Name}");
    }

    bool ManagerAnswers()
    {
        var r = ExternalCommand.Run(_systemctl, ["--user", "is-system-running"], null, CommandTimeout);
        if (r.Ran && Array.IndexOf(Answering, r.Output.Trim()) >= 0) return true;
        _log?.Invoke($"service manager: no user manager answers ({r.Error ?? (r.Output.Trim() + " " + r.ErrorOutput.Trim()).Trim()})");
        return false;
    }

    bool Systemctl(params string[] args)
    {
        var r = ExternalCommand.Run(_systemctl, ["--user", .. args], null, CommandTimeout);
        if (!r.Succeeded)
            _log?.Invoke($"service manager: systemctl --user {string.Join(' ', args)} failed ({r.Error ?? $"exit code {r.ExitCode}: {r.ErrorOutput.Trim()}"})");
        return r.Succeeded;
    }

    static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    static string ConfigHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
    }
}
