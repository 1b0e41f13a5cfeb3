using System.Diagnostics;
using System.Globalization;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Veridan.Concordancia;
using Veridan.Engine;
using Veridan.Scenes;

namespace Veridan.Bench;

/// <summary>
/// One concordance search as the frame after the loading overlay does it: the search and the first 20 rows.
/// Literal is the plain scan-and-sort; Floor is only an ordinal scan of every verse pre-lowered in one string,
/// counting hits, and Rows only the 20 rows, so Index can be held against Floor + Rows. The Marked variants build
/// the rows as the screen does now, the searched words marked and the marks read back as the label reads them,
/// beside the plain rows of the same run.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ConcordanciaBenchmarks
{
    private const int PageSize = 20;

    private readonly CultureInfo _culture = new("pt-BR");
    private readonly List<string> _values = [];
    private readonly List<string> _page = [];
    private XmlDocument _document = new();
    private string[] _bookNames = [];
    private ConcordanciaIndex _index = null!;
    private string _allLowered = "";
    private ConcordanciaHighlight _marks = null!;

    [Params("que", "senhor", "deus", "e o", "amor", "jesus", "xyz")]
    public string Query { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = _culture;
        (_document, _bookNames) = ConcordanciaData.Load();
        _index = ConcordanciaIndex.Build(_document, _bookNames, _culture);
        _allLowered = string.Join('\n', _document.GetElementsByTagName("verse").Cast<XmlNode>()
            .Select(verse => _culture.TextInfo.ToLower(verse.InnerText)));
        _index.Search(Query, _page);
        _marks = new ConcordanciaHighlight(_culture, "#3F6FE0") { Query = Query };
    }

    [Benchmark(Baseline = true)]
    public int Literal()
    {
        ConcordanciaLiteral.Search(_document, _bookNames, _culture, Query, _values);
        return BuildRows(_values);
    }

    [Benchmark]
    public int Index()
    {
        _index.Search(Query, _values);
        return BuildRows(_values);
    }

    [Benchmark]
    public int Floor()
    {
        ReadOnlySpan<char> text = _allLowered;
        string query = _culture.TextInfo.ToLower(Query);
        int count = 0, from = 0, found;
        while ((found = text[from..].IndexOf(query)) >= 0)
        {
            count++;
            from += found + query.Length;
        }
        return count;
    }

    [Benchmark]
    public int IndexMarked()
    {
        _index.Search(Query, _values);
        return BuildMarkedRows(_values);
    }

    [Benchmark]
    public int Rows() => BuildRows(_page);

    [Benchmark]
    public int RowsMarked() => BuildMarkedRows(_page);

    // The text label parses the marks when it is laid out; a plain label took its text as it stood.
    private int BuildMarkedRows(List<string> values)
    {
        int length = 0;
        for (int i = 0; i < PageSize && i < values.Count; i++)
        {
            ConcordanciaResult.Split(values[i], out string text, out string reference);
            length += Veridan.Engine.Text.RichText.Parse(_marks.Markup(text)).Runs.Count + reference.Length;
        }
        return length;
    }

    private static int BuildRows(List<string> values)
    {
        int length = 0;
        for (int i = 0; i < PageSize && i < values.Count; i++)
        {
            ConcordanciaResult.Split(values[i], out string text, out string reference);
            length += text.Length + reference.Length;
        }
        return length;
    }
}

/// <summary>Building the index once, whole; the setup also reports what it keeps and its longest step.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ConcordanciaBuildBenchmarks
{
    private readonly CultureInfo _culture = new("pt-BR");
    private XmlDocument _document = new();
    private string[] _bookNames = [];

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = _culture;
        (_document, _bookNames) = ConcordanciaData.Load();
        ReportRetainedBytes();
        ReportSteps(TimeSpan.FromMilliseconds(8));
    }

    [Benchmark]
    public int Build() => ConcordanciaIndex.Build(_document, _bookNames, _culture).VerseCount;

    private void ReportRetainedBytes()
    {
        ConcordanciaIndex.Build(_document, _bookNames, _culture);  // warms up the code and the culture data
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var index = ConcordanciaIndex.Build(_document, _bookNames, _culture);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(index);
        Console.WriteLine($"// Concordancia index retained: {after - before:N0} bytes for {index.VerseCount:N0} verses");
    }

    private void ReportSteps(TimeSpan budget)
    {
        double longest = 0;
        int steps = 0;
        for (int run = 0; run < 3; run++)
        {
            var index = ConcordanciaIndex.StartBuild(_document, _bookNames, _culture);
            bool ready;
            do
            {
                long start = Stopwatch.GetTimestamp();
                ready = index.BuildStep(budget);
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                steps++;
            } while (!ready);
        }
        Console.WriteLine($"// Concordancia build in steps of {budget.TotalMilliseconds} ms: {steps / 3} steps, longest {longest:F2} ms");
    }
}

internal static class ConcordanciaData
{
    public static (XmlDocument Document, string[] BookNames) Load()
    {
        string data = Path.Combine(AppContext.BaseDirectory, "data");
        var document = new XmlDocument();
        document.Load(Path.Combine(data, "biblia.xml"));
        string[] bookNames = File.ReadLines(Path.Combine(data, "livros.tsv"))
            .Skip(1)
            .Where(line => line.Length > 0)
            .Select(line => line.Split('\t')[1])
            .ToArray();
        return (document, bookNames);
    }
}

/// <summary>
/// The concordance screen as the app builds it, headless: the one frame that ends a search's wait (scan, sort, first
/// page, layout). Each iteration starts a search and runs the wait untimed; only the frame after it is measured.
/// The setup also prints the runtime's frame stats of the index build and of one whole search: the frame in which
/// Enter starts it, its wait frames and the frame after (the runtime has no data directory: no save file is written).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class ChaveBiblicaFrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private Runtime _runtime = null!;
    private ChaveBiblica _screen = null!;

    [Params("que", "senhor", "amor", "xyz")]
    public string Query { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = ChaveBiblica.Cultura;
        _runtime = new Runtime(new RuntimeConfig { EchoLog = false });
        _runtime.RegisterScene(ChaveBiblica.Cena, ChaveBiblicaScene.Build);
        _runtime.LoadSceneNow(ChaveBiblica.Cena);
        _screen = _runtime.FindObjectOfType<ChaveBiblica>()!;
        _runtime.Step(Frame);   // the screen opens and starts its index
        _runtime.Stats.TakeLine();
        int buildFrames = 1;
        for (; buildFrames < 600 && !IndexReady(); buildFrames++) _runtime.Step(Frame);
        string build = _runtime.Stats.TakeLine();

        // Once untimed, so the code runs warm; then once with every frame counted.
        StartSearchAndWait();
        _runtime.Step(Frame);
        if (_screen.Load.GetBool("On")) throw new InvalidOperationException("the search had not ended");
        _runtime.Stats.TakeLine();
        // Enter in the field, so the search's first step runs inside a frame as it does for the user.
        _screen.Pesquisa.Text = Query;
        _screen.Pesquisa.Focus();
        _runtime.Input.FeedKey(Key.Enter);
        _runtime.Step(Frame);
        double due = _runtime.Time.Time + ChaveBiblica.EsperaBusca;
        string first = _runtime.Stats.TakeLine();
        RunUntilLastFrameBefore(due);
        string wait = _runtime.Stats.TakeLine();
        _runtime.Step(Frame);
        string after = _runtime.Stats.TakeLine();
        if (_screen.Load.GetBool("On")) throw new InvalidOperationException("the search had not ended");
        Console.WriteLine($"// ChaveBiblica \"{Query}\" ({_screen.Values.Count} results): index build over {buildFrames} frames: {build}; " +
                          $"first frame: {first}; wait: {wait}; after the wait: {after}");
    }

    private bool IndexReady() =>
        ConcordanciaCache.For(_runtime.FindObjectOfType<Manager>()!.xmlDoc,
            () => throw new InvalidOperationException("the screen starts the index"), ChaveBiblica.Cultura).IsReady;

    [IterationSetup]
    public void StartSearchAndWait()
    {
        _screen.Pesquisa.Text = Query;
        _screen.Pesquisar();
        RunUntilLastFrameBefore(_runtime.Time.Time + ChaveBiblica.EsperaBusca);
    }

    // Every frame of the wait but the last, which the search's second step ends.
    private void RunUntilLastFrameBefore(double due)
    {
        while (_runtime.Time.Time + Frame < due - 1e-6) _runtime.Step(Frame);
    }

    [Benchmark]
    public int AfterWaitFrame()
    {
        _runtime.Step(Frame);
        return _screen.parent.ChildCount;
    }
}
