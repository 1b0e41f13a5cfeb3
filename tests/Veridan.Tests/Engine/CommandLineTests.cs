/*
 * Tests the command line at two levels. The parser tests call HostOptions.TryParse with the app's
 * option set and look at the error or at the parsed values. The others start the built app through
 * Run, as exit codes, printed text and the absence of a data folder show only in a real process.
 */
using System.Diagnostics;
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

/// <summary>The app's command line: every option is one it knows, and a slip is an error that points at the right one.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Handed to the parser on each call, so that options such as --notificar and --dicionario-url
    /// are known and can be suggested for a typo.
    /// </summary>
    static readonly OptionSet App = VeridanApp.Definition.CommandLine;

    /// <summary>
    /// The rows also fix how values are read: a following option is not swallowed as a value
    /// ("--data-dir --headless" lacks one), and blanks count as empty, whether the value comes
    /// after a space or after "=".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dri", "/tmp/x" }, "unknown option '--data-dri'; did you mean --data-dir?")]
    [InlineData(new[] { "--hedless" }, "unknown option '--hedless'; did you mean --headless?")]
    [InlineData(new[] { "--scnee", "Home" }, "unknown option '--scnee'; did you mean --scene?")]
    [InlineData(new[] { "--notifcar" }, "unknown option '--notifcar'; did you mean --notificar?")]
    [InlineData(new[] { "--dicionario", "http://x" }, "unknown option '--dicionario'; did you mean --dicionario-url?")]
    [InlineData(new[] { "--version" }, "unknown option '--version'; did you mean --versao?")]
    [InlineData(new[] { "--quero-tudo", "1" }, "unknown option '--quero-tudo' (the nearest is")]
    [InlineData(new[] { "-v" }, "unknown option '-v'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    [InlineData(new[] { "--headless=sim" }, "--headless takes no value")]
    [InlineData(new[] { "--now", "amanhã" }, "--now takes a local time like 2024-12-31T09:59:59, not 'amanhã'")]
    public void Unknown_misspelt_and_incomplete_options_are_errors_that_say_what_was_meant(string[] args, string error)
    {
        // Only the start is compared, so a row may stop early: for --quero-tudo the test leaves
        // open which option is named as the nearest.
        Assert.False(HostOptions.TryParse(args, App, out _, out var why));
        Assert.StartsWith(error, why);
    }

    [Fact]
    public void Known_options_land_where_the_app_reads_them()
    {
        // Mixes "--name=value" with "--name value". The app's own values are then looked up by
        // name without the dashes, and its valueless options land in Flags. Help and version only
        // set a property here, so parsing goes on past -h to --versao.
        Assert.True(HostOptions.TryParse(
            ["--headless", "--data-dir=/tmp/d", "--biblia", "/tmp/b.xml", "--dicionario-url", "http://d", "--notificar", "-h", "--versao"],
            App, out var o, out var error), error);
        Assert.True(o.Headless && o.Help && o.Version);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("/tmp/b.xml", o.Settings["biblia"]);
        Assert.Equal("http://d", o.Settings["dicionario-url"]);
        Assert.Contains("notificar", o.Flags);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_prints_every_option_and_exits_0(string flag)
    {
        var (code, output, error) = await Run(flag);
        Assert.True(code == 0, error);
        Assert.StartsWith("usage: veridan [options]", output);
        // The expected names come from the parser's own list, so a new option missing from the
        // help text fails here without a change to the test.
        foreach (var option in HostOptions.KnownOptions(App)) Assert.Contains(option, output);
    }

    [Fact]
    public async Task Versao_prints_the_version_and_a_typo_exits_2_before_anything_starts()
    {
        var (code, output, _) = await Run("--versao");
        Assert.Equal(0, code);
        Assert.Matches(@"^Veridan \d+\.\d+", output);

        using var dir = new TempDir();
        // Only named here, not created, so finding it after the run would mean that the app made
        // it.
        var data = Path.Combine(dir.Path, "dados");
        (code, output, var error) = await Run("--headless", "--data-dir", data, "--scrpit", "x.txt");
        Assert.Equal(2, code);
        // Compared whole, unlike the parser rows: the error output may hold this one message and
        // nothing else but surrounding white space.
        Assert.Equal("veridan: unknown option '--scrpit'; did you mean --script?", error.Trim());
        Assert.False(Directory.Exists(data), "a run stopped by its command line still made its data folder");
    }

    /// <summary>
    /// Goes through Command, not Script, which would add --headless, --data-dir and --script to the
    /// arguments under test.
    /// </summary>
    static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var r = await AppRun.Command(new Dictionary<string, string>(), args);
        return (r.Code, r.Out, r.Err);
    }
}
