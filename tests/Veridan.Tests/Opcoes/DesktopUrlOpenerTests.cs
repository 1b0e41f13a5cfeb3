/*
 * Runs DesktopUrlOpener with small shell commands in place of the desktop's opener, to check what
 * reaches the started program and what is logged. Two lists collect the opener's reports: _opened
 * the URLs it tried to open, _log its complaints. Every test awaits OpenAndWatch before looking at
 * them, so the outcome is settled by then.
 */
using Veridan.Engine.Platform;
using Xunit;
using Veridan.Desktop;

namespace Veridan.Tests.Opcoes;

public sealed class DesktopUrlOpenerTests : IDisposable
{
    readonly TempDataDir _dir = new();
    readonly List<string> _opened = [];
    readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The URL is added after the leading arguments, so with "-c", a script and a file name the
    /// shell sees it as $1.
    /// </summary>
    DesktopUrlOpener Opener(string program, params string[] leading) => new(program, leading, _opened.Add, _log.Add);

    static void SkipUnlessShell() => Skip.IfNot(File.Exists("/bin/sh"), "needs /bin/sh");

    [SkippableFact]
    public async Task The_url_reaches_the_opener_whole_as_one_argument()
    {
        SkipUnlessShell();
        // Spaces, quotes, backticks, $(...) and a redirection would all change or run if a shell
        // parsed the URL on the way.
        var url = "mailto:fale@exemplo.com.br?subject=Veridan&body=%0a; echo 'x' `id` $(id) > /dev/null";
        var output = _dir.File("arg.txt");
        // The stand-in opener writes its one argument to a file: "$1" is the URL, "$0" the file.
        await Opener("/bin/sh", "-c", "printf %s \"$1\" > \"$0\"", output).OpenAndWatch(url);

        Assert.Equal(url, File.ReadAllText(output));
        Assert.Equal([url], _opened);
        Assert.Empty(_log);
    }

    [SkippableFact]
    public async Task A_missing_opener_or_a_failing_one_is_logged_and_never_thrown()
    {
        SkipUnlessShell();
        const string url = "https://exemplo.com.br/";
        await Opener(_dir.File("no-such-opener")).OpenAndWatch(url);
        await Opener("/bin/sh", "-c", "echo 'no method available' >&2; exit 3").OpenAndWatch(url);

        // The URL is recorded even when the program could not be started: the list holds attempts,
        // not successes.
        Assert.Equal([url, url], _opened);
        Assert.Equal(2, _log.Count);
        Assert.Contains("could not be started", _log[0]);
        // The last part is what the program wrote to its error stream, without the final newline
        // that echo adds.
        Assert.Equal("url opener: /bin/sh exited with 3 for https://exemplo.com.br/: no method available", _log[1]);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public async Task Only_web_and_mail_links_are_opened(string url)
    {
        // The file appears if the program runs at all, so its absence shows that the link was
        // refused before any start.
        var marker = _dir.File("ran");
        await Opener("/bin/sh", "-c", "touch \"$0\"", marker).OpenAndWatch(url);

        Assert.False(File.Exists(marker));
        Assert.Empty(_opened);
        Assert.Single(_log);
    }
}
