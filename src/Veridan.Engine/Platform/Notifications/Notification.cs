namespace Veridan.Engine.Platform.Notifications;

/// <summary>
/// One local notification handed to the scheduler. Icons are resource names (looked up by the display).
/// A zero <see cref="RepeatInterval"/> fires once; any other value repeats at that fixed interval from
/// <see cref="FireTime"/>, which is local wall-clock time.
/// </summary>
public sealed record Notification(
    string Title,
    string Text,
    string SmallIcon,
    string LargeIcon,
    DateTime FireTime,
    TimeSpan RepeatInterval);

/// <summary>A notification waiting in the scheduler, with the id that <see cref="INotificationScheduler.Schedule"/> returned.</summary>
public sealed record PendingNotification(int Id, string ChannelId, Notification Notification);
