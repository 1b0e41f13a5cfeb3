namespace Veridan;

/// <summary>Where the dictionary database is downloaded from.</summary>
public static class DicAddress
{
    /// <summary>The command-line setting that names the address (--dicionario-url URL).</summary>
    public const string SettingName = "dicionario-url";

    /// <summary>The environment variable read when the setting is absent.</summary>
    public const string EnvironmentVariable = "VERIDAN_DICIONARIO_URL";

    /// <summary>
    /// The setting, else the environment variable, else the sample database shipped beside the app as a file: URL,
    /// so the screen works offline out of the box. Empty values count as absent.
    /// </summary>
    public static string Resolve(IReadOnlyDictionary<string, string> settings, Func<string, string?> environment, string baseDirectory)
    {
        if (settings.TryGetValue(SettingName, out string? configured) && !string.IsNullOrWhiteSpace(configured))
            return configured.Trim();
        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return fromEnvironment.Trim();
        return new Uri(Path.Combine(Path.GetFullPath(baseDirectory), "data", "dicionario.txt")).AbsoluteUri;
    }

    /// <summary>The address this process uses.</summary>
    public static string Resolve(IReadOnlyDictionary<string, string> settings) =>
        Resolve(settings, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
}
