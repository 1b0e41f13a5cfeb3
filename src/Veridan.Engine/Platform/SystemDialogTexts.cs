using System.Globalization;

namespace Veridan.Engine.Platform;

/// <summary>
/// The words of the dialogs that the system layer draws for an app (the share sheet, the permission question), in the
/// app's own language. An app sets them in its definition; these defaults are plain English.
/// </summary>
public sealed record SystemDialogTexts
{
    public static readonly SystemDialogTexts English = new();

    /// <summary>The share sheet's small heading above what is shared.</summary>
    public string ShareHeading { get; init; } = "Share";
    public string Copy { get; init; } = "Copy";
    public string Close { get; init; } = "Close";

    public string Allow { get; init; } = "Allow";
    public string Deny { get; init; } = "Don't allow";

    /// <summary>The question for the notification permission; {0} is the app's name.</summary>
    public string NotificationsQuestion { get; init; } = "Allow {0} to show notifications?";

    /// <summary>The question for any other permission; {0} is the app's name, {1} the permission.</summary>
    public string PermissionQuestion { get; init; } = "Allow {0} to use \"{1}\"?";

    /// <summary>Said by a second start on a data folder that a running copy holds; {0} is the app's name.</summary>
    public string AlreadyOpen { get; init; } = "{0} is already open.";

    /// <summary>Said when the running copy's window was brought forward instead; {0} is the app's name.</summary>
    public string BroughtForward { get; init; } = "{0} is already open: its window was brought forward.";

    public string FormatNotificationsQuestion(string appName) =>
        string.Format(CultureInfo.InvariantCulture, NotificationsQuestion, appName);

    public string FormatPermissionQuestion(string appName, string permission) =>
        string.Format(CultureInfo.InvariantCulture, PermissionQuestion, appName, permission);
}
