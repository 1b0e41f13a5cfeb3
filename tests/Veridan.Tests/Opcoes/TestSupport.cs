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

/// <summary>A notification display that records what it was asked to do.</summary>
public sealed class FakeDisplay : INotificationDisplay
{
    uint _next = 100;

    public string Session { get; set; } = "session-1";
    public bool Works { get; set; } = true;
    public List<(string Title, uint Replaces, uint Id)> ShowCalls { get; } = [];
    public List<uint> Closed { get; } = [];

    public bool TryShow(Notification notification, NotificationChannel channel, uint replacesId, out uint shownId)
    {
        shownId = 0;
        if (!Works) return false;
        shownId = replacesId != 0 ? replacesId : _next++;
        ShowCalls.Add((notification.Title, replacesId, shownId));
        return true;
    }

    public void Close(uint shownId) => Closed.Add(shownId);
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
