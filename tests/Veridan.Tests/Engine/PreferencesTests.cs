using Veridan.Engine;

namespace Veridan.Tests.Engine;

public class PreferencesTests
{
    [Fact]
    public void Entries_persist_across_instances()
    {
        using var dir = new TempDir();
        var p = new Preferences(dir.Path);
        p.SetString("UltimaLeitura", "42|3");
        p.SetInt("Graça", 1);
        Assert.True(p.HasKey("Graça"));

        var again = new Preferences(dir.Path);
        Assert.Equal("42|3", again.GetString("UltimaLeitura"));
        Assert.Equal(1, again.GetInt("Graça"));
        Assert.False(again.HasKey("outra"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("\0\0\0")]
    [InlineData("{\"Strings\": 5}")]
    public void A_corrupt_store_is_set_aside_and_read_as_empty(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, Preferences.FileName), content);
        var log = new PlatformLog(null, echoToStderr: false);
        var p = new Preferences(dir.Path, log);
        Assert.False(p.HasKey("UltimaLeitura"));
        Assert.Single(log.Lines);
        var aside = Directory.GetFiles(dir.Path, Preferences.FileName + ".ilegivel-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        p.SetString("a", "b");
        Assert.Equal("b", new Preferences(dir.Path).GetString("a"));
    }
}
