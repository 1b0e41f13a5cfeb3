/*
 * Checks the desktop menu entry in two ways: as text made by AppLauncher.Entry, and as files the
 * built program installs and removes. Unquote reads an Exec line back into arguments, so both
 * tests compare what a desktop would start and not just the spelling. The second test runs the
 * real Veridan.dll through Run and Start with its data folder moved to a temporary one, then
 * starts the program from the installed entry itself.
 */
using System.Diagnostics;
using System.Text;
using Veridan.Desktop.Services;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Opcoes;

/// <summary>"--instalar" puts the program in the desktop's menu, pointing at itself; "--desinstalar" takes it out.</summary>
public class LancadorTests
{
    static readonly AppLauncher Launcher = new("org.example.Test", "Test", "Tester", "Tests things", ["Education", "Utility"], "/dev/null");

    /// <summary>
    /// Plain paths stay bare, while a space or a letter outside ASCII, as in "zé", brings quotes
    /// round that argument alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/opt/app/App" }, "/opt/app/App")]
    [InlineData(new[] { "/home/ana/Meus Programas/Veridan", "--now", "2024-01-01" }, "\"/home/ana/Meus Programas/Veridan\" --now 2024-01-01")]
    [InlineData(new[] { "/usr/bin/dotnet", "/home/zé/app/Veridan.dll" }, "/usr/bin/dotnet \"/home/zé/app/Veridan.dll\"")]
    // Quotes, backticks, dollars and backslashes are escaped inside the quotes; then every backslash once more, as
    // the file's strings escape it before the quoting is read.
    [InlineData(new[] { "/a/\"b\"/`c`/$d/e\\f" }, "\"/a/\\\\\"b\\\\\"/\\\\`c\\\\`/\\\\$d/e\\\\\\\\f\"")]
    // A percent sign would start a field code.
    [InlineData(new[] { "/a/100%/app" }, "/a/100%%/app")]
    public void The_entry_starts_the_program_with_every_argument_quoted_as_desktops_read_them(string[] command, string exec)
    {
        var entry = Launcher.Entry(command);
        var lines = entry.Split('\n');
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Exec=" + exec, lines);
        // Reading the expected text back must give the command again, which guards against an
        // error in the hand-written escapes above.
        Assert.Equal(command, Unquote(exec));
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Icon=org.example.Test", lines);
        Assert.Contains("Categories=Education;Utility;", lines);
        Assert.Contains("Terminal=false", lines);
        // A line feed would end the Exec line and let the rest be read as another line of the
        // entry, so it is refused.
        Assert.Throws<ArgumentException>(() => Launcher.Entry(["/a\nb"]));
    }

    [Fact]
    public async Task The_built_app_installs_an_entry_that_starts_itself_and_uninstalls_it()
    {
        using var home = new TempDir();
        // Sends the installation into the temporary folder, so the menu of whoever runs the tests
        // is left alone.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home.Path };
        var entryPath = Path.Combine(home.Path, "applications", "app.veridan.desktop");
        var iconPath = Path.Combine(home.Path, "icons", "hicolor", "scalable", "apps", "app.veridan.svg");

        var (code, output, error) = await Run(env, "--instalar");
        Assert.True(code == 0, error);
        Assert.Contains($"installed: {entryPath}", output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "icons", "icon_1.svg")), File.ReadAllBytes(iconPath));

        // The menu starts what the entry says: this very program, which answers as itself.
        var entry = File.ReadAllLines(entryPath);
        Assert.Contains("Name=Veridan", entry);
        Assert.Contains("Icon=app.veridan", entry);
        // [5..] drops "Exec=". The first argument is then the program to start and the last one
        // the path of Veridan.dll.
        var exec = Unquote(entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..]);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Veridan.dll"), exec[^1]);
        var started = await Start(exec[0], [.. exec.Skip(1), "--versao"], env);
        Assert.True(started.Code == 0, started.Err);
        Assert.StartsWith("Veridan ", started.Out);

        (code, output, _) = await Run(env, "--desinstalar");
        Assert.Equal(0, code);
        Assert.Contains($"removed: {entryPath}", output);
        Assert.Contains($"removed: {iconPath}", output);
        Assert.False(File.Exists(entryPath) || File.Exists(iconPath));
        (code, output, _) = await Run(env, "--desinstalar");
        // Uninstalling twice is no error: the second run reports that nothing is there and still
        // exits with 0.
        Assert.Equal(0, code);
        Assert.Contains("not installed", output);
    }

    /// <summary>Splits an Exec value as a desktop does: unescape the file's backslashes, then the quoting.</summary>
    static List<string> Unquote(string value)
    {
        // The order matters. The file's \\"b\\" first becomes \"b\", which the loop then reads as
        // "b"; the four backslashes in e\\\\f become two here and one in the loop.
        var s = value.Replace("\\\\", "\\");
        var args = new List<string>();
        var sb = new StringBuilder();
        // any remembers that a quote was seen, so an empty argument written as "" is kept although
        // sb holds nothing.
        bool quoted = false, any = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Inside quotes a backslash makes the next character literal, so an escaped quote does
            // not end the argument.
            if (quoted && c == '\\' && i + 1 < s.Length) { sb.Append(s[++i]); continue; }
            if (c == '"') { quoted = !quoted; any = true; continue; }
            // A space outside quotes ends the argument; several in a row add no empty ones, as sb
            // and any are both reset.
            if (c == ' ' && !quoted) { if (sb.Length > 0 || any) args.Add(sb.ToString()); sb.Clear(); any = false; continue; }
            sb.Append(c);
        }
        if (sb.Length > 0 || any) args.Add(sb.ToString());
        // Comes last, once the arguments are split: %% stands for one percent sign, so
        // /a/100%%/app gives /a/100%/app.
        return args.Select(a => a.Replace("%%", "%")).ToList();
    }

    static Task<(int Code, string Out, string Err)> Run(IReadOnlyDictionary<string, string> env, params string[] args) =>
        Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Veridan.dll"), .. args], env);

    static async Task<(int Code, string Out, string Err)> Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        var r = await AppRun.Program(program, args, env);
        return (r.Code, r.Out, r.Err);
    }
}
