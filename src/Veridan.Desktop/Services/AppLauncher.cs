using System.Text;

namespace Veridan.Desktop.Services;

/// <summary>
/// The app's entry in the desktop's menu: a desktop entry file in the user's applications folder and its icon in the
/// user's icon theme folder, both under the XDG data home, pointing at this very program.
/// </summary>
/// <param name="Id">The desktop file's id and the icon's name, in reverse-DNS form, e.g. "org.example.App".</param>
/// <param name="Name">The name the menu shows.</param>
/// <param name="GenericName">What kind of program it is ("Web Browser").</param>
/// <param name="Comment">One line the menu shows as a tooltip.</param>
/// <param name="Categories">The menu's categories, e.g. "Education".</param>
/// <param name="IconSvg">The icon to install: an SVG file.</param>
public sealed record AppLauncher(string Id, string Name, string GenericName, string Comment, IReadOnlyList<string> Categories, string IconSvg)
{
    /// <summary>$XDG_DATA_HOME when it is an absolute path, else ~/.local/share.</summary>
    public static string DataHome(Func<string, string?>? environment = null)
    {
        var xdg = (environment ?? Environment.GetEnvironmentVariable)("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    public string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", Id + ".desktop");
    public string IconPath(string dataHome) => Path.Combine(dataHome, "icons", "hicolor", "scalable", "apps", Id + ".svg");

    /// <summary>The desktop entry that starts <paramref name="command"/> (the program, then its arguments).</summary>
    public string Entry(IReadOnlyList<string> command)
    {
        if (command.Count == 0) throw new ArgumentException("no program to start", nameof(command));
        var sb = new StringBuilder();
        sb.Append("[Desktop Entry]\n");
        sb.Append("Type=Application\n");
        sb.Append("Version=1.4\n");
        sb.Append("Name=").Append(Value(Name)).Append('\n');
        sb.Append("GenericName=").Append(Value(GenericName)).Append('\n');
        sb.Append("Comment=").Append(Value(Comment)).Append('\n');
        sb.Append("Icon=").Append(Value(Id)).Append('\n');
        sb.Append("TryExec=").Append(Value(command[0])).Append('\n');
        sb.Append("Exec=").Append(Value(string.Join(' ', command.Select(QuoteArgument)))).Append('\n');
        sb.Append("Terminal=false\n");
        sb.Append("Categories=").Append(string.Concat(Categories.Select(c => Value(c) + ";"))).Append('\n');
        sb.Append("StartupNotify=false\n");
        return sb.ToString();
    }

    /// <summary>Writes the entry and the icon; returns what it wrote.</summary>
    public IReadOnlyList<string> Install(string dataHome, IReadOnlyList<string> command)
    {
        var entry = EntryPath(dataHome);
        var icon = IconPath(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        var svg = File.ReadAllBytes(IconSvg);
        Engine.AtomicFile.WriteAllBytes(icon, svg);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        Engine.AtomicFile.WriteAllText(entry, Entry(command));
        return [entry, icon];
    }

    /// <summary>Removes the entry and the icon; returns what was there to remove.</summary>
    public IReadOnlyList<string> Uninstall(string dataHome)
    {
        var removed = new List<string>();
        foreach (var path in new[] { EntryPath(dataHome), IconPath(dataHome) })
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed.Add(path);
        }
        return removed;
    }

    /// <summary>
    /// One argument of Exec: quoted when it holds anything but plain characters, with '"', '`', '$' and '\' escaped
    /// inside the quotes; '%' is doubled, as field codes start with it.
    /// </summary>
    static string QuoteArgument(string arg)
    {
        if (arg.Any(c => c is '\n' or '\r' or '\0')) throw new ArgumentException("a line break can't go in a desktop entry's command");
        var escaped = arg.Replace("%", "%%");
        bool plain = escaped.Length > 0 && escaped.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '+' or ',' or ':' or '=' or '@' or '%');
        if (plain) return escaped;
        var sb = new StringBuilder("\"");
        foreach (var c in escaped)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A value of a desktop entry key: backslashes, line breaks and tabs escaped.</summary>
    static string Value(string s)
    {
        if (s.Contains('\0')) throw new ArgumentException("a NUL can't go in a desktop entry");
        return s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");
    }
}
