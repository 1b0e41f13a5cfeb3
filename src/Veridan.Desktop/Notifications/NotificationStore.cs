using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Desktop.Notifications;

/// <summary>
/// What the desktop scheduler keeps in its file: registered channels, scheduled notifications and the notifications
/// on screen. Fire times are local wall-clock times written without an offset, so a daily notification keeps its
/// hour across a change of the clock.
/// </summary>
internal sealed class NotificationState
{
    public int NextId { get; set; } = 1;
    public List<ChannelEntry> Channels { get; set; } = [];
    public List<PendingEntry> Pending { get; set; } = [];

    /// <summary>The display session in which <see cref="Shown"/> was recorded.</summary>
    public string ShownSession { get; set; } = "";
    public List<ShownEntry> Shown { get; set; } = [];

    /// <summary>Occurrences that a delivery run is showing right now; others leave them alone until it is done.</summary>
    public List<ClaimEntry> Claims { get; set; } = [];
}

/// <summary>
/// A due occurrence taken by one delivery run while it asks the notification service. A claim older than
/// <see cref="DesktopNotificationScheduler.ClaimLifetime"/> belongs to a run that died and is dropped.
/// </summary>
internal sealed class ClaimEntry
{
    public int PendingId { get; set; }
    public string Owner { get; set; } = "";
    public long SinceUtcTicks { get; set; }
}

internal sealed class ChannelEntry
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public int Importance { get; set; }
    public int LockScreenVisibility { get; set; }

    public NotificationChannel ToChannel() =>
        new(Id, Name, Description, (NotificationImportance)Importance, (LockScreenVisibility)LockScreenVisibility);

    public static ChannelEntry From(NotificationChannel c) => new()
    {
        Id = c.Id, Name = c.Name, Description = c.Description,
        Importance = (int)c.Importance, LockScreenVisibility = (int)c.LockScreenVisibility,
    };
}

internal sealed class PendingEntry
{
    public int Id { get; set; }
    public string ChannelId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public string FireTime { get; set; } = "";
    public long RepeatTicks { get; set; }

    public Notification ToNotification() =>
        new(Title, Text, SmallIcon, LargeIcon, NotificationTime.Parse(FireTime), TimeSpan.FromTicks(RepeatTicks));

    public static PendingEntry From(int id, string channelId, Notification n) => new()
    {
        Id = id, ChannelId = channelId, Title = n.Title, Text = n.Text, SmallIcon = n.SmallIcon,
        LargeIcon = n.LargeIcon, FireTime = NotificationTime.Store(n.FireTime), RepeatTicks = n.RepeatInterval.Ticks,
    };
}

/// <summary>A notification on screen, by the display's id, with what it showed (for the report when it is closed).</summary>
internal sealed class ShownEntry
{
    public int PendingId { get; set; }
    public uint DisplayId { get; set; }
    public string ChannelId { get; set; } = "";
    public string Title { get; set; } = "";
    public string FireTime { get; set; } = "";
}

internal static class NotificationTime
{
    const string StoredFormat = "yyyy-MM-ddTHH:mm:ss.FFFFFFF";
    const string ReportFormat = "yyyy-MM-ddTHH:mm:ss";

    public static string Store(DateTime t) => t.ToString(StoredFormat, CultureInfo.InvariantCulture);

    public static DateTime Parse(string s) =>
        DateTime.ParseExact(s, StoredFormat, CultureInfo.InvariantCulture, DateTimeStyles.None);

    public static bool TryParse(string s, out DateTime t) =>
        DateTime.TryParseExact(s, StoredFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);

    public static string Report(DateTime t) => t.ToString(ReportFormat, CultureInfo.InvariantCulture);
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(NotificationState))]
[JsonSerializable(typeof(Dictionary<string, bool>))]
internal sealed partial class PlatformStateJson : JsonSerializerContext;

/// <summary>Reads and writes the scheduler's file; an unreadable file is set aside and counts as empty.</summary>
internal sealed class NotificationStore(string path, Action<string>? log)
{
    public NotificationState Load(DateTime now)
    {
        byte[]? bytes;
        try
        {
            bytes = AtomicFile.TryReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"notification scheduler: {Path.GetFileName(path)} not read ({e.Message})");
            return new NotificationState();
        }
        if (bytes == null) return new NotificationState();
        string? fault;
        try
        {
            var state = JsonSerializer.Deserialize(bytes, PlatformStateJson.Default.NotificationState);
            fault = state == null ? "empty document" : Check(state);
            if (fault == null) return state!;
        }
        catch (JsonException e)
        {
            fault = e.Message;
        }
        var aside = AtomicFile.SetAside(path, now);
        log?.Invoke($"notification scheduler: {Path.GetFileName(path)} unreadable ({fault}); kept as {Path.GetFileName(aside)}, starting empty");
        return new NotificationState();
    }

    /// <summary>False (and logged) when the file could not be written; the old content then stays.</summary>
    public bool TrySave(NotificationState state)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(state, PlatformStateJson.Default.NotificationState));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"notification scheduler: {Path.GetFileName(path)} not written ({e.Message})");
            return false;
        }
    }

    static string? Check(NotificationState s)
    {
        if (s.Channels == null || s.Pending == null || s.Shown == null || s.ShownSession == null) return "missing list";
        s.Claims ??= []; // files written before claims existed
        foreach (var c in s.Claims)
            if (c == null || c.Owner == null) return "incomplete claim";
        foreach (var p in s.Pending)
        {
            if (p == null || p.ChannelId == null || p.Title == null || p.Text == null || p.SmallIcon == null || p.LargeIcon == null)
                return "incomplete notification";
            if (p.FireTime == null || !NotificationTime.TryParse(p.FireTime, out _)) return $"bad fire time in notification {p.Id}";
            if (p.RepeatTicks < 0) return $"negative repeat in notification {p.Id}";
        }
        foreach (var c in s.Channels)
            if (c == null || c.Id == null || c.Name == null || c.Description == null) return "incomplete channel";
        foreach (var sh in s.Shown)
            if (sh == null || sh.ChannelId == null || sh.Title == null || sh.FireTime == null) return "incomplete shown entry";
        return null;
    }
}
