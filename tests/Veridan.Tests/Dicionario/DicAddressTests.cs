/*
 * Checks where the dictionary address comes from: a non-empty setting, then a non-blank
 * environment variable, then the sample file below the base directory. The second test goes on to
 * read the resolved address through DesktopHttp, so that the resolver's output is known to fit its
 * consumer.
 */
using Veridan.Engine.Platform;
using Veridan.Tests.Engine;
using Veridan.Desktop;

namespace Veridan.Tests.Dicionario;

public sealed class DicAddressTests
{
    [Theory]
    [InlineData("https://exemplo.org/d.txt", "https://outro.org/e.txt", "https://exemplo.org/d.txt")] // the setting wins
    [InlineData(null, "https://outro.org/e.txt", "https://outro.org/e.txt")]                          // then the environment
    [InlineData("", "https://outro.org/e.txt", "https://outro.org/e.txt")]                            // an empty setting is absent
    [InlineData(null, " ", null)]                                                                     // so is a blank variable
    [InlineData(null, null, null)]                                                                    // else the shipped sample
    public void Setting_then_environment_then_the_shipped_sample(string? setting, string? environment, string? expected)
    {
        var settings = new Dictionary<string, string>();
        // A null row leaves the key out, while an empty string is stored under it, so absent and
        // empty settings are both covered.
        if (setting != null) settings[DicAddress.SettingName] = setting;

        // The lookup answers for one variable name only, so a resolver asking for another name
        // would get null and fail the second row.
        string address = DicAddress.Resolve(settings, name => name == DicAddress.EnvironmentVariable ? environment : null, "/opt/veridan");

        Assert.Equal(expected ?? "file:///opt/veridan/data/dicionario.txt", address);
    }

    [Fact]
    public async Task Shipped_sample_address_reads_back_from_a_folder_with_spaces_and_accents()
    {
        using var dir = new TempDir();
        // Spaces and accented letters are escaped in a file URL, so the read succeeds only if the
        // escaping is undone on the way back to a path.
        string baseDirectory = Path.Combine(dir.Path, "pasta com espaço e ação");
        Directory.CreateDirectory(Path.Combine(baseDirectory, "data"));
        File.WriteAllText(Path.Combine(baseDirectory, "data", "dicionario.txt"), "@Abel|Pastor|Gênesis 4:2\n");

        string address = DicAddress.Resolve(new Dictionary<string, string>(), _ => null, baseDirectory);
        HttpResult result = await new DesktopHttp().GetStringAsync(address, CancellationToken.None);

        Assert.StartsWith("file:", address, StringComparison.Ordinal);
        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal("@Abel|Pastor|Gênesis 4:2\n", result.Body);
    }
}
