using System.Diagnostics;
using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Platform;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Tests.Engine;
using Veridan.Tests.Screens;

namespace Veridan.Tests.Dicionario;

using Dicionario = global::Veridan.Dicionario;
using Veridan.Desktop;

/// <summary>
/// The app opened on the dictionary screen through the screen harness, with a small Scripture document and the real HTTP
/// service. The download itself runs in real time: <see cref="UntilLoaded"/> steps frames until it is done.
/// </summary>
internal sealed class DicionarioScreen : IDisposable
{
    // Gênesis 1:2 cites Abel three ways: plain, in capitals with a comma, and inside a longer word.
    public const string BibleXml =
        "<bible>" +
        "<book number=\"1\"><chapter number=\"1\">" +
        "<verse number=\"1\">No princípio criou Deus os céus e a terra.</verse>" +
        "<verse number=\"2\">E Abel foi pastor; ABEL, o justo, e os abelianos (abel).</verse>" +
        "</chapter></book>" +
        "<book number=\"2\"><chapter number=\"1\">" +
        "<verse number=\"1\">Fizeram a arca de madeira de acácia.</verse>" +
        "</chapter></book>" +
        "</bible>";

    public readonly AppScreen App;

    public DicionarioScreen(string address, IHttp? http = null, IReadOnlyDictionary<string, string>? settings = null) =>
        App = new AppScreen(new AppStart
        {
            Scene = Cenas.Dicionario,
            BibleXml = BibleXml,
            Http = http ?? new DesktopHttp(),
            Settings = new Dictionary<string, string>(settings ?? new Dictionary<string, string>()) { [DicAddress.SettingName] = address },
        });

    public Runtime Runtime => App.Runtime;
    public HeadlessHost Host => App.Host;
    public Dicionario Screen => Runtime.FindObjectOfType<Dicionario>() ?? throw new InvalidOperationException("no dictionary screen");

    /// <summary>Writes a database file in this screen's temporary folder and gives its file: address.</summary>
    public static string FileAddress(TempDir dir, string name, string body)
    {
        string path = Path.Combine(dir.Path, name);
        File.WriteAllText(path, body);
        return new Uri(path).AbsoluteUri;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public bool Loading => Screen.Load.GetBool(Dicionario.ShownParameter);

    /// <summary>Steps frames until the download has ended (the overlay is off), waiting in real time for the network.</summary>
    public void UntilLoaded()
    {
        var clock = Stopwatch.StartNew();
        Frames(1);
        while (Loading)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the download did not end");
            Thread.Sleep(1);
            Frames(1);
        }
        Frames(1);
    }

    /// <summary>Steps frames until the condition holds, waiting in real time for work off the frame thread.</summary>
    public void Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the condition did not come true");
            Thread.Sleep(1);
            Frames(1);
        }
    }

    /// <summary>Focuses the search field and types, as the keyboard would.</summary>
    public void Type(string text)
    {
        Screen.Search.Focus();
        Runtime.Input.FeedText(text);
        Frames(1);
    }

    public List<GameObject> Rows => Screen.parent.Children.Take(Screen.RowCount).ToList();

    /// <summary>Every row the user could see: active children of the list container.</summary>
    public int VisibleRows => Screen.parent.Children.Count(r => r.ActiveSelf);

    public List<string> ShownWords =>
        Rows.Where(r => r.ActiveSelf).Select(r => r.GetChild(0).GetComponent<Label>()!.Text).ToList();

    public bool CounterShown => Screen.Result.ActiveInHierarchy;

    public string CounterText => Screen.Result.GetChild(0).GetChild(0).GetComponent<Label>()!.Text;

    public bool NoDataShown => Screen.NoData.ActiveSelf;

    public int Tab => Screen.Abas.GetInteger(Dicionario.TabParameter);

    public GameObject Row(string word) => Rows.First(r => r.GetChild(0).GetComponent<Label>()!.Text == word);

    /// <summary>Taps the word's row, as the user does (the list scrolls to it first).</summary>
    public void Open(string word) => App.Tap(word);

    /// <summary>Runs an automation script against the screen as a user would act; null when every step held.</summary>
    public string? Script(string text) => new Veridan.Engine.Automation.ScriptRunner(Host, TextWriter.Null).Run(text);

    public void Dispose() => App.Dispose();
}

/// <summary>
/// Sends the n-th request to the n-th address (the last one for every later request) through the real service, and
/// keeps each request's task: a network that comes back, or a slow first answer followed by a quick one.
/// </summary>
internal sealed class SequencedHttp(IHttp inner, params string[] addresses) : IHttp
{
    public readonly List<Task<HttpResult>> Requests = new();

    public Task<HttpResult> GetStringAsync(string url, CancellationToken cancel)
    {
        var request = inner.GetStringAsync(addresses[Math.Min(Requests.Count, addresses.Length - 1)], cancel);
        Requests.Add(request);
        return request;
    }
}
