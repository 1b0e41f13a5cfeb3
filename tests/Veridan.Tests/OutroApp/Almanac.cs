using System.Globalization;
using Veridan.Desktop;
using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Platform.Notifications;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.OutroApp;

/// <summary>
/// A second, tiny app on the same runtime, with a name, a culture and a flag of its own: what it shows proves that the
/// runtime and the desktop services carry nothing of the reader. The test assembly starts it as its entry point.
/// </summary>
public static class Almanac
{
    public const string Title = "Almanac";

    /// <summary>"1" in this variable tears the first screen: a component of it throws as it wakes.</summary>
    public const string TornVariable = "ALMANAC_TORN";

    public const string TornMessage = "the almanac's first page is torn";

    public static AppDefinition Definition => new()
    {
        Name = "almanac",
        Title = Title,
        Culture = "en-GB",
        Flags = ["wave"],
        FirstScene = "Start",
        RegisterScenes = rt => rt.RegisterScene("Start", Build),
        ConfigureServices = (rt, _) =>
        {
            rt.Platform.Share = new SystemShareSheet(rt);
            rt.Platform.Permissions = new DesktopPermissions(rt.DataDirectory, Title, rt.Log.Service, rt.Platform.Texts)
            {
                Prompt = new SystemPermissionDialog(rt).Ask,
            };
        },
        Command = (options, _) =>
        {
            if (!options.Flags.Contains("wave")) return null;
            Console.WriteLine("Almanac waves");
            return 0;
        },
    };

    static void Build(Scene scene)
    {
        var root = scene.Root("Start");
        root.AddComponent<Image>().Color = Color.White;
        var number = Ui.Text(root, "Number", 1234567.5.ToString("N1", CultureInfo.CurrentCulture), 48, Color.Black);
        number.GameObject.Rect.TopBand(80, 80, 40, 40);
        var culture = Ui.Text(root, "Culture", "Culture " + CultureInfo.CurrentCulture.Name, 48, Color.Black);
        culture.GameObject.Rect.TopBand(180, 80, 40, 40);
        var share = Ui.Button(root, "Share", "Share a line", Color.Black, Color.White,
            b => b.Runtime!.Platform.Share.Share(Title, "Hello"));
        share.GameObject.Rect.TopBand(300, 120, 40, 40);
        var ask = Ui.Button(root, "Ask", "Ask to notify", Color.Black, Color.White,
            b => b.Runtime!.Platform.Permissions.Request(NotificationPermission.PostNotifications, null));
        ask.GameObject.Rect.TopBand(460, 120, 40, 40);
        if (Environment.GetEnvironmentVariable(TornVariable) == "1") root.AddComponent<TornPage>();
    }

    sealed class TornPage : Component
    {
        protected internal override void Awake() => throw new InvalidOperationException(TornMessage);
    }
}

/// <summary>The test assembly's entry point is the second app, so a test can start it in a process of its own.</summary>
public static class Program
{
    public static int Main(string[] args) => AppHost.Run(args, Almanac.Definition);
}
