using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Tests.Opcoes;

/// <summary>A fresh data directory, deleted afterwards.</summary>
public sealed class TempDataDir : IDisposable
{
    public TempDataDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "veridan-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A notification display that records what it was asked to do. <see cref="Gate"/>, when set, holds every
/// answer until it is completed (a service that is slow to answer).</summary>
public sealed class FakeDisplay : INotificationDisplay
{
    uint _next = 100;

    public string Session { get; set; } = "session-1";
    public bool Works { get; set; } = true;
    public TaskCompletionSource? Gate { get; set; }
    public List<(string Title, uint Replaces, uint Id)> ShowCalls { get; } = [];
    public List<uint> Closed { get; } = [];

    public event Action<uint>? ClosedByService;

    event Action<uint>? INotificationDisplay.Closed
    {
        add => ClosedByService += value;
        remove => ClosedByService -= value;
    }

    /// <summary>The service says the user dismissed notification <paramref name="id"/>.</summary>
    public void Dismiss(uint id) => ClosedByService?.Invoke(id);

    public async Task<uint?> ShowAsync(Notification notification, NotificationChannel channel, uint replacesId)
    {
        if (Gate is { } gate) await gate.Task;
        if (!Works) return null;
        lock (ShowCalls)
        {
            uint id = replacesId != 0 ? replacesId : _next++;
            ShowCalls.Add((notification.Title, replacesId, id));
            return id;
        }
    }

    public Task CloseAsync(uint shownId)
    {
        lock (Closed) Closed.Add(shownId);
        return Task.CompletedTask;
    }
}

/// <summary>Permissions fixed at one answer.</summary>
public sealed class FixedPermissions(bool granted) : IPermissions
{
    public int Requests { get; private set; }
    public bool IsGranted(string permission) => granted;

    public void Request(string permission, Action<bool>? answered)
    {
        Requests++;
        answered?.Invoke(granted);
    }
}
