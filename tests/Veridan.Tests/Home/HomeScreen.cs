using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Tests.Screens;

namespace Veridan.Tests.Home;

/// <summary>
/// The app started on its home screen through the screen harness, with the shipped book table and verse list and a
/// one-verse Bible; the home component's own parts for the tests that look at them.
/// </summary>
internal sealed class HomeScreen : IDisposable
{
    const string OneVerse = "<bible><book number=\"1\"><chapter number=\"1\"><verse number=\"1\">No princípio</verse></chapter></book></bible>";

    public readonly AppScreen App;

    public HomeScreen(DateTime? now = null, string? ultimaLeitura = null) =>
        App = new AppScreen(new AppStart
        {
            Now = now ?? new DateTime(2024, 6, 1, 9, 0, 0),
            Position = ultimaLeitura,
            BibleXml = OneVerse,
        });

    public Runtime Runtime => App.Runtime;
    public HeadlessHost Host => App.Host;
    public Veridan.Home Home => Runtime.FindObjectOfType<Veridan.Home>()!;
    public Manager Manager => Runtime.FindObjectOfType<Manager>()!;
    public bool PopUpOn => Home.PopUp!.GetBool("On");

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }
    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>Taps the quick entry, types into it and presses Enter, as the user would.</summary>
    public void Enter(string text) => App.Tap("Livro e capítulo").Type(text).Key("Enter");

    public void Dispose() => App.Dispose();
}
