/*
 * Checks that PosicaoLeitura.TryParse and ToString agree on the text "book|chapter", and that
 * malformed text is refused, with the book index checked against a table of 66 and the chapter
 * left unchecked against the book.
 */
using Veridan.Estado;

namespace Veridan.Tests.Estado;

public class PosicaoLeituraTests
{
    [Theory]
    [InlineData("0|1", 0, 1)]
    [InlineData("65|22", 65, 22)]
    [InlineData("18|151", 18, 151)] // past the book's last chapter: the reader shows it without verses
    public void A_stored_position_reads_back(string texto, int livro, int capitulo)
    {
        Assert.True(PosicaoLeitura.TryParse(texto, 66, out var p));
        Assert.Equal(new PosicaoLeitura(livro, capitulo), p);
        Assert.Equal(texto, p.ToString());
    }

    /// <summary>
    /// Indices run from 0 to 65, so 66 is the first one refused; 99999999999 does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("3|")]
    [InlineData("|3")]
    [InlineData("a|1")]
    [InlineData("1|b")]
    [InlineData("1|2|3")]
    [InlineData(" 1|1")]
    [InlineData("1,5|1")]
    [InlineData("66|1")]
    [InlineData("-1|1")]
    [InlineData("99999999999|1")]
    public void Anything_but_two_integers_naming_a_book_of_the_table_is_absent(string? texto)
    {
        Assert.False(PosicaoLeitura.TryParse(texto, 66, out _));
    }
}
