using System.Globalization;

namespace Veridan.Estado;

/// <summary>
/// A reading position handed to the reader through the preference store: book number "|" chapter number. The book
/// number is zero-based, the chapter one-based; the verse is never part of it.
/// </summary>
public readonly record struct PosicaoLeitura(int Livro, int Capitulo)
{
    /// <summary>The preference key that holds the position.</summary>
    public const string Chave = "UltimaLeitura";

    /// <summary>
    /// The preference key of a one-shot verse beside the position: the screen that hands over a verse (a search result,
    /// a favourite) stores its number there, and the reader removes it as it opens, scrolled to that verse.
    /// </summary>
    public const string ChaveVersiculo = "UltimaLeituraVersiculo";

    // Concatenated: an interpolated string's first use sets up its handler in the frame that stores the first chapter.
    public override string ToString() =>
        string.Concat(Livro.ToString(CultureInfo.InvariantCulture), "|", Capitulo.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Reads a stored position: exactly two decimal integers around one "|", the first a book of a table of
    /// <paramref name="quantidadeLivros"/> rows. The chapter is not checked: a chapter past the book's end shows no verses.
    /// </summary>
    public static bool TryParse(string? texto, int quantidadeLivros, out PosicaoLeitura posicao)
    {
        posicao = default;
        if (texto == null) return false;
        var s = texto.AsSpan();
        int bar = s.IndexOf('|');
        if (bar < 0 || s[(bar + 1)..].Contains('|')) return false;
        if (!int.TryParse(s[..bar], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int livro)
            || !int.TryParse(s[(bar + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int capitulo))
            return false;
        if (livro < 0 || livro >= quantidadeLivros) return false;
        posicao = new PosicaoLeitura(livro, capitulo);
        return true;
    }
}
