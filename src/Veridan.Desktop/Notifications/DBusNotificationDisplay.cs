using Tmds.DBus.Protocol;
using Veridan.Engine.Platform.Notifications;
using Notification = Veridan.Engine.Platform.Notifications.Notification;

namespace Veridan.Desktop.Notifications;

/// <summary>
/// Shows notifications through the desktop's org.freedesktop.Notifications service, talking to it over the session
/// bus directly: Notify, CloseNotification and the NotificationClosed signal. Every call is asynchronous and bounded
/// by <see cref="CallTimeout"/>; where there is no bus or no service, each attempt is logged and reported as not shown.
/// </summary>
public sealed class DBusNotificationDisplay : INotificationDisplay, IDisposable
{
    const string BusName = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";
    const string BusAddressVariable = "DBUS_SESSION_BUS_ADDRESS";
    const string BootIdFile = "/proc/sys/kernel/random/boot_id";

    /// <summary>The longest any one call to the bus may take before it counts as failed.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    readonly string _appName;
    readonly string _iconDirectory;
    readonly string? _address;
    readonly Action<string>? _log;
    readonly SemaphoreSlim _connecting = new(1, 1);
    DBusConnection? _connection;

    /// <param name="appName">The application name the service shows and groups by.</param>
    /// <param name="iconDirectory">Where icon resources are looked up as "name.png" or "name.svg"; by default the
    /// "icons" folder beside the program. A missing icon is left out.</param>
    /// <param name="busAddress">The session bus; by default the one the environment names.</param>
    public DBusNotificationDisplay(string appName, string? iconDirectory = null, string? busAddress = null,
        Action<string>? log = null)
    {
        _appName = appName;
        _iconDirectory = iconDirectory ?? Path.Combine(AppContext.BaseDirectory, "icons");
        _address = string.IsNullOrEmpty(busAddress) ? Environment.GetEnvironmentVariable(BusAddressVariable) : busAddress;
        _log = log;
        Session = $"{_address}|{ReadBootId()}";
    }

    public string Session { get; }

    public event Action<uint>? Closed;

    public async Task<uint?> ShowAsync(Notification notification, NotificationChannel channel, uint replacesId)
    {
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            if (connection == null) return null;
            MessageBuffer message;
            using (var w = connection.GetMessageWriter())
            {
                w.WriteMethodCallHeader(BusName, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
                w.WriteString(_appName);
                w.WriteUInt32(replacesId);
                w.WriteString(FindIcon(notification.SmallIcon) ?? "");
                w.WriteString(notification.Title);
                w.WriteString(notification.Text);
                w.WriteArray(Array.Empty<string>());
                var hints = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString("urgency");
                w.WriteVariantByte(channel.Importance >= NotificationImportance.Default ? (byte)1 : (byte)0);
                if (FindIcon(notification.LargeIcon) is { } large)
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString("image-path");
                    w.WriteVariantString(large);
                }
                w.WriteDictionaryEnd(hints);
                w.WriteInt32(-1); // the service's own expiry
                message = w.CreateMessage();
            }
            return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32())
                .WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFault(e))
        {
            _log?.Invoke($"notification display: \"{notification.Title}\" not shown ({Describe(e)})");
            Drop();
            return null;
        }
    }

    public async Task CloseAsync(uint shownId)
    {
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            if (connection == null) return;
            MessageBuffer message;
            using (var w = connection.GetMessageWriter())
            {
                w.WriteMethodCallHeader(BusName, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
                w.WriteUInt32(shownId);
                message = w.CreateMessage();
            }
            await connection.CallMethodAsync(message).WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFault(e))
        {
            _log?.Invoke($"notification display: {shownId} not closed ({Describe(e)})");
            Drop();
        }
    }

    /// <summary>The open connection, or a new one with the closed signal watched; null (logged) when there is no bus.</summary>
    async Task<DBusConnection?> ConnectAsync()
    {
        if (Volatile.Read(ref _connection) is { } open) return open;
        if (string.IsNullOrEmpty(_address))
        {
            _log?.Invoke($"notification display: no session bus ({BusAddressVariable} is not set)");
            return null;
        }
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection != null) return _connection;
            var connection = new DBusConnection(_address);
            try
            {
                await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
                await connection.WatchSignalAsync(BusName, ObjectPath, Interface, "NotificationClosed",
                        static (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
                        (Tmds.DBus.Protocol.Notification<uint> n) => { if (n.HasValue) Closed?.Invoke(n.Value); },
                        ObserverFlags.None, false, null)
                    .AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            _connection = connection;
            return connection;
        }
        finally
        {
            _connecting.Release();
        }
    }

    /// <summary>Forgets a connection that failed, so the next call starts a new one.</summary>
    void Drop() => Interlocked.Exchange(ref _connection, null)?.Dispose();

    public void Dispose() => Drop();

    static bool IsBusFault(Exception e) =>
        e is DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException
            or ObjectDisposedException or InvalidOperationException or ArgumentException;

    static string Describe(Exception e) => e is TimeoutException
        ? $"no answer within {CallTimeout.TotalSeconds:0} s"
        : e.Message.ReplaceLineEndings(" ");

    string? FindIcon(string name)
    {
        if (name.Length == 0 || name.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        foreach (var ext in (ReadOnlySpan<string>)[".png", ".svg"])
        {
            var path = Path.Combine(_iconDirectory, name + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The boot id tells reboots apart: notification ids of an earlier boot are never closed.</summary>
    static string ReadBootId()
    {
        try { return File.Exists(BootIdFile) ? File.ReadAllText(BootIdFile).Trim() : ""; }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
