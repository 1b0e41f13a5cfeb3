using System.Globalization;

namespace Veridan.Estado;

/// <summary>
/// The data that ships with the app in the output's "data" folder: the Scripture document, the book table and the
/// daily verse list. The shipped files are part of the build, so a malformed one is a packaging fault and throws.
/// </summary>
public static class DadosConfigurados
{
    public const string ArquivoBiblia = "biblia.xml";
    public const string ArquivoLivros = "livros.tsv";
    public const string ArquivoVersiculos = "versiculos.txt";

    public static string Pasta => Path.Combine(AppContext.BaseDirectory, "data");

    public static string Caminho(string arquivo) => Path.Combine(Pasta, arquivo);

    /// <summary>The book table: a header line, then one row per book, abbrev TAB name TAB qtdChapters.</summary>
    public static List<DadosLivros> LerLivros(string caminho)
    {
        var linhas = File.ReadAllLines(caminho);
        var livros = new List<DadosLivros>(Math.Max(0, linhas.Length - 1));
        for (int i = 1; i < linhas.Length; i++)
        {
            if (linhas[i].Length == 0 && i == linhas.Length - 1) break;
            var campos = linhas[i].Split('\t');
            if (campos.Length != 3
                || !int.TryParse(campos[2], NumberStyles.None, CultureInfo.InvariantCulture, out int capitulos)
                || campos[1].Length == 0)
                throw new InvalidDataException($"{caminho}:{i + 1}: esperado abrev<TAB>nome<TAB>capítulos");
            livros.Add(new DadosLivros { abbrev = campos[0], name = campos[1], qtdChapters = capitulos });
        }
        return livros;
    }

    /// <summary>The daily verse list, one "text|reference" entry per line; the entry at index d is the verse of day d.</summary>
    public static List<string> LerVersiculos(string caminho) => new(File.ReadAllLines(caminho));

    /// <summary>The verse of the given local date: 1 January is entry 1, 31 December of a leap year entry 366.</summary>
    public static string VersiculoDoDia(IReadOnlyList<string> versiculos, DateTime data) => versiculos[data.DayOfYear];
}
