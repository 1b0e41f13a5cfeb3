/*
 * Lists font files that may serve a style, best first and lazily, so a caller that stops early
 * skips the remaining lookups. Candidates first asks Matched about each family, then probes known
 * directories for the file names in the style's KnownFiles row. Matched reads a table that
 * FontConfig fills once per process for all eight faces, and runs fc-match when there is no table.
 * A listed file is only a suggestion: FontLibrary loads it and checks its letters, weight and
 * slant.
 */
using System.Diagnostics;
using Veridan.Engine.Widgets;

namespace Veridan.Engine.Text;

/// <summary>
/// Finds font files for the eight faces: first through fontconfig's choice for a few well-covered families, then at the
/// places common systems install them.
/// </summary>
internal static class FontDiscovery
{
    /// <summary>
    /// The last entry is a generic alias, which lets fontconfig offer its configured default after
    /// the named families.
    /// </summary>
    static readonly string[] SansFamilies = { "DejaVu Sans", "Noto Sans", "Liberation Sans", "sans-serif" };
    static readonly string[] SerifFamilies = { "DejaVu Serif", "Noto Serif", "Liberation Serif", "serif" };

    // File names per slot: regular, italic, bold, bold italic (Sans then Serif), in order of preference.
    static readonly string[][] KnownFiles =
    {
        new[] { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf" },
        new[] { "DejaVuSans-Oblique.ttf", "NotoSans-Italic.ttf", "LiberationSans-Italic.ttf", "segoeuii.ttf", "ariali.ttf", "Arial Italic.ttf" },
        new[] { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf" },
        new[] { "DejaVuSans-BoldOblique.ttf", "NotoSans-BoldItalic.ttf", "LiberationSans-BoldItalic.ttf", "segoeuiz.ttf", "arialbi.ttf", "Arial Bold Italic.ttf" },
        new[] { "DejaVuSerif.ttf", "NotoSerif-Regular.ttf", "LiberationSerif-Regular.ttf", "georgia.ttf", "times.ttf", "Georgia.ttf" },
        new[] { "DejaVuSerif-Italic.ttf", "NotoSerif-Italic.ttf", "LiberationSerif-Italic.ttf", "georgiai.ttf", "timesi.ttf", "Georgia Italic.ttf" },
        new[] { "DejaVuSerif-Bold.ttf", "NotoSerif-Bold.ttf", "LiberationSerif-Bold.ttf", "georgiab.ttf", "timesbd.ttf", "Georgia Bold.ttf" },
        new[] { "DejaVuSerif-BoldItalic.ttf", "NotoSerif-BoldItalic.ttf", "LiberationSerif-BoldItalic.ttf", "georgiaz.ttf", "timesbi.ttf", "Georgia Bold Italic.ttf" },
    };

    static string[] KnownDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var dirs = new List<string>
        {
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
            "/usr/share/fonts/dejavu-sans-fonts", "/usr/share/fonts/dejavu-serif-fonts",
            "/usr/share/fonts/truetype/noto", "/usr/share/fonts/noto", "/usr/share/fonts/google-noto",
            "/usr/share/fonts/truetype/liberation", "/usr/share/fonts/truetype/liberation2", "/usr/share/fonts/liberation",
            "/usr/local/share/fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts",
        };
        // GetFolderPath returns an empty string for a folder that doesn't exist; combining that
        // would give a relative path, searched under the current directory.
        if (home.Length > 0)
        {
            dirs.Add(Path.Combine(home, ".local", "share", "fonts"));
            dirs.Add(Path.Combine(home, ".fonts"));
        }
        if (windows.Length > 0) dirs.Add(windows);
        return dirs.ToArray();
    }

    /// <summary>Candidate files for a face, best first; duplicates removed.</summary>
    public static IEnumerable<string> Candidates(FontStyle style)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var families = style.Family == FontFamily.Serif ? SerifFamilies : SansFamilies;
        foreach (var family in families)
        {
            var file = Matched(Pattern(family, style));
            if (file == null) break;            // no fontconfig here: go straight to the known places
            // Fontconfig answers with a near font when a family isn't installed, so several
            // families can yield one file; the set passes it on once.
            if (seen.Add(file)) yield return file;
        }
        // Directory order outranks name order: a later name in an early directory comes before the
        // preferred name in a later one. Subdirectories aren't searched.
        foreach (var dir in KnownDirectories())
        foreach (var name in KnownFiles[style.Slot])
        {
            var file = Path.Combine(dir, name);
            if (File.Exists(file) && seen.Add(file)) yield return file;
        }
    }

    // Every pattern the eight faces may ask for, matched in one go the first time any is asked for.
    static readonly Lazy<Dictionary<string, string?>?> InProcess = new(MatchEveryPattern, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Builds 8 slots × 4 families = 32 patterns. A null table means the library can't be used,
    /// whereas a null value inside it means that one pattern found no file. Threads that ask
    /// meanwhile wait on the Lazy for this single run.
    /// </summary>
    static Dictionary<string, string?>? MatchEveryPattern()
    {
        var patterns = new List<string>();
        for (int slot = 0; slot < 8; slot++)
        {
            var style = FontStyle.FromSlot(slot);
            foreach (var family in style.Family == FontFamily.Serif ? SerifFamilies : SansFamilies)
                patterns.Add(Pattern(family, style));
        }
        if (!FontConfig.TryMatchAll(patterns, out var files)) return null;
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < patterns.Count; i++) map[patterns[i]] = files[i];
        return map;
    }

    /// <summary>The file the font configuration picks for a pattern: asked in-process, else of its command-line tool.</summary>
    static string? Matched(string pattern)
    {
        var map = InProcess.Value;
        // A stored null is returned as the answer, without starting a process.
        if (map != null && map.TryGetValue(pattern, out var file)) return file;
        return FcMatch(pattern);
    }

    /// <summary>
    /// Bold upright "DejaVu Sans" gives "DejaVu Sans:bold:roman". The string is also the table's
    /// key, so filling and lookup must both build it here.
    /// </summary>
    static string Pattern(string family, FontStyle style) =>
        family + (style.Bold ? ":bold" : ":regular") + (style.Italic ? ":italic" : ":roman");

    /// <summary>The file fontconfig picks for a pattern; null when fc-match is missing or fails.</summary>
    internal static string? FcMatch(string pattern)
    {
        var info = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("-f");
        info.ArgumentList.Add("%{file}");
        // As its own list entry, a pattern with spaces reaches the tool as one argument.
        info.ArgumentList.Add(pattern);
        try
        {
            using var p = Process.Start(info);
            if (p == null) return null;
            // Drained in the background, since a child blocked on a full error pipe would never
            // finish the output read below.
            _ = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            // The five seconds count from the end of the output, which has been read by now.
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var file = output.Trim();
            return p.ExitCode == 0 && file.Length > 0 && Path.IsPathRooted(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the tool isn't installed.
            return null;
        }
    }
}
