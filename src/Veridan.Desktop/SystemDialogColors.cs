using Veridan.Engine;

namespace Veridan.Desktop;

/// <summary>
/// The look the system's own dialogs share (the share sheet, the permission question): the desktop's, not the app's,
/// so they read the same over any screen and in either of its colour modes.
/// </summary>
internal static class SystemDialogColors
{
    public static readonly Color Scrim = new(0.06f, 0.07f, 0.1f, 0.5f);
    public static readonly Color Surface = Color.Hex("#FFFFFF");
    public static readonly Color Ink = Color.Hex("#1F2430");
    public static readonly Color Muted = Color.Hex("#5B6275");
    public static readonly Color Accent = Color.Hex("#3B6FD8");
    public static readonly Color AccentSoft = Color.Hex("#E6ECFA");
    public static readonly Color Soft = Color.Hex("#ECEEF3");
}
