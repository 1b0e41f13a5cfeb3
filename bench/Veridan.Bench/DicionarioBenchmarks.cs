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
/// The dictionary screen from the answer to the rows: parse, sort, every row built, counter, and the frames' own layout
/// and draw list, the work done on workers included (the frames are stepped until the list is in). Each iteration
/// opens a fresh screen, so the rows are created, not reused.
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

    [Benchmark(Description = "answer to rows: parse + sort + rows, workers included")]
    public int AnswerToRows() => _screen.AnswerAndStepUntilLoaded();

    [IterationCleanup]
    public void Check() => _screen.CheckLoaded();
}

/// <summary>
/// The one frame that puts the answer's rows in the list, once the workers have read, sorted and made them: the frame
/// a user could feel, with the new rows' first layout and the draw list.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class DicionarioAnswerFrameBenchmarks
{
    private DicionarioBenchScreen _screen = null!;

    [Params("generated-10000")]
    public string Database { get; set; } = "sample";

    [GlobalSetup]
    public void Setup() => _screen = new DicionarioBenchScreen(DicionarioBenchData.Body(Database));

    [IterationSetup]
    public void AnswerUntilRowsAreMade()
    {
        _screen.OpenWithAnswerPending();
        _screen.AnswerAndStepUntilRowsAreMade();
    }

    [Benchmark(Description = "answer frame: the made rows join the list")]
    public int RowsFrame()
    {
        _screen.Runtime.Step(1 / 60f);
        return _screen.Screen.RowCount;
    }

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
        _screen.AnswerAndStepUntilLoaded();
        _screen.CheckLoaded();
        for (int i = 0; i < 5; i++) _screen.Runtime.Step(1 / 60f);
    }

    [Benchmark(Description = "10,000-row list, steady frame")]
    public void SteadyFrame() => _screen.Runtime.Step(1 / 60f);

    [Benchmark(Description = "10,000-row list, a letter typed and its frame, then Escape's (field emptied) and its frame")]
    public int TypeAndEscape()
    {
        _screen.Screen.Search.Text = "a";
        _screen.Runtime.Step(1 / 60f);
        _screen.Screen.Search.Text = "";
        _screen.Runtime.Step(1 / 60f);
        return _screen.Screen.RowCount;
    }

    [Benchmark(Description = "10,000-row list, reload answered at once, frames until listed (rows reused)")]
    public int ReloadFrame()
    {
        _screen.ReloadAnsweredAtOnce();
        do _screen.Runtime.Step(1 / 60f);
        while (_screen.Screen.RowCount != _screen.Expected);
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

    /// <summary>The answer arrives; frames run until the list is in (a long answer is read and made into rows on workers).</summary>
    public int AnswerAndStepUntilLoaded()
    {
        _http.Release();
        do Runtime.Step(1 / 60f);
        while (Screen.RowCount != Expected);
        return Screen.RowCount;
    }

    /// <summary>The answer arrives; frames run until its rows are made, and the next frame would put them in.</summary>
    public void AnswerAndStepUntilRowsAreMade()
    {
        _http.Release();
        Runtime.Step(1 / 60f);
        while (Screen.RowCount != Expected && Screen.RowsBeingMade is not { IsCompleted: true })
        {
            Thread.Yield();
            Runtime.Step(1 / 60f);
        }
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
