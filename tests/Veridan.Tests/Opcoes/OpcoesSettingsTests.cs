/*
 * Checks how OpcoesSettings.Load treats configuracoes.json: missing, partly filled, invalid, or
 * not an ordinary file at all. LoadWith writes the given text into a fresh directory and returns
 * the settings together with the log lines. The rule throughout is that a file is taken whole or
 * not at all: a bad one gives the Defaults instance and a single log line, and nothing is thrown.
 */
using Xunit;
using Veridan.Opcoes;

namespace Veridan.Tests.Opcoes;

public class OpcoesSettingsTests
{
    /// <summary>
    /// null means that no file is written, which differs from an empty text. The directory is
    /// deleted on return, after Load has finished.
    /// </summary>
    static (OpcoesSettings Settings, List<string> Log) LoadWith(string? fileText)
    {
        using var dir = new TempDataDir();
        if (fileText != null) File.WriteAllText(dir.File(OpcoesSettings.FileName), fileText);
        var log = new List<string>();
        return (OpcoesSettings.Load(dir.Path, log.Add), log);
    }

    [Fact]
    public void Without_a_file_the_defaults_hold_silently()
    {
        var (s, log) = LoadWith(null);
        // Same, not Equal: the shared Defaults instance itself comes back.
        Assert.Same(OpcoesSettings.Defaults, s);
        Assert.Equal("contato@veridan.app", s.Contato);
        Assert.Equal("https://play.google.com/store/apps/details?id=app.veridan", s.LinkLoja);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("""{ "contato": "fale@exemplo.com.br" }""",
        "fale@exemplo.com.br", "https://play.google.com/store/apps/details?id=app.veridan")]
    [InlineData("""{ "lojaEsquema": "HTTP", "lojaHost": "loja.exemplo.com", "lojaPacote": "br.com.exemplo.app_2" }""",
        "contato@veridan.app", "http://loja.exemplo.com/store/apps/details?id=br.com.exemplo.app_2")]
    [InlineData("""
        // comments, trailing commas and unknown keys are tolerated
        { "contato": "a.b+c@d.org", "outra": 1, }
        """, "a.b+c@d.org", "https://play.google.com/store/apps/details?id=app.veridan")]
    public void A_file_overrides_the_keys_it_holds(string file, string contato, string link)
    {
        var (s, log) = LoadWith(file);
        Assert.Equal(contato, s.Contato);
        Assert.Equal(link, s.LinkLoja);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("{ \"contato\": ")]                                   // not JSON
    [InlineData("[\"contato\"]")]                                     // not an object
    [InlineData("""{ "contato": 42 }""")]                             // not a string
    [InlineData("""{ "contato": "fale@exemplo.com?cc=outro@x.com" }""")] // would add fields to the mail link
    [InlineData("""{ "contato": "sem-arroba" }""")]
    [InlineData("""{ "contato": "a@b@c.com" }""")]
    [InlineData("""{ "contato": "fale aqui@exemplo.com" }""")]
    [InlineData("""{ "lojaEsquema": "javascript" }""")]
    [InlineData("""{ "lojaHost": "loja.com/caminho" }""")]
    [InlineData("""{ "lojaPacote": "app.veridan&x=1" }""")]
    [InlineData("""{ "lojaPacote": "semponto" }""")]
    [InlineData("""{ "contato": "ok@exemplo.com", "lojaHost": "" }""")] // one bad value discards the whole file
    [InlineData("""{ "contato": "fale@exemplo.com\n" }""")]           // "$" alone would let a final line feed through
    [InlineData("""{ "lojaPacote": "app.veridan\n" }""")]
    [InlineData("""{ "lojaHost": "loja.exemplo.com\n" }""")]
    [InlineData("""{ "contato": "fale\t@exemplo.com" }""")]            // a control character anywhere
    [InlineData("""{ "lojaPacote": "app.\u0000veridan" }""")]
    [InlineData("""{ "lojaEsquema": "https\r" }""")]
    public void A_bad_file_gives_the_defaults_and_one_log_line(string file)
    {
        var (s, log) = LoadWith(file);
        Assert.Same(OpcoesSettings.Defaults, s);
        var line = Assert.Single(log);
        Assert.StartsWith("configuracoes.json", line);
    }

    /// <summary>
    /// Names and not paths, since each case is built inside the test's own directory.
    /// </summary>
    public static TheoryData<string> NaoArquivos => new() { "a folder", "a named pipe", "a huge file" };

    [Theory]
    [MemberData(nameof(NaoArquivos))]
    public async Task What_is_no_settings_file_gives_the_defaults_and_one_log_line(string caso)
    {
        using var dir = new TempDataDir();
        var path = dir.File(OpcoesSettings.FileName);
        // The huge file gets its length from SetLength, one byte over the limit, without its
        // content being written out.
        if (caso == "a folder") Directory.CreateDirectory(path);
        else if (caso == "a named pipe") Veridan.Tests.Engine.Fifo.Make(path);
        else using (var f = File.Create(path)) f.SetLength(OpcoesSettings.MaxFileBytes + 1);
        var log = new List<string>();

        // Opening a named pipe that nobody writes to can block for good, so Load runs on another
        // thread and races a delay. If the delay wins, the test fails after 20 seconds and does
        // not hang.
        var load = Task.Run(() => OpcoesSettings.Load(dir.Path, log.Add));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));

        // Awaiting the finished task also brings out an exception thrown inside Load.
        Assert.Same(OpcoesSettings.Defaults, await load);
        Assert.StartsWith("configuracoes.json ilegível", Assert.Single(log));
    }
}
