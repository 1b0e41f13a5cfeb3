using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Scenes;

namespace Veridan.Bench;

/// <summary>Parse and sort of a downloaded dictionary: the work done within one step of the download task.</summary>
[MemoryDiagnoser]
public class DicionarioBenchmarks
{
    private static readonly CultureInfo PtBr = new("pt-BR");
    private string _body = "";

    [Params("sample", "generated-10000")]
    public string Database { get; set; } = "sample";

    [GlobalSetup]
    public void Setup() => _body = DicionarioBenchData.Body(Database);

    [Benchmark]
    public int ParseAndSort() => DicDatabase.Parse(_body, PtBr).ListWord.Count;
}

/// <summary>
/// The dictionary screen's frame that receives the answer: parse, sort, every row built at once, counter, and the
/// frame's own layout and draw list. Each iteration opens a fresh screen, so the rows are created, not reused.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class DicionarioDownloadFrameBenchmarks
{
    private DicionarioBenchScreen _screen = null!;

    [Params("sample", "generated-10000")]
    public string Database { get; set; } = "sample";

    [GlobalSetup]
    public void Setup() => _screen = new DicionarioBenchScreen(DicionarioBenchData.Body(Database));

    [IterationSetup]
    public void OpenScreen() => _screen.OpenWithAnswerPending();

    [Benchmark(Description = "answer frame: parse + sort + rows")]
    public int AnswerFrame() => _screen.AnswerAndStep();

    [IterationCleanup]
    public void Check() => _screen.CheckLoaded();
}

/// <summary>Frames with the whole list on screen, and a reload that reuses the rows it already has.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DicionarioListFrameBenchmarks
{
    private DicionarioBenchScreen _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _screen = new DicionarioBenchScreen(DicionarioBenchData.Body("generated-10000"));
        _screen.OpenWithAnswerPending();
        _screen.AnswerAndStep();
        _screen.CheckLoaded();
        for (int i = 0; i < 5; i++) _screen.Runtime.Step(1 / 60f);
    }

    [Benchmark(Description = "10,000-row list, steady frame")]
    public void SteadyFrame() => _screen.Runtime.Step(1 / 60f);

    [Benchmark(Description = "10,000-row list, reload answered at once (rows reused)")]
    public int ReloadFrame()
    {
        _screen.ReloadAnsweredAtOnce();
        _screen.Runtime.Step(1 / 60f);
        return _screen.Screen.RowCount;
    }
}

/// <summary>A runtime with the manager loaded once and the real dictionary scene over an answer held back until asked.</summary>
internal sealed class DicionarioBenchScreen
{
    private readonly HeldHttp _http;

    public DicionarioBenchScreen(string body)
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        _http = new HeldHttp(body);
        Runtime = new Runtime(new RuntimeConfig { EchoLog = false });
        Runtime.Platform.Http = _http;
        Runtime.RegisterScene(DicionarioScene.Name, DicionarioScene.Build);
        Runtime.RegisterScene("Home", s => s.Root("Home"));
        Expected = DicDatabase.Parse(body, CultureInfo.CurrentCulture).ListWord.Count;
    }

    public Runtime Runtime { get; }
    public int Expected { get; }
    public Dicionario Screen => Runtime.FindObjectOfType<Dicionario>()!;

    /// <summary>Loads the screen anew and runs its first frame: the download has started and waits for its answer.</summary>
    public void OpenWithAnswerPending()
    {
        _http.Hold();
        Runtime.LoadSceneNow(DicionarioScene.Name);
        Runtime.Step(1 / 60f);
        Runtime.Step(1 / 60f);
    }

    /// <summary>The answer arrives; the next frame parses it and builds the list.</summary>
    public int AnswerAndStep()
    {
        _http.Release();
        Runtime.Step(1 / 60f);
        return Screen.RowCount;
    }

    public void ReloadAnsweredAtOnce()
    {
        _http.AnswerAtOnce();
        Screen.Reload();
    }

    public void CheckLoaded()
    {
        if (Screen.RowCount != Expected)
            throw new InvalidOperationException($"the list has {Screen.RowCount} rows, {Expected} expected");
    }

    private sealed class HeldHttp(string body) : IHttp
    {
        private TaskCompletionSource<HttpResult>? _pending;
        private bool _atOnce;

        public void Hold() { _atOnce = false; _pending = null; }
        public void AnswerAtOnce() => _atOnce = true;
        public void Release() => _pending?.SetResult(new HttpResult(true, 200, body, null));

        public Task<HttpResult> GetStringAsync(string url, CancellationToken cancel)
        {
            if (_atOnce) return Task.FromResult(new HttpResult(true, 200, body, null));
            _pending = new TaskCompletionSource<HttpResult>();
            return _pending.Task;
        }
    }
}

internal static class DicionarioBenchData
{
    public static string Body(string database) => database == "sample"
        ? File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "dicionario.txt"))
        : Generated(10_000);

    // Words in shuffled order with accents, mixed case and repeats, so the sort does real linguistic work.
    private static string Generated(int count)
    {
        string[] stems = ["Abel", "Ábaco", "acácia", "Éden", "Êxodo", "Sião", "Ômega", "coração", "Israel", "Jerusalém"];
        var random = new Random(1234);
        var text = new StringBuilder("Base gerada\n");
        for (int i = 0; i < count; i++)
        {
            string stem = stems[random.Next(stems.Length)];
            text.Append('@').Append(stem).Append(random.Next(count / 2))
                .Append("|Descrição da palavra ").Append(i).Append(", com vírgula: e dois pontos.\nSegunda linha.")
                .Append("|Gênesis 4:2,Êxodo 25:10,Mateus 23:35\n");
        }
        return text.ToString();
    }
}
