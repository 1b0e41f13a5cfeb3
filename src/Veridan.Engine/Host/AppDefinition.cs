using Veridan.Engine.Platform;

namespace Veridan.Engine.Host;

/// <summary>
/// What an app brings to the host: who it is (name, title, culture, its own flags, where it keeps its data, the words of
/// the system's dialogs), its scenes and first scene, and how it wires the platform services. The runtime knows none of
/// this until an app tells it.
/// </summary>
public sealed class AppDefinition
{
    /// <summary>The command's name, at the start of every message the host prints ("name: what went wrong").</summary>
    public required string Name;

    /// <summary>The name people see: the window's title and, by default, the data folder's name.</summary>
    public required string Title;

    /// <summary>The culture every thread runs in (case rules, sort order, number formats); empty keeps the system's.</summary>
    public string Culture = "";

    /// <summary>The app's own options without a value (--name), found in <see cref="HostOptions.Flags"/>.</summary>
    public IReadOnlyCollection<string> Flags = [];

    /// <summary>The app's own options that take a value (--name VALUE), found in <see cref="HostOptions.Settings"/>.</summary>
    public IReadOnlyCollection<string> Settings = [];

    /// <summary>What the app's own options mean, for the usage text: ("--name VALUE", "what it does").</summary>
    public IReadOnlyList<(string Option, string Meaning)> Usage = [];

    /// <summary>The option that prints the version and exits.</summary>
    public string VersionFlag = "version";

    /// <summary>The version it prints; null: the entry assembly's informational version.</summary>
    public string? Version;

    /// <summary>The folder under the user's data home; null: <see cref="Title"/>.</summary>
    public string? DataFolder;

    /// <summary>The platform log's file in the data folder; null: <see cref="Name"/> + ".log".</summary>
    public string? LogFile;

    /// <summary>The words of the system's dialogs (share sheet, permission question).</summary>
    public SystemDialogTexts DialogTexts = SystemDialogTexts.English;

    public required string FirstScene;

    /// <summary>
    /// The faces the first scene draws: a window uploads their atlases while it opens and the others one a frame after
    /// its first. Null: every upright face. A face missing here is uploaded by the frame that first draws it.
    /// </summary>
    public IReadOnlyList<Text.FontStyle>? FirstSceneStyles;

    /// <summary>
    /// The largest font size (canvas units per em) the app sets each style in at its usual text size: a window
    /// rasterises each face's atlas at what that comes to in its opening size, and grows it when text is drawn larger.
    /// Null: every atlas at a size that suits large text.
    /// </summary>
    public IReadOnlyList<(Text.FontStyle Style, float Size)>? FontSizes;
    public required Action<Runtime> RegisterScenes;

    /// <summary>Wires the platform services of a runtime before its first scene loads.</summary>
    public Action<Runtime, HostOptions>? ConfigureServices;

    /// <summary>Commands that run instead of the app (one of its flags, say); return an exit code to stop there.</summary>
    public Func<HostOptions, string, int?>? Command;

    public string WindowTitle => Title;
    public OptionSet CommandLine => new() { Flags = Flags, Settings = Settings, VersionFlag = VersionFlag };

    public string VersionText => Version ?? System.Reflection.Assembly.GetEntryAssembly()?
        .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
        .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0";
    public string DataFolderName => DataFolder ?? Title;
    public string LogFileName => LogFile ?? Name + ".log";
}
