namespace Veridan.Concordancia;

/// <summary>
/// The result string of a concordance match: verse text "@" book name "|" chapter "|" verse.
/// It is the one value the result list keeps per match; rows take it apart again when they are built.
/// </summary>
public static class ConcordanciaResult
{
    public const char TextSeparator = '@';
    public const char FieldSeparator = '|';

    // Binds to the span-params overload: one allocation of the exact length, no argument array.
    public static string Format(string verseText, string bookName, string chapter, string verse) =>
        string.Concat(verseText, "@", bookName, "|", chapter, "|", verse);

    /// <summary>
    /// The reference parts of a verse element as a result names them: the book's name from the table by the "number"
    /// of the verse's book, and the chapter's and the verse's own "number" as written. False for a verse that can't be
    /// named so (not inside a chapter inside a book, a book number that isn't a whole number in the table, or a
    /// number that holds a separator): such a verse is left out of the search rather than stop it.
    /// </summary>
    public static bool TryReadVerse(System.Xml.XmlNode verse, IReadOnlyList<string> bookNames,
        out string bookName, out string chapterNumber, out string verseNumber)
    {
        bookName = chapterNumber = verseNumber = "";
        if (verse is not System.Xml.XmlElement v || v.ParentNode is not System.Xml.XmlElement chapter
            || chapter.ParentNode is not System.Xml.XmlElement book)
            return false;
        if (!int.TryParse(book.GetAttribute("number"), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int number)
            || number < 1 || number > bookNames.Count)
            return false;
        chapterNumber = chapter.GetAttribute("number");
        verseNumber = v.GetAttribute("number");
        if (chapterNumber.AsSpan().IndexOfAny(TextSeparator, FieldSeparator) >= 0
            || verseNumber.AsSpan().IndexOfAny(TextSeparator, FieldSeparator) >= 0)
            return false;
        bookName = bookNames[number - 1];
        return true;
    }

    /// <summary>
    /// Takes a result string apart into the two texts of its row: the verse text, and the reference
    /// book name, one space, chapter, ":", verse. Each piece ends at the next separator, as a split cuts it. A verse
    /// text may itself hold "@", a reference never does, so the text ends at the last one.
    /// </summary>
    public static void Split(string result, out string verseText, out string reference)
    {
        int at = result.LastIndexOf(TextSeparator);
        if (at < 0)
            throw new FormatException("A concordance result separates its verse text and reference with '@'.");
        verseText = result[..at];

        ReadOnlySpan<char> rest = result.AsSpan(at + 1);
        int end = rest.IndexOf(TextSeparator);
        if (end >= 0)
            rest = rest[..end];

        int afterBook = rest.IndexOf(FieldSeparator);
        int afterChapter = afterBook < 0 ? -1 : rest[(afterBook + 1)..].IndexOf(FieldSeparator);
        if (afterChapter < 0)
            throw new FormatException("A concordance reference separates book, chapter and verse with '|'.");
        afterChapter += afterBook + 1;

        ReadOnlySpan<char> book = rest[..afterBook];
        ReadOnlySpan<char> chapter = rest[(afterBook + 1)..afterChapter];
        ReadOnlySpan<char> verse = rest[(afterChapter + 1)..];
        int afterVerse = verse.IndexOf(FieldSeparator);
        if (afterVerse >= 0)
            verse = verse[..afterVerse];

        reference = JoinReference(book, chapter, verse);
    }

    private static string JoinReference(ReadOnlySpan<char> book, ReadOnlySpan<char> chapter, ReadOnlySpan<char> verse)
    {
        int length = book.Length + 1 + chapter.Length + 1 + verse.Length;
        Span<char> buffer = length <= 256 ? stackalloc char[256] : new char[length];
        book.CopyTo(buffer);
        int at = book.Length;
        buffer[at++] = ' ';
        chapter.CopyTo(buffer[at..]);
        at += chapter.Length;
        buffer[at++] = ':';
        verse.CopyTo(buffer[at..]);
        return new string(buffer[..length]);
    }
}
