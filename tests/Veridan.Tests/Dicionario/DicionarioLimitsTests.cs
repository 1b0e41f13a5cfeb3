/*
 * Checks the limits placed on a dictionary answer: its size in bytes, its number of entries, and
 * markup inside its texts. Answers past a limit must leave the list empty with the no-data panel
 * shown and one line in the log, while tags in an accepted answer must appear as plain characters.
 * DicAddress supplies the size cap from the settings and DicDatabase.Parse applies the entry cap.
 * The last class repeats the size check on the built app, through its command line.
 */
using System.Text;
using Veridan.Engine.Automation;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;
using Xunit;

namespace Veridan.Tests.Dicionario;

/// <summary>What a hostile or runaway dictionary answer does to the screen: it is refused, or shown as plain text.</summary>
public sealed class DicionarioLimitsTests : IClassFixture<LocalHttpServer>
{
    private readonly LocalHttpServer _server;

    public DicionarioLimitsTests(LocalHttpServer server) => _server = server;

    [Fact]
    public void An_answer_past_the_size_cap_shows_no_data_and_logs_one_line()
    {
        using var screen = new DicionarioScreen(_server.BaseUrl + "enorme.txt",
            settings: new Dictionary<string, string> { [DicAddress.LimitSettingName] = "2" });

        screen.UntilLoaded();

        Assert.True(screen.NoDataShown);
        Assert.Empty(screen.Rows);
        Assert.Empty(screen.Screen.ListWord);
        Assert.False(screen.CounterShown);
        // Single also fails on a second line, so a refused answer may log nothing else.
        var line = Assert.Single(screen.Runtime.Log.Lines);
        Assert.Equal($"Dicionário não baixado: the answer is larger than {2 * 1024 * 1024} bytes", line);
    }

    [Theory]
    [InlineData(null, 32L * 1024 * 1024)]
    [InlineData("64", 64L * 1024 * 1024)]
    [InlineData("0", 32L * 1024 * 1024)]
    [InlineData("9999", 32L * 1024 * 1024)]
    [InlineData("dez", 32L * 1024 * 1024)]
    public void The_size_cap_is_a_setting_in_mebibytes_with_a_default_of_32(string? setting, long bytes)
    {
        var settings = new Dictionary<string, string>();
        // A null case leaves the key out altogether, which tests a missing setting and not an
        // empty one.
        if (setting != null) settings[DicAddress.LimitSettingName] = setting;
        // Values out of range or not numeric fall back to 32 MiB, or 33,554,432 bytes; "9999" is
        // not cut down to some highest allowed value.
        Assert.Equal(bytes, DicAddress.MaxBytes(settings));
    }

    static string Entries(int count)
    {
        // An entry is 7 characters, so 8 for each is enough room for the text to be built without
        // growing the buffer.
        var text = new StringBuilder(count * 8);
        for (int i = 0; i < count; i++) text.Append("@p|d|r\n");
        return text.ToString();
    }

    [Theory]
    [InlineData(DicDatabase.MaxEntries, false)]
    [InlineData(DicDatabase.MaxEntries + 1, true)]
    public void More_entries_than_the_cap_are_refused_whole(int count, bool refused)
    {
        var parsed = DicDatabase.Parse(Entries(count), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(refused, parsed.TooMany);
        // Past the cap the list is empty, not cut to the first MaxEntries. The entries are all
        // identical, so the accepted case also shows that repeated words are kept and counted.
        Assert.Equal(refused ? 0 : count, parsed.ListWord.Count);
    }

    [Fact]
    public void An_answer_with_more_entries_than_the_cap_shows_no_data_and_logs_one_line()
    {
        using var dir = new TempDir();
        using var screen = new DicionarioScreen(DicionarioScreen.FileAddress(dir, "muitas.txt", Entries(DicDatabase.MaxEntries + 1)));

        screen.UntilLoaded();

        Assert.True(screen.NoDataShown);
        Assert.Empty(screen.Rows);
        // The download itself succeeded here, so the line differs from the one logged for a failed
        // download.
        Assert.Equal($"Dicionário recusado: mais de {DicDatabase.MaxEntries} entradas", Assert.Single(screen.Runtime.Log.Lines));
    }

    [Fact]
    public void Downloaded_words_descriptions_and_references_are_drawn_as_the_text_they_are()
    {
        // Holds no comma and no '|', which would split it into several references or fields.
        const string Hostil = "Gênesis 1:2<size=1000><color=#FF0000>ENORME";
        using var dir = new TempDir();
        using var screen = new DicionarioScreen(DicionarioScreen.FileAddress(dir, "hostil.txt",
            $"@<b>Abel</b>|Um <i>pastor</i> <size=90>|Gênesis 1:1\n@Abel|Pastor|{Hostil},Gênesis 1:2\n"));
        screen.UntilLoaded();

        screen.Open("<b>Abel</b>");
        var seen = Visibility.Collect(screen.Runtime).Select(s => Visibility.TextOf(s.Object)).OfType<string>().ToList();
        Assert.Contains("<b>Abel</b>", seen);
        Assert.Contains("Um <i>pastor</i> <size=90>", seen);
        // Goes back to the list, since the second word is opened by tapping its row.
        screen.Screen.Voltar();
        screen.Frames(2);

        screen.Open("Abel");
        string page = screen.Screen.ReffsTxt.PlainText;
        Assert.Contains($"({Hostil})", page);
        // The app's own mark is the only markup: it still colours the word in the cited verse.
        var runs = Veridan.Engine.Text.RichText.Parse(screen.Screen.ReffsTxt.Text).Runs;
        // The hostile reference asks for size 1000, so a run of 100 or more would mean that its
        // tag was obeyed.
        Assert.All(runs, r => Assert.True(r.Size == 0 || r.Size < 100, "a downloaded size tag took effect"));
        // The valid reference cites Abel, so its verse must carry the mark; a page with no
        // formatting at all would satisfy the size check alone.
        Assert.Contains(runs, r => r.Italic);
    }
}

/// <summary>The size cap as a user sets it, on the built app's command line.</summary>
public sealed class DicionarioLimitCommandLineTests
{
    [Fact]
    public async Task The_cap_given_on_the_command_line_refuses_a_larger_dictionary()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "grande.txt");
        // Grows to at least 1,572,864 characters: 34,193 entries of 49 bytes in UTF-8, about 1.6
        // MiB. That lies between the caps of 1 and 2 MiB used below, and the entry count must stay
        // within DicDatabase.MaxEntries for the second run to pass.
        var text = new StringBuilder();
        while (text.Length < 1536 * 1024) text.Append("@Palavra|Descrição de uma palavra|Gênesis 1:1\n");
        await File.WriteAllTextAsync(path, text.ToString());
        var url = new Uri(path).AbsoluteUri;

        var refused = await AppRun.Script(Path.Combine(dir.Path, "a"), "until \"Não foi possível baixar o dicionário\" 30\n",
            "--scene", "Dicionario", "--dicionario-url", url, "--limite-dicionario-mib", "1");
        Assert.True(refused.Code == 0, refused.Out + refused.Err);

        // Same file with only the cap raised, so the first refusal can be put down to the size
        // alone.
        var read = await AppRun.Script(Path.Combine(dir.Path, "b"), "until \"Palavras\" 30\n",
            "--scene", "Dicionario", "--dicionario-url", url, "--limite-dicionario-mib", "2");
        Assert.True(read.Code == 0, read.Out + read.Err);
    }
}
