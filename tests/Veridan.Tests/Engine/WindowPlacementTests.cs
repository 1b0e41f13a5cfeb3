/*
 * Checks the choice of window size and place as plain arithmetic, with no window or display. A
 * table of saved placements goes through Choose against two fixed screens, a fresh size and a
 * smallest size. A second test writes a placement to a temporary folder, reads it back, and then
 * puts unusable files in its place.
 */
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

/// <summary>Where the window opens: its last size and place, unless that place is off every screen or the size no longer fits.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// Side by side: Right begins at x = 1920, ends at 3200 and is only 1024 tall. So a 600 wide
    /// window saved at x = 3100 is pulled back to 3200 - 600 = 2600.
    /// </summary>
    static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);
    static readonly (int, int) Fresh = (450, 800), Min = (320, 480);

    static WindowPlacement At(int x, int y, int w, int h) => new() { X = x, Y = y, Width = w, Height = h };

    public static TheoryData<string, WindowPlacement?, int, int, int?, int?> Cases => new()
    {
        { "nothing saved: the fresh size, placed by the desktop", null, 450, 800, null, null },
        { "saved on the first screen: as it was", At(100, 50, 600, 700), 600, 700, 100, 50 },
        { "saved on the second screen: as it was", At(2000, 100, 500, 900), 500, 900, 2000, 100 },
        { "off every screen: the size stays, the place goes", At(5000, 3000, 600, 700), 600, 700, null, null },
        { "above every screen: the place goes", At(100, -2000, 600, 700), 600, 700, null, null },
        { "mostly off the right edge: pulled wholly onto its screen", At(3100, 200, 600, 700), 600, 700, 2600, 200 },
        { "taller than its screen now: as tall as the screen", At(2000, 0, 600, 1400), 600, 1024, 2000, 0 },
        { "smaller than the smallest window: the smallest", At(10, 10, 100, 100), 320, 480, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_was_unless_that_is_off_every_screen(string why, WindowPlacement? saved, int w, int h, int? x, int? y)
    {
        var (width, height, position) = WindowPlacement.Choose(saved, [Left, Right], Fresh, Min);
        Assert.True((w, h) == (width, height), $"{why}: {width}x{height}");
        // No position compares as a pair of nulls, which is how the table writes a place left to
        // the desktop.
        Assert.True((x, y) == (position?.X, position?.Y), $"{why}: at {position}");
    }

    [Fact]
    public void The_place_is_kept_in_the_data_folder_and_a_broken_file_is_ignored()
    {
        using var dir = new TempDir();
        At(120, 80, 640, 900).Save(dir.Path);
        var back = WindowPlacement.Load(dir.Path);
        Assert.Equal(new ScreenRect(120, 80, 640, 900), back?.Rect);

        var log = new List<string>();
        // In turn: cut-off JSON, a negative width, an array instead of an object, and a number too
        // large for an int. Each must give null and one log entry.
        foreach (var broken in new[] { "{", "{\"width\": -5, \"height\": 10}", "[]", "{\"x\": 1e30}" })
        {
            File.WriteAllText(Path.Combine(dir.Path, WindowPlacement.FileName), broken);
            Assert.Null(WindowPlacement.Load(dir.Path, log.Add));
        }
        Assert.Equal(4, log.Count);
        Assert.Null(WindowPlacement.Load(""));
    }
}
