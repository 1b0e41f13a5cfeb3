using Veridan.Engine;

namespace Veridan.Toolkit;

/// <summary>
/// A screen's colours by role. The toolkit's pieces take one so a screen that follows night mode builds them in
/// either theme; <see cref="Day"/> is the default everywhere.
/// </summary>
public sealed record Palette(
    Color Paper, Color Surface, Color SurfaceSunk, Color Ink, Color InkMuted, Color Line,
    Color Accent, Color AccentSoft, Color OnAccent, Color Danger)
{
    public static readonly Palette Day = new(
        Design.Day.Paper, Design.Day.Surface, Design.Day.SurfaceSunk, Design.Day.Ink, Design.Day.InkMuted, Design.Day.Line,
        Design.Day.Accent, Design.Day.AccentSoft, Design.Day.OnAccent, Design.Day.Danger);

    public static readonly Palette Night = new(
        Design.Night.Paper, Design.Night.Surface, Design.Night.SurfaceSunk, Design.Night.Ink, Design.Night.InkMuted, Design.Night.Line,
        Design.Night.Accent, Design.Night.AccentSoft, Design.Night.OnAccent, Design.Night.Danger);
}
