using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Desktop.Notifications;

/// <summary>
/// Shows notifications through the desktop's org.freedesktop.Notifications service on the session bus, using
/// libnotify's notify-send to show and GLib's gdbus to close. Where neither the service nor the tools exist, each
/// attempt is logged and reported as not shown.
/// </summary>
public sealed class FreedesktopNotificationDisplay : INotificationDisplay
{
    const string BusName = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string BusAddressVariable = "DBUS_SESSION_BUS_ADDRESS";
    const string BootIdFile = "/proc/sys/kernel/random/boot_id";

    readonly string _appName;
    readonly string _iconDirectory;
    readonly IReadOnlyDictionary<string, string>? _environment;
    readonly Action<string>? _log;

    /// <param name="appName">The application name the service shows and groups by.</param>
    /// <param name="iconDirectory">Where icon resources are looked up as "name.png" or "name.svg"; by default the
    /// "icons" folder beside the program. A missing icon is left out.</param>
    /// <param name="environment">Variables set for the helper programs, e.g. another session bus's address.</param>
    public FreedesktopNotificationDisplay(string appName, string? iconDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<string>? log = null)
    {
        _appName = appName;
        _iconDirectory = iconDirectory ?? Path.Combine(AppContext.BaseDirectory, "icons");
        _environment = environment;
        _log = log;
        Session = ReadSession();
    }

    public string Session { get; }

    public bool TryShow(Notification notification, NotificationChannel channel, uint replacesId, out uint shownId)
    {
        shownId = 0;
        var args = new List<string>
        {
            "--app-name", _appName,
            "--urgency", channel.Importance >= NotificationImportance.Default ? "normal" : "low",
            "--print-id",
        };
        if (replacesId != 0) args.AddRange(["--replace-id", replacesId.ToString(CultureInfo.InvariantCulture)]);
        if (FindIcon(notification.SmallIcon) is { } small) args.AddRange(["--icon", small]);
        if (FindIcon(notification.LargeIcon) is { } large) args.AddRange(["--hint", "string:image-path:" + large]);
        // "--" keeps a title that starts with "-" from being read as an option.
        args.AddRange(["--", notification.Title, notification.Text]);

        var result = ExternalCommand.Run("notify-send", args, _environment, ExternalCommand.DefaultTimeout);
        if (!result.Succeeded)
        {
            _log?.Invoke($"notification display: not shown, {Describe(result)}");
            return false;
        }
        if (!uint.TryParse(result.Output.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out shownId))
        {
            // Shown, but without an id it can only be left to expire, not closed.
            _log?.Invoke($"notification display: notify-send gave no id (\"{result.Output.Trim()}\")");
            shownId = 0;
        }
        return true;
    }

    public void Close(uint shownId)
    {
        if (shownId == 0) return;
        var result = ExternalCommand.Run("gdbus",
            ["call", "--session", "--dest", BusName, "--object-path", ObjectPath,
             "--method", BusName + ".CloseNotification", shownId.ToString(CultureInfo.InvariantCulture)],
            _environment, ExternalCommand.DefaultTimeout);
        if (!result.Succeeded) _log?.Invoke($"notification display: {shownId} not closed, {Describe(result)}");
    }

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

    /// <summary>The bus address names the session (it carries the bus's guid); the boot id tells reboots apart.</summary>
    string ReadSession()
    {
        var bus = _environment != null && _environment.TryGetValue(BusAddressVariable, out var b)
            ? b
            : Environment.GetEnvironmentVariable(BusAddressVariable) ?? "";
        string boot = "";
        try { if (File.Exists(BootIdFile)) boot = File.ReadAllText(BootIdFile).Trim(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return $"{bus}|{boot}";
    }

    static string Describe(CommandResult r) =>
        r.Error ?? $"exit code {r.ExitCode}: {r.ErrorOutput.Trim()}";
}
