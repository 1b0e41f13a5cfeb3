using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Desktop.Notifications;

/// <summary>
/// One delivery pass outside the app's window, for the system's timer: shows the notifications that have come due
/// in a data directory and exits.
/// </summary>
public static class NotificationDelivery
{
    public const int Ok = 0;
    /// <summary>A due notification could not be shown (no notification service); it is logged and stays due for the
    /// next pass (the running app's, or the next run of this command).</summary>
    public const int DisplayFailed = 1;
    public const int NoDataDirectory = 2;

    /// <summary>Delivers what is due at <paramref name="now"/>; every action and diagnostic goes to <paramref name="log"/>
    /// as one line. Returns the process exit code.</summary>
    public static int RunOnce(string dataDirectory, DateTime now, TextWriter log, string appName) =>
        RunOnce(dataDirectory, now, log, new DBusNotificationDisplay(appName, log: log.WriteLine), appName);

    /// <summary>The same pass through another display (a recording one for headless runs).</summary>
    public static int RunOnce(string dataDirectory, DateTime now, TextWriter log, INotificationDisplay display,
        string appName)
    {
        if (!Directory.Exists(dataDirectory))
        {
            log.WriteLine($"notification delivery: data directory {dataDirectory} not found");
            return NoDataDirectory;
        }
        Action<string> write = log.WriteLine;
        var permissions = new DesktopPermissions(dataDirectory, appName, write); // no prompt: nobody to ask here
        var scheduler = new DesktopNotificationScheduler(dataDirectory, display, permissions, report: write, log: write,
            clock: () => now);
        var result = scheduler.DeliverDue(now);
        return result.Failed > 0 ? DisplayFailed : Ok;
    }
}
