/*
 * Runs one list of patterns through both FontDiscovery.FcMatch and FontConfig.TryMatchAll and
 * requires the same file for each, position by position.
 */
using Veridan.Engine.Text;

namespace Veridan.Tests.Text;

/// <summary>The in-process font configuration picks what its command-line tool picks, for every pattern at once.</summary>
public class FontConfigTests
{
    /// <summary>
    /// Written as family, weight and slant. The unknown family checks that both sides fall back to
    /// the same file.
    /// </summary>
    static readonly string[] Patterns =
    {
        "DejaVu Sans:regular:roman", "DejaVu Sans:bold:italic", "DejaVu Serif:regular:italic", "DejaVu Serif:bold:roman",
        "sans-serif:regular:roman", "serif:bold:roman", "No Such Family At All:regular:roman",
    };

    [SkippableFact]
    public void Each_pattern_gets_the_file_the_command_line_tool_gives()
    {
        var expected = Patterns.Select(FontDiscovery.FcMatch).ToArray();
        Skip.If(expected.All(f => f == null), "no font configuration on this machine");
        Assert.True(FontConfig.TryMatchAll(Patterns, out var files));
        Assert.Equal(expected, files);
    }
}
