/*
 * Checks the round trip of a concordance row: Format joins text, book, chapter and verse into one
 * string, and Split takes that string apart again into the verse text and a readable reference.
 */
using Veridan.Concordancia;
using Xunit;

namespace Veridan.Tests.Concordancia;

public sealed class ConcordanciaResultTests
{
    [Theory]
    [InlineData("No princípio criou Deus os céus e a terra.", "Gênesis", "1", "1", "Gênesis 1:1")]
    [InlineData("E disse: Amém, amém.", "1 Reis", "10", "2", "1 Reis 10:2")]
    [InlineData("", "Cânticos", "8", "14", "Cânticos 8:14")]
    [InlineData("Texto, com: pontuação; e espaços  duplos ", "3 João", "1", "15", "3 João 1:15")]
    public void A_row_shows_the_verse_text_and_book_chapter_colon_verse(
        string text, string book, string chapter, string verse, string reference)
    {
        string result = ConcordanciaResult.Format(text, book, chapter, verse);
        Assert.Equal(text + "@" + book + "|" + chapter + "|" + verse, result);

        ConcordanciaResult.Split(result, out string rowText, out string rowReference);

        // The text comes back character for character, so the double and trailing spaces of the
        // last row have to survive.
        Assert.Equal(text, rowText);
        Assert.Equal(reference, rowReference);
    }

    /// <summary>
    /// The rows add one separator at a time: none, then "@" alone, then "@" with a single "|". A
    /// result needs "@" and two "|".
    /// </summary>
    [Theory]
    [InlineData("texto sem referência")]
    [InlineData("texto@Gênesis")]
    [InlineData("texto@Gênesis|1")]
    public void A_string_that_is_no_result_is_refused(string value)
    {
        Assert.Throws<FormatException>(() => ConcordanciaResult.Split(value, out _, out _));
    }
}
