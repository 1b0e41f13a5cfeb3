using System.Globalization;

namespace Veridan;

/// <summary>The entries read from one download, in word-list order, and how many pieces couldn't be read.</summary>
/// <remarks><see cref="TooMany"/>: the text held more than <see cref="DicDatabase.MaxEntries"/> entries and was not read
/// further; the list is then empty.</remarks>
public readonly record struct DicParseResult(List<Dic> ListWord, int Skipped, bool TooMany = false);

/// <summary>Reads the dictionary database text into <see cref="Dic"/> entries in word-list order.</summary>
/// <remarks>
/// Format: the text is split at every "@" and whatever stands before the first one is a free header. Each piece
/// after an "@" is one entry whose last character is a terminator and is dropped. The rest is split at "|":
/// word, description, references (split at ","); further fields are ignored and nothing is trimmed.
/// </remarks>
public static class DicDatabase
{
    /// <summary>More entries than any dictionary of the Bible holds: a text with more is refused rather than listed.</summary>
    public const int MaxEntries = 200_000;

    /// <summary>
    /// Parses <paramref name="body"/> and orders the entries by word under <paramref name="culture"/>.
    /// An empty piece (two "@" in a row, or an "@" at the very end) and an entry of fewer than three fields
    /// can't be read: they are left out and counted in <see cref="DicParseResult.Skipped"/>.
    /// </summary>
    /// <param name="palavras">When given, receives every non-empty raw entry (terminator dropped) in file order.</param>
    public static DicParseResult Parse(string body, CultureInfo culture, List<string>? palavras = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(culture);

        var listWord = new List<Dic>();
        int skipped = 0;
        int at = body.IndexOf('@');
        while (at >= 0)
        {
            int start = at + 1;
            int next = body.IndexOf('@', start);
            int end = next < 0 ? body.Length : next;
            if (end == start)
            {
                skipped++;
            }
            else if (listWord.Count + skipped >= MaxEntries)
            {
                palavras?.Clear();
                return new DicParseResult(new List<Dic>(), 0, TooMany: true);
            }
            else
            {
                ReadOnlySpan<char> entry = body.AsSpan(start, end - start - 1);
                palavras?.Add(entry.ToString());
                if (TryReadEntry(entry, out Dic? dic))
                    listWord.Add(dic);
                else
                    skipped++;
            }
            at = next;
        }

        SortByWord(listWord, culture);
        return new DicParseResult(listWord, skipped);
    }

    /// <summary>Reads one entry, terminator already dropped; false when it has fewer than three fields.</summary>
    public static bool TryReadEntry(ReadOnlySpan<char> entry, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Dic? dic)
    {
        dic = null;
        int wordEnd = entry.IndexOf('|');
        if (wordEnd < 0)
            return false;
        ReadOnlySpan<char> rest = entry[(wordEnd + 1)..];
        int descriptionEnd = rest.IndexOf('|');
        if (descriptionEnd < 0)
            return false;

        ReadOnlySpan<char> references = rest[(descriptionEnd + 1)..];
        int referencesEnd = references.IndexOf('|');
        if (referencesEnd >= 0)
            references = references[..referencesEnd];

        var reffs = new List<string>(references.Count(',') + 1);
        foreach (Range piece in references.Split(','))
            reffs.Add(references[piece].ToString());

        dic = new Dic
        {
            word = entry[..wordEnd].ToString(),
            description = rest[..descriptionEnd].ToString(),
            reffs = reffs,
        };
        return true;
    }

    /// <summary>
    /// Ascending by word under the culture's linguistic comparison, entries with equal words in the reverse of
    /// their current order: what a stable descending sort followed by reversing the whole list gives.
    /// </summary>
    public static void SortByWord(List<Dic> listWord, CultureInfo culture)
    {
        int n = listWord.Count;
        if (n < 2)
            return;

        // Each word's sort key is made once: comparing two keys is a plain byte comparison that orders them as the
        // culture's comparison does, where comparing the words themselves redoes that work some twenty times a word.
        CompareInfo compare = culture.CompareInfo;
        var starts = new int[n + 1];
        for (int i = 0; i < n; i++)
            starts[i + 1] = starts[i] + compare.GetSortKeyLength(listWord[i].word, CompareOptions.None);
        var keys = new byte[starts[n]];
        for (int i = 0; i < n; i++)
            compare.GetSortKey(listWord[i].word, keys.AsSpan(starts[i], starts[i + 1] - starts[i]), CompareOptions.None);

        var order = new int[n];
        for (int i = 0; i < n; i++)
            order[i] = i;

        // Sorting positions lets the later of two equal words come first, which keeps the order total and stable.
        Array.Sort(order, (a, b) =>
        {
            int byWord = keys.AsSpan(starts[a], starts[a + 1] - starts[a]).SequenceCompareTo(keys.AsSpan(starts[b], starts[b + 1] - starts[b]));
            return byWord != 0 ? byWord : b.CompareTo(a);
        });

        var sorted = new Dic[n];
        for (int i = 0; i < n; i++)
            sorted[i] = listWord[order[i]];
        listWord.Clear();
        listWord.AddRange(sorted);
    }
}
