using System.Globalization;
using System.Text;

namespace Veridan.Desktop.Services;

/// <summary>
/// The texts of the files that hand a daily job to the system: a systemd user service and its timer, or an XDG
/// autostart entry. Command lines are quoted by each format's own rules, so a path with spaces, quotes, "%" or "$"
/// reaches the program as it is and never as syntax.
/// </summary>
public static class UnitFiles
{
    public static string Service(DailyJob job) => $"""
        [Unit]
        Description={Line(job.Description)}

        [Service]
        Type=oneshot
        ExecStart={SystemdCommand(job.Command)}
        # A notification service that was not up yet: try again a little later.
        Restart=on-failure
        RestartSec=10min

        """;

    public static string Timer(DailyJob job, TimeSpan timeOfDay) => $"""
        [Unit]
        Description={Line(job.Description)}

        [Timer]
        OnCalendar=*-*-* {timeOfDay.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture)}
        # A run missed while the computer was off happens at the next start.
        Persistent=true

        [Install]
        WantedBy=timers.target

        """;

    public static string Autostart(DailyJob job) => $"""
        [Desktop Entry]
        Type=Application
        Name={Line(job.Description)}
        Exec={DesktopEntryCommand(job.Command)}
        NoDisplay=true
        Terminal=false
        X-GNOME-Autostart-enabled=true

        """;

    /// <summary>ExecStart: every word in double quotes with "\" and quotes escaped; "%" and "$" doubled, which systemd
    /// would otherwise expand as specifiers and variables.</summary>
    public static string SystemdCommand(IReadOnlyList<string> command) => Quote(command, static (sb, c) => _ = c switch
    {
        '\\' => sb.Append(@"\\"),
        '"' => sb.Append("\\\""),
        '%' => sb.Append("%%"),
        '$' => sb.Append("$$"),
        _ => sb.Append(c),
    });

    /// <summary>Exec of a desktop entry: every word in double quotes with the four reserved characters escaped, "%"
    /// doubled, then every backslash doubled again for the key's string value.</summary>
    public static string DesktopEntryCommand(IReadOnlyList<string> command) => Quote(command, static (sb, c) => _ = c switch
    {
        '\\' => sb.Append(@"\\\\"),
        '"' or '`' or '$' => sb.Append(@"\\").Append(c),
        '%' => sb.Append("%%"),
        _ => sb.Append(c),
    });

    /// <summary>Every word in double quotes, separated by spaces, each character written by <paramref name="escape"/>.</summary>
    static string Quote(IReadOnlyList<string> command, Action<StringBuilder, char> escape)
    {
        var sb = new StringBuilder();
        foreach (var word in command)
        {
            CheckWord(word);
            if (sb.Length > 0) sb.Append(' ');
            sb.Append('"');
            foreach (char c in word) escape(sb, c);
            sb.Append('"');
        }
        return sb.ToString();
    }

    static void CheckWord(string word)
    {
        // Neither format can carry a line break or other control character in a command line.
        foreach (char c in word)
            if (char.IsControl(c)) throw new ArgumentException($"a command word holds a control character: {word.ReplaceLineEndings(" ")}");
    }

    static string Line(string text) => text.ReplaceLineEndings(" ");
}
