using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Widgets;
using Veridan.Scenes;

namespace Veridan.Tests.Home;

/// <summary>The app's home scene on virtual time with the shipped book table and verse list and a one-verse Bible.</summary>
internal sealed class HomeScreen
{
    static readonly Lazy<string> SmallBible = new(() =>
    {
        // Beside the test assembly, rewritten on every run: nothing is left behind in the temporary folder.
        var path = Path.Combine(AppContext.BaseDirectory, "home-biblia.xml");
        File.WriteAllText(path, "<bible><book number=\"1\"><chapter number=\"1\"><verse number=\"1\">No princípio</verse></chapter></book></bible>");
        return path;
    });

    public readonly Runtime Runtime;
    public readonly HeadlessHost Host;

    public HomeScreen(DateTime? now = null, string? ultimaLeitura = null)
    {
        Runtime = new Runtime(new RuntimeConfig
        {
            StartTime = now ?? new DateTime(2024, 6, 1, 9, 0, 0),
            EchoLog = false, RethrowFaults = true,
            Settings = new Dictionary<string, string> { ["biblia"] = SmallBible.Value },
        });
        VeridanApp.RegisterScenes(Runtime);
        if (ultimaLeitura != null) Runtime.Prefs.SetString("UltimaLeitura", ultimaLeitura);
        Host = new HeadlessHost(Runtime);
        Runtime.LoadSceneNow(HomeScene.Name);
        Frames(1);
    }

    public Veridan.Home Home => Runtime.FindObjectOfType<Veridan.Home>()!;
    public Manager Manager => Runtime.FindObjectOfType<Manager>()!;
    public bool PopUpOn => Home.PopUp!.GetBool("On");

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }
    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>Types into the quick entry and presses Enter, as the user would.</summary>
    public void Enter(string text)
    {
        Home.Search!.Text = text;
        Home.Search.Focus();
        Runtime.Input.FeedKey(Key.Enter);
        Frames(1);
    }
}
