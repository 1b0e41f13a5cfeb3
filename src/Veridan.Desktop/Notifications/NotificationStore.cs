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
    /// <summary>Hundreds of reminders fit in far less; a larger file is not read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The longest repeat a stored notification may have: a year and a day.</summary>
    public static readonly TimeSpan MaxRepeat = TimeSpan.FromDays(366);

    // The file is there but the last read could not use it (no permission, a failing disk, bytes that could not be
    // moved aside): it may hold good reminders, so it is not written over until a read succeeds again.
    bool _keepFile;

    /// <summary>The schedule on disk; whatever the file's state, an empty schedule rather than an exception.</summary>
    public NotificationState Load(DateTime now)
    {
        string name = Path.GetFileName(path);
        if (!StoreFile.TryReadAllBytes(path, MaxFileBytes, out var bytes, out var readFault, out var reason))
        {
            switch (readFault)
            {
                case ReadFault.Missing:
                    _keepFile = false;
                    return new NotificationState();
                case ReadFault.NotRegular:
                    _keepFile = false;
                    log?.Invoke($"notification scheduler: {name} not read (not a regular file); starting empty");
                    return new NotificationState();
                case ReadFault.TooLarge:
                    return SetAside(now, reason);
                default:
                    _keepFile = true;
                    log?.Invoke($"notification scheduler: {name} not read ({reason}); left as it is");
                    return new NotificationState();
            }
        }
        string? fault;
        try
        {
            var state = JsonSerializer.Deserialize(bytes, PlatformStateJson.Default.NotificationState);
            fault = state == null ? "empty document" : Check(state);
            if (fault == null)
            {
                _keepFile = false;
                return state!;
            }
        }
        catch (JsonException e)
        {
            fault = e.Message;
        }
        return SetAside(now, fault);
    }

    NotificationState SetAside(DateTime now, string fault)
    {
        string name = Path.GetFileName(path);
        try
        {
            var aside = AtomicFile.SetAside(path, now);
            _keepFile = false;
            log?.Invoke($"notification scheduler: {name} unreadable ({fault}); kept as {Path.GetFileName(aside)}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFile = true;
            log?.Invoke($"notification scheduler: {name} unreadable ({fault}) and not moved aside ({e.Message}); starting empty");
        }
        return new NotificationState();
    }

    /// <summary>False (and logged) when the file could not be written; the old content then stays.</summary>
    public bool TrySave(NotificationState state)
    {
        if (_keepFile)
        {
            log?.Invoke($"notification scheduler: {Path.GetFileName(path)} not written: the file that could not be read stays as it is");
            return false;
        }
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
        // Ids are handed out upwards from NextId: room must be left for them.
        if (s.NextId < 0 || s.NextId > int.MaxValue / 2) return $"bad next id {s.NextId}";
        s.Claims ??= []; // files written before claims existed
        foreach (var c in s.Claims)
            if (c == null || c.Owner == null) return "incomplete claim";
        foreach (var p in s.Pending)
        {
            if (p == null || p.ChannelId == null || p.Title == null || p.Text == null || p.SmallIcon == null || p.LargeIcon == null)
                return "incomplete notification";
            if (p.FireTime == null || !NotificationTime.TryParse(p.FireTime, out _)) return $"bad fire time in notification {p.Id}";
            // Repeats are counted on from the fire time in ticks: a bounded repeat keeps that sum from overflowing.
            if (p.RepeatTicks < 0) return $"negative repeat in notification {p.Id}";
            if (p.RepeatTicks > MaxRepeat.Ticks) return $"repeat longer than {MaxRepeat.Days} days in notification {p.Id}";
            if (p.Id <= 0) return $"bad id {p.Id}";
        }
        foreach (var c in s.Channels)
            if (c == null || c.Id == null || c.Name == null || c.Description == null) return "incomplete channel";
        foreach (var sh in s.Shown)
            if (sh == null || sh.ChannelId == null || sh.Title == null || sh.FireTime == null) return "incomplete shown entry";
        return null;
    }
}
