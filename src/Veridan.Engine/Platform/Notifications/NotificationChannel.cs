namespace Veridan.Engine.Platform.Notifications;

/// <summary>How strongly the system presents a channel's notifications, on the phone schedulers' scale.</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>How much of a notification the lock screen shows.</summary>
public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>A named stream of notifications that the user can tell apart from the app's others.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance,
    LockScreenVisibility LockScreenVisibility);
