using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veridan.Engine.Host;

/// <summary>A rectangle of the desktop in screen pixels (a monitor, a window's frame).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The area both rectangles cover; empty (zero width or height) when they do not meet.</summary>
    public ScreenRect Intersect(ScreenRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new ScreenRect(x, y, r - x, b - y) : default;
    }
}

/// <summary>
/// Where the window was when it last closed, kept in the data folder, and where it opens next time: the same size and
/// place when that place is still on one of the screens, else the same size (as far as it fits) wherever the desktop
/// puts a new window.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";

    // Enough of the window on a screen to take hold of it and drag it back.
    const int GrabWidth = 100, GrabHeight = 40;

    [JsonPropertyName("x")] public int X { get; set; }
    [JsonPropertyName("y")] public int Y { get; set; }
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    [JsonPropertyName("maximized")] public bool Maximized { get; set; }

    [JsonIgnore] public ScreenRect Rect => new(X, Y, Width, Height);

    /// <summary>The saved placement, or null when there is none or it can't be read (then the window opens as new).</summary>
    public static WindowPlacement? Load(string dataDirectory, Action<string>? log = null)
    {
        if (dataDirectory.Length == 0) return null;
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllBytes(path), WindowPlacementJson.Default.WindowPlacement);
            if (p is { Width: > 0 and < 100_000, Height: > 0 and < 100_000 } && Math.Abs((long)p.X) < 1_000_000 && Math.Abs((long)p.Y) < 1_000_000)
                return p;
            log?.Invoke($"window: {path} holds no usable size; the window opens as new");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Invoke($"window: cannot read {path} ({e.Message}); the window opens as new");
        }
        return null;
    }

    public void Save(string dataDirectory, Action<string>? log = null)
    {
        if (dataDirectory.Length == 0) return;
        var path = Path.Combine(dataDirectory, FileName);
        try { AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"window: cannot write {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The size to open at and, when the saved place is on a screen, the place: the saved size (else
    /// <paramref name="fresh"/>), no smaller than <paramref name="min"/> and no larger than the screen it opens on.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)? Position) Choose(WindowPlacement? saved, IReadOnlyList<ScreenRect> screens,
        (int Width, int Height) fresh, (int Width, int Height) min)
    {
        var (w, h) = saved is null ? fresh : (saved.Width, saved.Height);
        ScreenRect? home = null;
        if (saved != null)
        {
            // The screen that shows the most of it, if any shows enough to take hold of.
            int best = 0;
            foreach (var s in screens)
            {
                var seen = s.Intersect(saved.Rect);
                if (seen.Width >= Math.Min(saved.Width, GrabWidth) && seen.Height >= Math.Min(saved.Height, GrabHeight) &&
                    (long)seen.Width * seen.Height > best)
                {
                    best = seen.Width * seen.Height;
                    home = s;
                }
            }
        }
        var fit = home ?? (screens.Count > 0 ? screens[0] : (ScreenRect?)null);
        if (fit is { Width: > 0, Height: > 0 } f)
        {
            w = Math.Min(w, f.Width);
            h = Math.Min(h, f.Height);
        }
        w = Math.Max(w, min.Width);
        h = Math.Max(h, min.Height);
        if (home is not { } screen) return (w, h, null);
        // Still on its screen, and wholly on it where the size allows.
        int x = Math.Clamp(saved!.X, screen.X, Math.Max(screen.X, screen.Right - w));
        int y = Math.Clamp(saved.Y, screen.Y, Math.Max(screen.Y, screen.Bottom - h));
        return (w, h, (x, y));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}+{X}+{Y}{(Maximized ? " maximized" : "")}");
}

// Read and written by generated code, so that a trimmed build compiled ahead of time keeps every property.
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
