using System.Globalization;
using Veridan.Toolkit;

namespace Veridan;

/// <summary>
/// The word list's filter: every word folded as the search field compares it (<see cref="Linhas.Dobrar"/>), held in one
/// buffer, and which rows the last search showed. A new search text yields only the rows whose visibility changes, so a
/// keystroke over thousands of words touches the rows it shows or hides and no others.
/// </summary>
public sealed class WordFilter
{
    // Never part of a folded search a user types; a search that holds it is compared word by word instead.
    const char Separator = '\0';

    readonly char[] _text;          // each folded word followed by the separator
    readonly int[] _starts;         // where word i begins; one more entry marks the end
    readonly bool[] _isShown;
    readonly bool[] _matches;
    // The rows the last search changed; arrays, not lists: a list's Add is a call per row in code compiled ahead of time.
    readonly int[] _show, _hide;
    int _shown, _hidden;
    string _last = "";              // the folded search the shown rows match; empty: every row shows

    WordFilter(char[] text, int[] starts, int count)
    {
        _text = text;
        _starts = starts;
        Count = count;
        _isShown = new bool[count];
        _matches = new bool[count];
        _show = new int[count];
        _hide = new int[count];
        Array.Fill(_isShown, true);
        Shown = count;
    }

    /// <summary>How many words the filter holds; row i shows word i.</summary>
    public int Count { get; }

    /// <summary>How many rows the last search shows.</summary>
    public int Shown { get; private set; }

    /// <summary>The rows that the last <see cref="Apply"/> showed, ascending.</summary>
    public ReadOnlySpan<int> ToShow => _show.AsSpan(0, _shown);

    /// <summary>The rows that the last <see cref="Apply"/> hid, ascending.</summary>
    public ReadOnlySpan<int> ToHide => _hide.AsSpan(0, _hidden);

    /// <summary>The filter over these words, every row shown (an empty search).</summary>
    public static WordFilter Of(IReadOnlyList<string> words, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(words);
        var folded = new string[words.Count];
        int length = 0;
        for (int i = 0; i < folded.Length; i++)
        {
            folded[i] = Linhas.Dobrar(words[i], culture);
            length += folded[i].Length + 1;
        }
        var text = new char[length];
        var starts = new int[folded.Length + 1];
        int at = 0;
        for (int i = 0; i < folded.Length; i++)
        {
            starts[i] = at;
            folded[i].CopyTo(text.AsSpan(at));
            at += folded[i].Length;
            text[at++] = Separator;
        }
        starts[folded.Length] = at;
        return new WordFilter(text, starts, folded.Length);
    }

    /// <summary>
    /// Shows the rows whose folded word holds <paramref name="search"/> (folded with <see cref="Linhas.Dobrar"/>; empty:
    /// every row). <see cref="ToShow"/> and <see cref="ToHide"/> then hold the rows that change.
    /// </summary>
    public void Apply(string search)
    {
        ArgumentNullException.ThrowIfNull(search);
        _shown = _hidden = 0;
        if (search == _last) return;
        FindMatches(search);
        for (int i = 0; i < Count; i++)
        {
            bool match = _matches[i];
            if (match == _isShown[i]) continue;
            if (match) _show[_shown++] = i;
            else _hide[_hidden++] = i;
            _isShown[i] = match;
        }
        Shown += _shown - _hidden;
        _last = search;
    }

    void FindMatches(string search)
    {
        if (search.Length == 0)
        {
            Array.Fill(_matches, true);
            return;
        }
        Array.Clear(_matches);
        if (search.Contains(Separator))
        {
            for (int i = 0; i < Count; i++) _matches[i] = Word(i).IndexOf(search, StringComparison.Ordinal) >= 0;
            return;
        }
        // One pass over the whole buffer: each hit marks its word, and the search goes on from the next word. The
        // words come in order, so the word of a hit is found by walking on from the last one.
        ReadOnlySpan<char> text = _text, needle = search;
        ReadOnlySpan<int> starts = _starts;
        int from = 0, row = 0;
        while (from < text.Length)
        {
            int hit = text[from..].IndexOf(needle, StringComparison.Ordinal);
            if (hit < 0) break;
            int at = from + hit;
            while (starts[row + 1] <= at) row++;
            _matches[row] = true;
            from = starts[++row];
        }
    }

    ReadOnlySpan<char> Word(int row) => _text.AsSpan(_starts[row], _starts[row + 1] - _starts[row] - 1);
}
