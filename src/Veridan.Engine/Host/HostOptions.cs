using System.Globalization;

namespace Veridan.Engine.Host;

/// <summary>
/// The command line: --headless, --data-dir DIR, --now TIME, --scene NAME, --script FILE, the app's own flags (options
/// without a value) and app settings (--name VALUE).
/// </summary>
public sealed class HostOptions
{
    public bool Headless;
    public string? DataDir;
    public DateTime? Now;
    public string? Scene;
    public string? Script;
    public readonly Dictionary<string, string> Settings = new(StringComparer.Ordinal);
    public readonly HashSet<string> Flags = new(StringComparer.Ordinal);

    const string HeadlessFlag = "headless";

    /// <summary>
    /// The range a fixed start time may take. The clock runs on from it for as long as the run lasts, and apps count
    /// days ahead of it (the next reminder, a daily repeat): a year of room at the end of the calendar, a day at its
    /// start, keeps that arithmetic inside what a date can hold.
    /// </summary>
    public static readonly DateTime EarliestStart = DateTime.MinValue.AddDays(1);
    public static readonly DateTime LatestStart = new(9998, 12, 31, 23, 59, 59);

    public static bool TryParse(string[] args, out HostOptions options, out string error) =>
        TryParse(args, [], out options, out error);

    /// <summary>
    /// Parses the host's options and the app's <paramref name="appFlags"/>, which take no value; anything else of the
    /// form --name takes the next argument.
    /// </summary>
    public static bool TryParse(string[] args, IReadOnlyCollection<string> appFlags, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3) { error = $"unexpected argument '{a}'"; return false; }
            var name = a[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq > 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            if ((name == HeadlessFlag || appFlags.Contains(name)) && value == null)
            {
                if (name == HeadlessFlag) options.Headless = true;
                options.Flags.Add(name);
                continue;
            }
            if (value == null)
            {
                if (i + 1 >= args.Length) { error = $"--{name} needs a value"; return false; }
                value = args[++i];
            }
            switch (name)
            {
                case "data-dir": options.DataDir = value; break;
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
