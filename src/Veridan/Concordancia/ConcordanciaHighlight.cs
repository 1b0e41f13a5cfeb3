using System.Globalization;
using System.Text;
using Veridan.Engine.Text;

namespace Veridan.Concordancia;

/// <summary>
/// A result row's verse text with the searched words marked: every stretch where the lower-cased text holds the
/// lower-cased query, as the search matches it (ordinal, so accents count), in bold and the given colour. The text
/// around the marks is escaped, so a verse can never bring markup of its own.
/// </summary>
/// <remarks>
/// Only rows are marked, twenty at a time as they are built; the result strings the search keeps stay as they are.
/// </remarks>
public sealed class ConcordanciaHighlight
{
    private readonly TextInfo _textInfo;
    private readonly string _open;
    private readonly StringBuilder _text = new(512);
    private string _query = "";

    private const string Close = "</color></b>";

    /// <param name="culture">the search's culture, whose case rules lower both texts</param>
    /// <param name="color">the colour of the marked words, "#" and six hexadecimal digits</param>
    public ConcordanciaHighlight(CultureInfo culture, string color)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (!Veridan.Engine.Color.TryParseHex(color, out _))
            throw new ArgumentException($"not a colour: {color}", nameof(color));
        _textInfo = culture.TextInfo;
        _open = "<b><color=" + color + ">";
    }

    /// <summary>The query whose occurrences the next rows mark, as typed.</summary>
    public string Query
    {
        get => _query;
        set => _query = _textInfo.ToLower(value ?? "");
    }

    /// <summary>The verse text as rich text, with each run of the query's occurrences (overlaps joined) marked.</summary>
    public string Markup(string verseText)
    {
        ArgumentNullException.ThrowIfNull(verseText);
        string lowered = _textInfo.ToLower(verseText);
        // Positions carry over from the lowered text only while lowering keeps every character in its place.
        if (_query.Length == 0 || lowered.Length != verseText.Length)
            return RichText.Escape(verseText);

        int found = lowered.IndexOf(_query, StringComparison.Ordinal);
        if (found < 0)
            return RichText.Escape(verseText);

        var text = _text.Clear();
        ReadOnlySpan<char> verse = verseText;
        int written = 0;
        while (found >= 0)
        {
            int start = found, end = found + _query.Length;
            // An occurrence that starts inside the one before it, or right where it ends, lengthens the same mark.
            int next = NextFrom(lowered, found + 1);
            while (next >= 0 && next <= end)
            {
                end = Math.Max(end, next + _query.Length);
                next = NextFrom(lowered, next + 1);
            }
            RichText.AppendEscaped(text, verse[written..start]);
            text.Append(_open);
            RichText.AppendEscaped(text, verse[start..end]);
            text.Append(Close);
            written = end;
            found = next;
        }
        RichText.AppendEscaped(text, verse[written..]);
        return text.ToString();
    }

    private int NextFrom(string lowered, int from) =>
        from >= lowered.Length ? -1 : lowered.IndexOf(_query, from, StringComparison.Ordinal);
}
