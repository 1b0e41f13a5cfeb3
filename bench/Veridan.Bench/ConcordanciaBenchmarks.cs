using System.Diagnostics;
using System.Globalization;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Veridan.Concordancia;

namespace Veridan.Bench;

/// <summary>
/// One concordance search as the frame after the loading overlay does it: the search and the first 20 rows.
/// Literal is the plain scan-and-sort; Floor is only an ordinal scan of every verse pre-lowered in one string,
/// counting hits, and Rows only the 20 rows, so Index can be held against Floor + Rows.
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
    public int Rows() => BuildRows(_page);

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
