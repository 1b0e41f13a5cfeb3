using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Veridan.Concordancia;

/// <summary>
/// The concordance over every verse of the Scripture document. A search finds each verse whose lower-cased
/// text contains the lower-cased query (ordinal, so accents and punctuation count) and lists its result string;
/// the list is sorted by the culture's linguistic comparison of the whole result strings.
/// </summary>
/// <remarks>
/// Everything that does not depend on the query is prepared once: the result strings, the lower-cased texts
/// in one buffer, and the linguistic order of all result strings. A search is then one ordinal scan of the
/// buffer plus a walk over a bit set in that order, with no sorting and no new strings.
/// Preparing takes longer than a frame; <see cref="StartBuildOnWorker(XmlDocument, IReadOnlyList{string}, CultureInfo)"/>
/// does it on a worker, <see cref="StartBuild"/> with <see cref="BuildStep"/> spreads it over the caller's frames.
/// </remarks>
public sealed class ConcordanciaIndex
{
    private readonly TextInfo _textInfo;
    private readonly StringComparer _comparer;
    private ConcordanciaIndexBuilder? _builder;
    private Task? _worker;            // builds _builder on a worker; null when the build is stepped by its caller

    private string[] _results = [];   // by verse, in document order
    private char[] _lowered = [];     // every verse lower-cased, each followed by VerseEnd
    private int[] _starts = [];       // verse v is _lowered[_starts[v] .. _starts[v + 1] - 1)
    private int[] _verseAt = [];      // linguistic position -> verse
    private int[] _positionOf = [];   // verse -> linguistic position
    private int[]? _groupOf;          // position -> first position comparing equal to it; null when all differ
    private ulong[] _matched = [];    // one bit per linguistic position, set during a search

    private ConcordanciaIndex(XmlDocument document, IReadOnlyList<string> bookNames, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(bookNames);
        ArgumentNullException.ThrowIfNull(culture);
        _textInfo = culture.TextInfo;
        _comparer = StringComparer.Create(culture, ignoreCase: false);
        _builder = new ConcordanciaIndexBuilder(document, bookNames, culture);
    }

    /// <summary>Builds the whole index at once.</summary>
    public static ConcordanciaIndex Build(XmlDocument document, IReadOnlyList<string> bookNames, CultureInfo culture)
    {
        var index = StartBuild(document, bookNames, culture);
        index.Finish();
        return index;
    }

    /// <summary>
    /// Returns an index that is built by later calls of <see cref="BuildStep"/> (or at the first search).
    /// The document must not change until it is ready.
    /// </summary>
    public static ConcordanciaIndex StartBuild(XmlDocument document, IReadOnlyList<string> bookNames, CultureInfo culture) =>
        new(document, bookNames, culture);

    /// <summary>
    /// Returns an index that a worker thread builds whole, while the caller goes on; the caller takes it over once
    /// <see cref="Building"/> is done (asking <see cref="IsReady"/> does, and so does a search, waiting for it if it must).
    /// The worker only reads the document, which must not change until the index is ready.
    /// </summary>
    public static ConcordanciaIndex StartBuildOnWorker(XmlDocument document, IReadOnlyList<string> bookNames, CultureInfo culture) =>
        StartBuildOnWorker(document, bookNames, culture, Task.CompletedTask);

    /// <summary>As <see cref="StartBuildOnWorker(XmlDocument, IReadOnlyList{string}, CultureInfo)"/>, the worker
    /// beginning only once <paramref name="after"/> is done.</summary>
    internal static ConcordanciaIndex StartBuildOnWorker(XmlDocument document, IReadOnlyList<string> bookNames, CultureInfo culture, Task after)
    {
        // The builder is made here: it asks the document for its verse list, which registers with the document.
        var index = new ConcordanciaIndex(document, bookNames, culture);
        var builder = index._builder!;
        index._worker = after.ContinueWith(_ => RunToEnd(builder), CancellationToken.None,
            TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        return index;
    }

    /// <summary>The worker's build while it runs; null when the caller steps the build, and once it is taken over.</summary>
    public Task? Building => _worker;

    /// <summary>True once the index can search without building; takes over a worker's finished build.</summary>
    public bool IsReady
    {
        get
        {
            if (_worker is { IsCompletedSuccessfully: true })
                Finish();
            return _builder == null;
        }
    }

    /// <summary>Number of verses indexed; valid once ready.</summary>
    public int VerseCount => _results.Length;

    /// <summary>Builds for about <paramref name="budget"/>, always making some progress; true once ready.</summary>
    public bool BuildStep(TimeSpan budget)
    {
        if (_builder == null)
            return true;
        // A worker builds it: there is nothing to do here but take it over once done.
        if (_worker != null)
            return IsReady;
        long deadline = Stopwatch.GetTimestamp() + (long)(Math.Max(0, budget.TotalSeconds) * Stopwatch.Frequency);
        if (_builder.Run(deadline))
            Adopt(_builder);
        return IsReady;
    }

    /// <summary>
    /// Replaces the contents of <paramref name="values"/> with the result strings of the verses that contain
    /// <paramref name="query"/>, in linguistic order. Finishes the build first if it is not ready.
    /// </summary>
    public void Search(string query, List<string> values)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(values);
        // One search at a time: they share the bit set, and one may run on a worker.
        lock (_searching)
            SearchAlone(query, values);
    }

    /// <summary>
    /// <see cref="Search"/> on a worker thread, into a list of its own. The index must be ready (<see cref="IsReady"/>):
    /// the worker only reads it, and searches made meanwhile wait for it.
    /// </summary>
    public Task<List<string>> SearchOnWorker(string query)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (!IsReady)
            throw new InvalidOperationException("The index is searched on a worker only once it is ready.");
        return Task.Run(() =>
        {
            var values = new List<string>();
            Search(query, values);
            return values;
        });
    }

    private readonly object _searching = new();

    private void SearchAlone(string query, List<string> values)
    {
        Finish();
        values.Clear();

        string lowered = _textInfo.ToLower(query);
        int count = lowered.Length == 0 || lowered.Contains(ConcordanciaIndexBuilder.VerseEnd)
            ? MarkEachVerse(lowered)
            : MarkByScan(lowered);
        if (count == 0)
            return;

        values.EnsureCapacity(count);
        if (_groupOf != null && MatchesShareAGroup())
            AddSortedInPlace(values);
        else
            AddInOrder(values);
        Array.Clear(_matched);
    }

    /// <summary>True when two different verses give result strings that the culture compares as equal.</summary>
    internal bool HasEqualResults => _groupOf != null;

    private void Finish()
    {
        if (_builder == null)
            return;
        if (_worker != null)
            // A worker's fault is a fault of the build: it surfaces here, at the search that needs the index.
            _worker.GetAwaiter().GetResult();
        else
            RunToEnd(_builder);
        _worker = null;
        Adopt(_builder);
    }

    private static void RunToEnd(ConcordanciaIndexBuilder builder)
    {
        while (!builder.Run(long.MaxValue))
        {
        }
    }

    /// <summary>Verses of the document that the search leaves out: it can't tell which book, chapter or verse they are.</summary>
    public int SkippedVerses { get; private set; }

    private bool _skipReported;

    /// <summary>True the first time it is asked once verses were left out, so a caller logs them once.</summary>
    public bool TakeSkipReport(out int skipped)
    {
        skipped = SkippedVerses;
        if (_skipReported || skipped == 0)
            return false;
        _skipReported = true;
        return true;
    }

    private void Adopt(ConcordanciaIndexBuilder built)
    {
        SkippedVerses = built.Skipped;
        _results = built.Results;
        _lowered = built.Lowered;
        _starts = built.Starts;
        _verseAt = built.VerseAt;
        _positionOf = built.PositionOf;
        _groupOf = built.GroupOf;
        _matched = new ulong[(_results.Length + 63) / 64];
        _builder = null;
    }

    // The query holds no VerseEnd, so a hit lies inside one verse; after it the scan skips to the next verse.
    private int MarkByScan(string query)
    {
        ReadOnlySpan<char> text = _lowered;
        int count = 0, verse = 0, from = 0;
        while (from < text.Length)
        {
            int found = text[from..].IndexOf(query);
            if (found < 0)
                break;
            int at = from + found;
            while (_starts[verse + 1] <= at)
                verse++;
            Mark(_positionOf[verse]);
            count++;
            from = _starts[verse + 1];
        }
        return count;
    }

    // For the queries the scan cannot take: the empty one (every verse holds it) and one holding VerseEnd.
    private int MarkEachVerse(string query)
    {
        ReadOnlySpan<char> text = _lowered;
        int count = 0;
        for (int verse = 0; verse < _results.Length; verse++)
        {
            if (text[_starts[verse]..(_starts[verse + 1] - 1)].Contains(query, StringComparison.Ordinal))
            {
                Mark(_positionOf[verse]);
                count++;
            }
        }
        return count;
    }

    private void Mark(int position) => _matched[position >> 6] |= 1UL << position;

    private bool IsMarked(int position) => (_matched[position >> 6] & (1UL << position)) != 0;

    private void AddInOrder(List<string> values)
    {
        for (int word = 0; word < _matched.Length; word++)
        {
            ulong bits = _matched[word];
            while (bits != 0)
            {
                int position = (word << 6) | BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                values.Add(_results[_verseAt[position]]);
            }
        }
    }

    private bool MatchesShareAGroup()
    {
        int lastGroup = -1;
        for (int word = 0; word < _matched.Length; word++)
        {
            ulong bits = _matched[word];
            while (bits != 0)
            {
                int position = (word << 6) | BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int group = _groupOf![position];
                if (group == lastGroup)
                    return true;
                lastGroup = group;
            }
        }
        return false;
    }

    // Strings that compare equal but differ end up wherever the sort puts them; only the same sort over the
    // same input, the matches in document order, puts them in the same places.
    private void AddSortedInPlace(List<string> values)
    {
        for (int verse = 0; verse < _results.Length; verse++)
        {
            if (IsMarked(_positionOf[verse]))
                values.Add(_results[verse]);
        }
        values.Sort(_comparer);
    }
}
