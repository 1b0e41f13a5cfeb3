using System.Globalization;
using System.Text;
using Veridan.Engine.Text;

namespace Veridan;

/// <summary>The text of a verse of the Scripture document, or null when the document has no such verse.</summary>
public delegate string? VerseLookup(VerseAddress address);

/// <summary>Builds the word page's cited verses: each verse with the headword marked, then its reference.</summary>
public static class WordPage
{
    private const string MarkOpen = "<color=#45CDD1><i>";
    private const string MarkClose = "</i></color>";

    /// <summary>
    /// The text without what the pattern "[^\w\d\s]" matches: punctuation and symbols go; letters of every script,
    /// non-spacing marks, digits, connectors and white space stay. The same test, one UTF-16 unit at a time, as the
    /// pattern makes, without a pattern engine's setting up for each verse; the text itself when nothing goes.
    /// </summary>
    public static string StripPunctuation(string text)
    {
        int first = 0;
        while (first < text.Length && Keeps(text[first])) first++;
        if (first == text.Length)
            return text;
        var kept = new StringBuilder(text.Length);
        kept.Append(text, 0, first);
        for (int i = first + 1; i < text.Length; i++)
            if (Keeps(text[i]))
                kept.Append(text[i]);
        return kept.ToString();
    }

    // \w is the letters, the non-spacing marks, the decimal digits and the connector punctuation; \s is white space.
    private static bool Keeps(char c) => char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.ConnectorPunctuation => true,
        _ => false,
    };

    /// <summary>
    /// One block per reference of <paramref name="entry"/>, in order: the verse's tokens (split at " ", joined
    /// by one space) with every token whose stripped form contains the word (lower-cased under
    /// <paramref name="culture"/>) marked, then a line break, the reference in parentheses as the database writes
    /// it, and two line breaks. A reference that doesn't lead to a verse gives its block without verse text.
    /// </summary>
    public static string BuildReffsText(Dic entry, IReadOnlyList<string> bookNames, VerseLookup lookup, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var text = new StringBuilder();
        string word = entry.word.ToLower(culture);
        foreach (string reference in entry.reffs)
        {
            if (DicReference.TryParse(reference, bookNames, out VerseAddress address) && lookup(address) is { } verse)
                AppendMarkedVerse(text, verse, word, culture);
            // The reference is the downloaded text as written: escaped, so it shows as such and styles nothing.
            text.Append("\n(");
            RichText.AppendEscaped(text, reference);
            text.Append(")\n\n");
        }
        return text.ToString();
    }

    // Every occurrence of the stripped form marked, left to right; the text between them escaped (the stripped form
    // holds only letters, marks, digits, connectors and white space, so it needs no escape).
    private static void AppendMarked(StringBuilder text, ReadOnlySpan<char> token, ReadOnlySpan<char> stripped)
    {
        int at;
        while ((at = token.IndexOf(stripped, StringComparison.Ordinal)) >= 0)
        {
            RichText.AppendEscaped(text, token[..at]);
            text.Append(MarkOpen).Append(stripped).Append(MarkClose);
            token = token[(at + stripped.Length)..];
        }
        RichText.AppendEscaped(text, token);
    }

    /// <summary>Appends the verse's tokens with the lower-cased <paramref name="word"/> marked in them.</summary>
    public static void AppendMarkedVerse(StringBuilder text, string verse, string word, CultureInfo culture)
    {
        // Stripping keeps every space and lower-casing keeps every character in its place, so the verse stripped and
        // lower-cased once splits at its spaces into each token's stripped and lower-cased forms, in order: one pass of
        // each over the verse instead of one per token.
        string stripped = StripPunctuation(verse);
        string lowered = stripped.ToLower(culture);
        int from = 0, strippedFrom = 0;
        while (true)
        {
            int end = IndexOfSpace(verse, from);
            int strippedEnd = IndexOfSpace(stripped, strippedFrom);
            if (from > 0)
                text.Append(' ');
            ReadOnlySpan<char> token = verse.AsSpan(from, end - from);
            ReadOnlySpan<char> strippedToken = stripped.AsSpan(strippedFrom, strippedEnd - strippedFrom);
            // An empty stripped form has nothing to mark (and an empty word has no occurrences).
            if (strippedToken.Length > 0 && word.Length > 0 &&
                lowered.AsSpan(strippedFrom, strippedEnd - strippedFrom).Contains(word, StringComparison.Ordinal))
                AppendMarked(text, token, strippedToken);
            else
                RichText.AppendEscaped(text, token);
            if (end == verse.Length)
                return;
            from = end + 1;
            strippedFrom = strippedEnd + 1;
        }
    }

    private static int IndexOfSpace(string text, int from)
    {
        int at = text.IndexOf(' ', from);
        return at < 0 ? text.Length : at;
    }
}
