using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Desktop.Notifications;

/// <summary>
/// A display that puts nothing on the desktop: it hands out ids and remembers which notifications it would have on
/// screen. Headless runs and automation use it, so a script never pops a real notification; what the scheduler did
/// still reaches the log through its report.
/// </summary>
public sealed class RecordingNotificationDisplay : INotificationDisplay
{
    readonly List<(uint Id, string Title)> _onScreen = [];
    uint _nextId = 1;

    public string Session { get; } = "recording|" + Guid.NewGuid().ToString("N");

    /// <summary>The notifications it would show now, oldest first.</summary>
    public IReadOnlyList<(uint Id, string Title)> OnScreen => _onScreen;

    public event Action<uint>? Closed;

    public Task<uint?> ShowAsync(Notification notification, NotificationChannel channel, uint replacesId)
    {
        lock (_onScreen)
        {
            int i = replacesId == 0 ? -1 : _onScreen.FindIndex(n => n.Id == replacesId);
            uint shownId = i >= 0 ? replacesId : _nextId++;
            if (i >= 0) _onScreen[i] = (shownId, notification.Title);
            else _onScreen.Add((shownId, notification.Title));
            return Task.FromResult<uint?>(shownId);
        }
    }

    public Task CloseAsync(uint shownId)
    {
        int removed;
        lock (_onScreen) removed = _onScreen.RemoveAll(n => n.Id == shownId);
        if (removed > 0) Closed?.Invoke(shownId);
        return Task.CompletedTask;
    }
}
