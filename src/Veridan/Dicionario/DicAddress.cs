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

    /// <summary>The command-line setting for the largest answer read, in MiB (--limite-dicionario-mib 64).</summary>
    public const string LimitSettingName = "limite-dicionario-mib";

    /// <summary>The largest answer read when the setting is absent: far above any real dictionary.</summary>
    public const int DefaultLimitMiB = 32;

    /// <summary>The limit's bounds: at least 1 MiB, at most 1 GiB.</summary>
    public const int MaxLimitMiB = 1024;

    /// <summary>The largest dictionary answer this run reads, in bytes; a missing or unusable setting gives the default.</summary>
    public static long MaxBytes(IReadOnlyDictionary<string, string> settings)
    {
        int mib = DefaultLimitMiB;
        if (settings.TryGetValue(LimitSettingName, out string? text)
            && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int asked)
            && asked is >= 1 and <= MaxLimitMiB)
            mib = asked;
        return mib * 1024L * 1024L;
    }
}
