namespace Veridan.Engine.Platform.Notifications;

/// <summary>The system's local notification scheduler: it keeps scheduled notifications whether the app runs or not.</summary>
public interface INotificationScheduler
{
    /// <summary>Creates the channel, or updates the one with the same id.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a registered channel and returns its id.</summary>
    int Schedule(Notification notification, string channelId);

    /// <summary>Removes every scheduled notification of the app and closes those still shown.</summary>
    void CancelAll();
}

/// <summary>Names of the runtime permissions that the notification services check.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "holds the names of permissions, as the platform names them; not a permission type")]
public static class NotificationPermission
{
    /// <summary>Needed for the system to show the app's notifications.</summary>
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
}
