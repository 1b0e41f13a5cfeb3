namespace Veridan.Engine.Platform.Notifications;

/// <summary>
/// The desktop's notification service, which puts a notification on screen now. Its calls cross to another process,
/// so they are asynchronous: a service that is slow, hung or absent never holds the caller's thread.
/// </summary>
public interface INotificationDisplay
{
    /// <summary>
    /// Identifies the running service instance (its session). The service numbers its notifications afresh in every
    /// session, so ids kept from another session may belong to someone else's notification and are never used again.
    /// </summary>
    string Session { get; }

    /// <summary>
    /// Shows the notification, replacing the one shown as <paramref name="replacesId"/> (0: none), and gives the
    /// service's id for it; null when the service is missing, refused or did not answer in time (the display logs why).
    /// </summary>
    Task<uint?> ShowAsync(Notification notification, NotificationChannel channel, uint replacesId);

    /// <summary>Closes a notification that this display showed; a notification already gone is no fault.</summary>
    Task CloseAsync(uint shownId);

    /// <summary>Raised, on any thread, when the service reports that one of its notifications was closed (dismissed by
    /// the user, expired or closed by a call).</summary>
    event Action<uint>? Closed;
}
