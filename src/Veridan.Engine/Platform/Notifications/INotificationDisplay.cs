namespace Veridan.Engine.Platform.Notifications;

/// <summary>The desktop's notification service, which puts a notification on screen now.</summary>
public interface INotificationDisplay
{
    /// <summary>
    /// Identifies the running service instance (its session). The service numbers its notifications afresh in every
    /// session, so ids kept from another session may belong to someone else's notification and are never used again.
    /// </summary>
    string Session { get; }

    /// <summary>
    /// Shows the notification, replacing the one shown as <paramref name="replacesId"/> (0: none), and gives the
    /// service's id for it. False when the service is missing or refused; the display logs why.
    /// </summary>
    bool TryShow(Notification notification, NotificationChannel channel, uint replacesId, out uint shownId);

    /// <summary>Closes a notification that this display showed; a notification already gone is no fault.</summary>
    void Close(uint shownId);
}
