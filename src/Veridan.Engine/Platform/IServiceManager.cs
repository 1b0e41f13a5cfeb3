namespace Veridan.Engine.Platform;

/// <summary>What runs the app's daily job while the app itself does not.</summary>
public enum DailyJobState
{
    /// <summary>Nothing is installed.</summary>
    None,
    /// <summary>A change is on its way to the system.</summary>
    Pending,
    /// <summary>The user's service manager runs it at its time, also after a start that missed it.</summary>
    Timer,
    /// <summary>No service manager answered: it runs when the user's session starts.</summary>
    Autostart,
    /// <summary>The system took none of it; only the running app keeps time.</summary>
    Failed,
}

/// <summary>
/// The system's service manager: runs one command of the app every day at a time of day, whether the app runs or not.
/// Calls return at once; the work is done in the background and <see cref="State"/> follows it.
/// </summary>
public interface IServiceManager
{
    DailyJobState State { get; }

    /// <summary>Installs (or moves) the daily job to <paramref name="timeOfDay"/>, local time.</summary>
    void InstallDaily(TimeSpan timeOfDay);

    /// <summary>Stops and removes the daily job.</summary>
    void RemoveDaily();
}
