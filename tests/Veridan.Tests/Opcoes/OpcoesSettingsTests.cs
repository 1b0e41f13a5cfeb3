using Xunit;
using Veridan.Opcoes;

namespace Veridan.Tests.Opcoes;

public class OpcoesSettingsTests
{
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
    public void A_bad_file_gives_the_defaults_and_one_log_line(string file)
    {
        var (s, log) = LoadWith(file);
        Assert.Same(OpcoesSettings.Defaults, s);
        var line = Assert.Single(log);
        Assert.StartsWith("configuracoes.json", line);
    }
}
