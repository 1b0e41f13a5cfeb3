using System.Globalization;

namespace Veridan;

/// <summary>A verse by numbers: the zero-based book number and the one-based chapter and verse numbers.</summary>
public readonly record struct VerseAddress(int BookNumber, int Chapter, int Verse);

/// <summary>Reads a dictionary reference, "name chapter:verse", into numbers checked against the book table.</summary>
public static class DicReference
{
    /// <summary>
    /// The reference splits at " " (the first piece is the book name, a third piece and beyond are ignored);
    /// the second piece splits at ":" into chapter and verse, text after a second ":" ignored. White space around
    /// each number is trimmed (a database saved with CRLF line ends leaves a "\r" after its last verse number). It
    /// resolves only when the name equals a book-table name exactly and both numbers are then positive decimal
    /// integers without sign, so downloaded text never reaches a document query as text.
    /// </summary>
    public static bool TryParse(string reference, IReadOnlyList<string> bookNames, out VerseAddress address)
    {
        address = default;
        ReadOnlySpan<char> text = reference;

        int space = text.IndexOf(' ');
        if (space < 0)
            return false;
        ReadOnlySpan<char> name = text[..space];
        ReadOnlySpan<char> numbers = text[(space + 1)..];
        int nextSpace = numbers.IndexOf(' ');
        if (nextSpace >= 0)
            numbers = numbers[..nextSpace];

        int colon = numbers.IndexOf(':');
        if (colon < 0)
            return false;
        ReadOnlySpan<char> verseText = numbers[(colon + 1)..];
        int nextColon = verseText.IndexOf(':');
        if (nextColon >= 0)
            verseText = verseText[..nextColon];

        if (!TryParsePositive(numbers[..colon], out int chapter) || !TryParsePositive(verseText, out int verse))
            return false;

        int book = IndexOfBook(bookNames, name);
        if (book < 0)
            return false;

        address = new VerseAddress(book, chapter, verse);
        return true;
    }

    private static bool TryParsePositive(ReadOnlySpan<char> digits, out int value) =>
        int.TryParse(digits.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static int IndexOfBook(IReadOnlyList<string> bookNames, ReadOnlySpan<char> name)
    {
        for (int i = 0; i < bookNames.Count; i++)
        {
            if (name.SequenceEqual(bookNames[i]))
                return i;
        }
        return -1;
    }
}
