using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Xml;

namespace Veridan.Concordancia;

/// <summary>
/// Reads every verse of the document once and prepares what a search needs: the result strings, the
/// lower-cased texts in one buffer, and the linguistic order of all result strings. The work can stop at a
/// deadline and carry on later, so it fits between frames.
/// </summary>
internal sealed class ConcordanciaIndexBuilder
{
    /// <summary>
    /// Ends every verse in the lower-cased buffer, so a query without it never matches across two verses.
    /// XML text cannot hold it; a query that does is matched verse by verse.
    /// </summary>
    public const char VerseEnd = '\uFFFF';

    private const int UnitsPerClockCheck = 64;

    private readonly IReadOnlyList<string> _bookNames;
    private readonly CultureInfo _culture;
    private readonly CompareInfo _compareInfo;

    private IEnumerator? _verses;
    private List<string>? _resultList = [];
    private List<int>? _startList = [0];
    // Grown as verses come, on the thread that builds; not made with the builder, which may be made in a busy frame.
    private char[] _lowered = [];
    private int _length;

    private ResumableMergeSort? _sort;
    private int _rankedUpTo;

    public ConcordanciaIndexBuilder(XmlDocument document, IReadOnlyList<string> bookNames, CultureInfo culture)
    {
        _bookNames = bookNames;
        _culture = culture;
        _compareInfo = culture.CompareInfo;
        _verses = document.GetElementsByTagName("verse").GetEnumerator();
    }

    public bool IsDone { get; private set; }

    // The finished index, valid once IsDone.
    public string[] Results { get; private set; } = [];
    public char[] Lowered => _lowered;
    public int[] Starts { get; private set; } = [];
    public int[] VerseAt { get; private set; } = [];
    public int[] PositionOf { get; private set; } = [];
    public int[]? GroupOf { get; private set; }

    /// <summary>Works until done or until <paramref name="deadline"/> (a <see cref="Stopwatch"/> timestamp); true once done.</summary>
    public bool Run(long deadline)
    {
        if (_verses != null)
        {
            // Sealing copies the whole buffer once; it starts the next step rather than end this one late.
            Collect(deadline);
            return false;
        }
        if (_sort == null)
            Seal();
        if (!_sort!.IsDone && !_sort.Run(deadline))
            return false;
        if (!Rank(deadline))
            return false;
        IsDone = true;
        return true;
    }

    private void Collect(long deadline)
    {
        int units = 0;
        while (_verses!.MoveNext())
        {
            Add((XmlElement)_verses.Current!);
            if (++units == UnitsPerClockCheck)
            {
                units = 0;
                if (Stopwatch.GetTimestamp() >= deadline)
                    return;
            }
        }
        _verses = null;
    }

    private void Seal()
    {
        Array.Resize(ref _lowered, _length);
        Results = [.. _resultList!];
        Starts = [.. _startList!];
        _resultList = null;
        _startList = null;
        string[] results = Results;
        _sort = new ResumableMergeSort(results.Length,
            (a, b) => _compareInfo.Compare(results[a], results[b], CompareOptions.None));
    }

    /// <summary>Verses left out because the document doesn't say which book, chapter or verse they are.</summary>
    public int Skipped { get; private set; }

    private void Add(XmlElement verse)
    {
        if (!ConcordanciaResult.TryReadVerse(verse, _bookNames, out string bookName, out string chapter, out string number))
        {
            Skipped++;
            return;
        }
        string text = verse.InnerText;
        _resultList!.Add(ConcordanciaResult.Format(text, bookName, chapter, number));

        int needed = _length + text.Length + 1;
        if (needed > _lowered.Length)
            Array.Resize(ref _lowered, Math.Max(Math.Max(needed, _lowered.Length * 2), 1 << 16));
        // The same case mapping as lowering the whole string; it maps unit by unit and keeps the length.
        int written = text.AsSpan().ToLower(_lowered.AsSpan(_length, text.Length), _culture);
        Debug.Assert(written == text.Length);
        _length += text.Length;
        _lowered[_length++] = VerseEnd;
        _startList!.Add(_length);
    }

    // Numbers the sorted positions and finds runs of result strings that compare equal though they differ.
    private bool Rank(long deadline)
    {
        int[] order = _sort!.Order;
        if (_rankedUpTo == 0)
        {
            VerseAt = order;
            PositionOf = new int[order.Length];
            if (order.Length > 0)
                PositionOf[order[0]] = 0;
            _rankedUpTo = 1;
        }

        int units = 0;
        while (_rankedUpTo < order.Length)
        {
            int position = _rankedUpTo++;
            PositionOf[order[position]] = position;
            if (_compareInfo.Compare(Results[order[position - 1]], Results[order[position]], CompareOptions.None) == 0)
                MarkEqualToPrevious(position);
            else if (GroupOf != null)
                GroupOf[position] = position;

            if (++units == UnitsPerClockCheck)
            {
                units = 0;
                if (Stopwatch.GetTimestamp() >= deadline)
                    return false;
            }
        }
        return true;
    }

    private void MarkEqualToPrevious(int position)
    {
        if (GroupOf == null)
        {
            GroupOf = new int[VerseAt.Length];
            for (int i = 0; i < position; i++)
                GroupOf[i] = i;
        }
        GroupOf[position] = GroupOf[position - 1];
    }
}
