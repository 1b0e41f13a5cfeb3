using Veridan.Engine.Platform;

namespace Veridan.Desktop.Services;

/// <summary>
/// A service manager that changes nothing on the system: headless runs and automation use it, so a script never
/// installs a timer. It reports what the real one would have done, as the same kind of line.
/// </summary>
public sealed class RecordingServiceManager(string jobName, Action<string>? report) : IServiceManager
{
    public DailyJobState State { get; private set; }

    public void InstallDaily(TimeSpan timeOfDay)
    {
        State = DailyJobState.Timer;
        report?.Invoke($"reminder job installed: systemd timer {jobName}.timer {timeOfDay:hh\\:mm}");
    }

    public void RemoveDaily()
    {
        State = DailyJobState.None;
        report?.Invoke($"reminder job removed: {jobName}");
    }
}
