using System.Globalization;
using System.Text;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Host;
using Veridan.Engine.Platform;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Screens;

/// <summary>How an app run starts: the scene, the clock, what is already stored, and the dictionary's answers.</summary>
public sealed record AppStart
{
    /// <summary>The scene to open after the first scene has run a frame, as `--scene` does; null stays on the first scene.</summary>
    public string? Scene { get; init; }

    public DateTime Now { get; init; } = new(2024, 6, 1, 9, 0, 0);

    /// <summary>The stored reading position ("book|chapter"), or null for none.</summary>
    public string? Position { get; init; }

    /// <summary>Changes to the initial saved state, written to the save file before the app starts; null writes none.</summary>
    public Action<Controller>? Saved { get; init; }

    /// <summary>The dictionary download's answers, one per request (the last repeats); empty serves the shipped database.</summary>
    public IReadOnlyList<HttpResult> Dictionary { get; init; } = [];

    /// <summary>A Scripture document of the test's own (its XML), in place of the shipped one; null ships the real one.</summary>
    public string? BibleXml { get; init; }

    /// <summary>The HTTP service, in place of the in-memory dictionary answers (e.g. the desktop one against a local server).</summary>
    public IHttp? Http { get; init; }

    /// <summary>A data folder to start on (a restart); null gives the run a fresh one, deleted when it ends.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>App settings, as the command line's --name VALUE gives them.</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; init; }

    /// <summary>A component's fault rethrows, failing the step that caused it; off only to look at the app's own guard.</summary>
    public bool RethrowFaults { get; init; } = true;
}

/// <summary>
/// The real app definition, headless on virtual time, with a data folder of its own and the app's own service wiring for
/// a headless run (recording URL opener and notifications, the system share sheet and permission dialog). A test acts
/// through the automation driver as a user would (taps by text or name, keys, typing, wheel, drags, window sizes,
/// virtual seconds) and reads
/// back what the user sees, what was saved and which services were called.
/// </summary>
public sealed class AppScreen : IDisposable
{
    readonly TempDir? _ownDir;
    readonly string _dataDir;
    readonly AppStart _start;
    readonly ScriptRunner _driver;
    readonly StringWriter _driverOutput = new();

    public readonly Runtime Runtime;
    public readonly HeadlessHost Host;
    public readonly DictionaryServer DictionaryHttp;

    public AppScreen(AppStart? start = null)
    {
        start ??= new AppStart();
        _start = start;
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        if (start.DataDirectory == null) _ownDir = new TempDir();
        _dataDir = start.DataDirectory ?? _ownDir!.Path;
        if (start.Saved != null) WriteSaved(start.Saved);

        var app = VeridanApp.Definition;
        var options = new HostOptions { Headless = true, Scene = start.Scene, Now = start.Now };
        if (start.Settings != null)
            foreach (var (k, v) in start.Settings) options.Settings[k] = v;
        if (start.BibleXml != null)
        {
            var bible = Path.Combine(_dataDir, "teste-biblia.xml");
            File.WriteAllText(bible, start.BibleXml);
            options.Settings["biblia"] = bible;
        }
        // As the host starts it: the app's log file, dialog words, services and scenes.
        Runtime = AppHost.CreateRuntime(app, options, _dataDir, start.RethrowFaults, echoLog: false);
        DictionaryHttp = new DictionaryServer(start.Dictionary);
        Runtime.Platform.Http = start.Http ?? DictionaryHttp;
        if (start.Position != null) Runtime.Prefs.SetString(PosicaoLeitura.Chave, start.Position);

        Host = new HeadlessHost(Runtime);
        _driver = new ScriptRunner(Host, _driverOutput);
        // As the host opens it: the first scene, then the asked one; then one frame more, as a script's first step
        // waits for the starting scene to have run and laid out.
        Assert.True(AppHost.TryOpenFirstScene(app, options, Runtime, Host, out var error), error);
        Host.RunFrame();
    }

    public void Dispose() => _ownDir?.Dispose();

    public string DataDirectory => _dataDir;

    /// <summary>
    /// Starts the app again on this run's data folder, as a user reopening it (by default at the same scene). The new run
    /// leaves the folder to this one, which deletes it when disposed.
    /// </summary>
    public AppScreen Restart(Func<AppStart, AppStart>? change = null)
    {
        var again = _start with { DataDirectory = _dataDir, Saved = null, Position = null, BibleXml = null };
        if (_start.BibleXml != null)
            again = again with { Settings = new Dictionary<string, string>(again.Settings ?? new Dictionary<string, string>()) { ["biblia"] = Path.Combine(_dataDir, "teste-biblia.xml") } };
        return new AppScreen(change == null ? again : change(again));
    }

    // ---------------------------------------------------------------- the user's hands

    /// <summary>Runs automation steps, one a line, exactly as a script would; a failing step fails the test with its reason.</summary>
    public AppScreen Do(string steps)
    {
        var failure = _driver.Run(steps);
        if (failure != null) Assert.Fail($"{failure}\n(scene {Runtime.SceneName}; on screen: {string.Join(" | ", Texts())})");
        return this;
    }

    public AppScreen Tap(string text) => Do($"tap {Quote(text)}");
    public AppScreen TapNamed(string name) => Do($"tap #{name}");
    public AppScreen Type(string text) => Do($"type {Quote(text)}");
    public AppScreen Key(string name) => Do($"key {name}");
    public AppScreen Wheel(string over, float dy) => Do($"scroll {Quote(over)} {dy.ToString(CultureInfo.InvariantCulture)}");
    public AppScreen Drag(string over, float dy) => Do($"drag {Quote(over)} {dy.ToString(CultureInfo.InvariantCulture)}");
    public AppScreen Resize(int width, int height) => Do($"resize {width} {height}");

    /// <summary>The text is drawn whole inside the window and its scroll view, under nothing.</summary>
    public AppScreen ExpectVisible(string text) => Do($"expect-visible {Quote(text)}");

    public AppScreen Wait(double seconds) => Do($"wait {seconds.ToString(CultureInfo.InvariantCulture)}");
    public AppScreen Frames(int n) => Do($"frames {n}");

    /// <summary>Text in the form the driver's steps take it: quoted, with quotes and backslashes escaped.</summary>
    public static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    // ---------------------------------------------------------------- what the user sees

    public string Scene => Runtime.SceneName;

    /// <summary>Every text drawn on screen now, in drawing order.</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        foreach (var s in Visibility.Collect(Runtime))
            if (Visibility.TextOf(s.Object) is { Length: > 0 } t) list.Add(t);
        return list;
    }

    public bool Shows(string text) => Texts().Any(t => t.Contains(text, StringComparison.Ordinal));

    public void AssertShows(params string[] texts)
    {
        var on = Texts();
        foreach (var text in texts)
            Assert.True(on.Any(t => t.Contains(text, StringComparison.Ordinal)),
                $"nothing on screen reads \"{text}\" (scene {Scene}; on screen: {string.Join(" | ", on)})");
    }

    public void AssertHides(params string[] texts)
    {
        var on = Texts();
        foreach (var text in texts)
            Assert.False(on.Any(t => t.Contains(text, StringComparison.Ordinal)), $"\"{text}\" is on screen (scene {Scene})");
    }

    /// <summary>The first visible object whose text contains `text`.</summary>
    public GameObject Seen(string text)
    {
        foreach (var s in Visibility.Collect(Runtime))
            if (Visibility.TextOf(s.Object) is { } t && t.Contains(text, StringComparison.Ordinal)) return s.Object;
        throw new Xunit.Sdk.XunitException($"nothing on screen reads \"{text}\" (scene {Scene})");
    }

    /// <summary>The colour of the label that shows `text`.</summary>
    public Color TextColor(string text) =>
        (Seen(text).GetComponent<Label>() ?? Seen(text).GetComponentInChildren<Label>())?.Color
        ?? throw new Xunit.Sdk.XunitException($"\"{text}\" is not drawn by a label");

    /// <summary>The fill behind `text`: the image of the object that shows it or of its nearest parent with one.</summary>
    public Color FillBehind(string text)
    {
        for (var go = Seen(text); go != null; go = go.Parent)
            if (go.GetComponent<Image>() is { } img && img.Color.A > 0) return img.Color;
        throw new Xunit.Sdk.XunitException($"nothing is painted behind \"{text}\"");
    }

    /// <summary>The image colour of the first active object with this name (the screen's own root is named after it).</summary>
    public Color FillOf(string name)
    {
        foreach (var root in Runtime.AllRoots())
            if (Find(root, name) is { } go && go.GetComponent<Image>() is { } img) return img.Color;
        throw new Xunit.Sdk.XunitException($"no painted object named \"{name}\"");
    }

    static GameObject? Find(GameObject go, string name)
    {
        if (!go.ActiveSelf) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    // ---------------------------------------------------------------- what was kept and what was called

    /// <summary>The saved state as the save file holds it now.</summary>
    public Controller Saved()
    {
        var path = Path.Combine(_dataDir, SaveFile.FileName);
        Assert.True(File.Exists(path), "nothing has been saved");
        Assert.True(ControllerDecoder.TryDecode(File.ReadAllBytes(path), out var c, out var error), error);
        return c!;
    }

    /// <summary>A preference entry as a fresh read of the store on disk finds it (null when absent).</summary>
    public string? StoredString(string key)
    {
        var store = new Preferences(_dataDir);
        return store.HasKey(key) ? store.GetString(key) : null;
    }

    public int? StoredInt(string key)
    {
        var store = new Preferences(_dataDir);
        return store.HasKey(key) ? store.GetInt(key) : null;
    }

    public string? Position => StoredString(PosicaoLeitura.Chave);

    /// <summary>The lines the platform services wrote (URLs opened, shares, permissions, notifications) since the start.</summary>
    public List<string> ServiceCalls() =>
        Runtime.Log.Lines.Where(l => ServicePrefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToList();

    static readonly string[] ServicePrefixes = ["url opened: ", "shared: ", "permission", "notification "];

    public string? LastServiceCall(string prefix) => ServiceCalls().LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>What the clipboard holds now.</summary>
    public string? Clipboard => Runtime.Platform.Clipboard.GetText();

    /// <summary>The platform log, for a fault's message.</summary>
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    // ---------------------------------------------------------------- what is there before the start

    void WriteSaved(Action<Controller> change)
    {
        var state = EstadoInicial.Criar(Books);
        change(state);
        Assert.True(new SaveFile(_dataDir, _ => { }, () => DateTime.Now).Save(state));
    }

    /// <summary>The shipped book table.</summary>
    public static readonly IReadOnlyList<DadosLivros> Books =
        DadosConfigurados.LerLivros(DadosConfigurados.Caminho(DadosConfigurados.ArquivoLivros));

    public static int BookNumber(string name) => Books.ToList().FindIndex(b => b.name == name);

    /// <summary>Marks verses in a saved state: "João 3:16" style references.</summary>
    public static Action<Controller> Marked(params string[] references) => state =>
    {
        foreach (var r in references)
        {
            int space = r.LastIndexOf(' ');
            var parts = r[(space + 1)..].Split(':');
            state.Marcados[BookNumber(r[..space])].Referencias.Add(parts[0] + "|" + parts[1]);
        }
        foreach (var m in state.Marcados) m.Referencias.Sort(StringComparer.Ordinal);
    };

    /// <summary>The shipped text of one verse.</summary>
    public static string Verse(string book, int chapter, int verse) => ShippedBible.Value[(BookNumber(book), chapter, verse)];

    static readonly Lazy<Dictionary<(int, int, int), string>> ShippedBible = new(() =>
    {
        var doc = new System.Xml.XmlDocument();
        doc.Load(DadosConfigurados.Caminho(DadosConfigurados.ArquivoBiblia));
        var verses = new Dictionary<(int, int, int), string>();
        int b = 0;
        foreach (System.Xml.XmlNode book in doc.SelectNodes("//bible/book")!)
        {
            int c = 0;
            foreach (System.Xml.XmlNode chapter in book.SelectNodes("chapter")!)
            {
                c++;
                int v = 0;
                foreach (System.Xml.XmlNode verse in chapter.SelectNodes("verse")!) verses[(b, c, ++v)] = verse.InnerText;
            }
            b++;
        }
        return verses;
    });

    /// <summary>A Scripture document of one verse, for screens that show none (pass it as the "biblia" setting).</summary>
    public static readonly Lazy<string> OneVerseBible = new(() =>
    {
        // Beside the test assembly, rewritten on every run: nothing is left behind in the temporary folder.
        var path = Path.Combine(AppContext.BaseDirectory, "telas-biblia.xml");
        File.WriteAllText(path, "<bible><book number=\"1\"><chapter number=\"1\"><verse number=\"1\">No princípio</verse></chapter></book></bible>");
        return path;
    });

    /// <summary>The shipped dictionary database's text.</summary>
    public static readonly Lazy<string> ShippedDictionary = new(() =>
        File.ReadAllText(DadosConfigurados.Caminho("dicionario.txt"), Encoding.UTF8));
}

/// <summary>
/// The dictionary's address answering at once from memory, one answer per request (the last repeats; none given serves
/// the shipped database), so a screen test needs no network and no real time. Each request is kept in `Requests`.
/// </summary>
public sealed class DictionaryServer(IReadOnlyList<HttpResult> answers) : IHttp
{
    public readonly List<string> Requests = new();

    public static HttpResult Down => new(false, 0, "", "connection refused");
    public static HttpResult Shipped => new(true, 200, AppScreen.ShippedDictionary.Value, null);

    public Task<HttpResult> GetStringAsync(string url, CancellationToken cancel)
    {
        lock (Requests) Requests.Add(url);
        int n = Requests.Count;
        var answer = answers.Count == 0 ? Shipped : answers[Math.Min(n, answers.Count) - 1];
        return Task.FromResult(answer);
    }
}
