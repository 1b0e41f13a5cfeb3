using System.Globalization;
using System.Text;

namespace Veridan.Engine.Host;

/// <summary>What the host's command line knows beyond its own options: the app's flags and settings and how it is asked for its version.</summary>
public sealed class OptionSet
{
    public static readonly OptionSet HostOnly = new();

    /// <summary>The app's options without a value (--name).</summary>
    public IReadOnlyCollection<string> Flags = [];
    /// <summary>The app's options that take a value (--name VALUE or --name=VALUE).</summary>
    public IReadOnlyCollection<string> Settings = [];
    /// <summary>The option that prints the version and exits.</summary>
    public string VersionFlag = "version";
}

/// <summary>
/// The command line: --headless, --data-dir DIR, --now TIME, --scene NAME, --script FILE, -h/--help, the version flag,
/// the app's own flags (options without a value) and settings (--name VALUE). Anything else is an error that names the
/// nearest known option.
/// </summary>
public sealed class HostOptions
{
    public bool Headless;
    public bool Help;
    public bool Version;
    public string? DataDir;
    public DateTime? Now;
    public string? Scene;
    public string? Script;
    public readonly Dictionary<string, string> Settings = new(StringComparer.Ordinal);
    public readonly HashSet<string> Flags = new(StringComparer.Ordinal);

    const string HeadlessFlag = "headless", HelpFlag = "help";
    static readonly string[] HostValues = ["data-dir", "now", "scene", "script"];

    /// <summary>The host's options, each with what it means, for the usage text.</summary>
    public static readonly (string Option, string Meaning)[] HostUsage =
    [
        ("--headless", "no window; time is virtual, frames of 1/60 s"),
        ("--data-dir DIR", "the data directory (default: the app's folder in $XDG_DATA_HOME, else ~/.local/share)"),
        ("--now TIME", "fixes the local clock's start, e.g. 2024-12-31T09:59:59; it runs on from there"),
        ("--scene NAME", "after the first scene has started, load scene NAME"),
        ("--script FILE", "run an automation script; exit 0 when every step held, 1 otherwise"),
    ];

    /// <summary>
    /// The range a fixed start time may take. The clock runs on from it for as long as the run lasts, and apps count
    /// days ahead of it (the next reminder, a daily repeat): a year of room at the end of the calendar, a day at its
    /// start, keeps that arithmetic inside what a date can hold.
    /// </summary>
    public static readonly DateTime EarliestStart = DateTime.MinValue.AddDays(1);
    public static readonly DateTime LatestStart = new(9998, 12, 31, 23, 59, 59);

    public static bool TryParse(string[] args, out HostOptions options, out string error) =>
        TryParse(args, OptionSet.HostOnly, out options, out error);

    public static bool TryParse(string[] args, IReadOnlyCollection<string> appFlags, out HostOptions options, out string error) =>
        TryParse(args, new OptionSet { Flags = appFlags }, out options, out error);

    public static bool TryParse(string[] args, OptionSet known, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "-h") { options.Help = true; continue; }
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3)
            {
                error = a.StartsWith('-') && a.Length > 1 ? Unknown(a, a.TrimStart('-'), known) : $"unexpected argument '{a}'";
                return false;
            }
            var name = a[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq > 0) { value = name[(eq + 1)..]; name = name[..eq]; }

            bool flag = name == HeadlessFlag || name == HelpFlag || name == known.VersionFlag || known.Flags.Contains(name);
            if (flag)
            {
                if (value != null) { error = $"--{name} takes no value"; return false; }
                if (name == HeadlessFlag) options.Headless = true;
                else if (name == HelpFlag) options.Help = true;
                else if (name == known.VersionFlag) options.Version = true;
                options.Flags.Add(name);
                continue;
            }
            if (!HostValues.Contains(name) && !known.Settings.Contains(name)) { error = Unknown(a, name, known); return false; }
            if (value == null)
            {
                // "--data-dir --headless" forgot the folder; a value that starts with "--" goes as --name=VALUE.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { error = $"--{name} needs a value"; return false; }
                value = args[++i];
            }
            switch (name)
            {
                case "data-dir":
                    if (value.Trim().Length == 0) { error = "--data-dir needs a folder, not an empty text"; return false; }
                    options.DataDir = value;
                    break;
                case "scene": options.Scene = value; break;
                case "script": options.Script = value; break;
                case "now":
                    if (!DateTime.TryParseExact(value, ["yyyy-MM-ddTHH:mm:ss", "yyyy-MM-ddTHH:mm", "yyyy-MM-dd"],
                            CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var now))
                    { error = $"--now takes a local time like 2024-12-31T09:59:59, not '{value}'"; return false; }
                    if (now < EarliestStart || now > LatestStart)
                    {
                        error = $"--now must lie between {EarliestStart:yyyy-MM-dd} and {LatestStart:yyyy-MM-ddTHH:mm:ss}: " +
                                $"the clock runs on from it and dates are counted days ahead, not '{value}'";
                        return false;
                    }
                    options.Now = DateTime.SpecifyKind(now, DateTimeKind.Local);
                    break;
                default: options.Settings[name] = value; break;
            }
        }
        return true;
    }

    /// <summary>Every option the command line knows, as typed: "--headless", "--data-dir", ...</summary>
    public static IEnumerable<string> KnownOptions(OptionSet known) =>
        new[] { HeadlessFlag, HelpFlag, known.VersionFlag }.Concat(HostValues).Concat(known.Flags).Concat(known.Settings)
            .Distinct(StringComparer.Ordinal).Select(n => "--" + n);

    static string Unknown(string typed, string name, OptionSet known)
    {
        // An option cut short ("--dicionario") counts as near as a slip of one letter.
        var (nearest, distance) = KnownOptions(known)
            .Select(o => (Option: o, Distance: name.Length >= 3 && o[2..].StartsWith(name, StringComparison.Ordinal) ? 1 : EditDistance(name, o[2..])))
            .OrderBy(x => x.Distance).ThenBy(x => x.Option, StringComparer.Ordinal).First();
        // A slip of a few letters gets a suggestion; something else entirely gets the way to the list.
        return distance <= Math.Max(2, name.Length / 3)
            ? $"unknown option '{typed}'; did you mean {nearest}?"
            : $"unknown option '{typed}' (the nearest is {nearest}; --help lists them all)";
    }

    /// <summary>Letters to insert, delete, change or swap with a neighbour to turn one word into the other.</summary>
    internal static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>The usage text: the command, the host's options, the version flag, the app's own options, help.</summary>
    public static string Usage(string command, OptionSet known, IEnumerable<(string Option, string Meaning)> appUsage)
    {
        var described = appUsage.ToList();
        // An app option left undescribed is still listed.
        foreach (var name in known.Flags.Concat(known.Settings))
            if (!described.Any(u => u.Option.Split(' ')[0] == "--" + name))
                described.Add(("--" + name + (known.Settings.Contains(name) ? " VALUE" : ""), ""));
        (string Option, string Meaning)[] rows =
            [.. HostUsage, .. described, ("--" + known.VersionFlag, "print the version and exit"), ("-h, --help", "print this help and exit")];
        int width = rows.Max(r => r.Option.Length) + 2;
        var sb = new StringBuilder().Append("usage: ").Append(command).AppendLine(" [options]").AppendLine();
        foreach (var (option, meaning) in rows) sb.Append("  ").AppendLine((option.PadRight(width) + meaning).TrimEnd());
        return sb.ToString();
    }

    /// <summary>The folder <paramref name="folderName"/> in the user's XDG data home, unless --data-dir says otherwise.</summary>
    public string ResolveDataDir(string folderName)
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, folderName);
    }
}
