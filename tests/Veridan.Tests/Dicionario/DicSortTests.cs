using System.Globalization;

namespace Veridan.Tests.Dicionario;

/// <summary>The word list's order is the culture's comparison of the words, however the sort gets there.</summary>
public class DicSortTests
{
    static readonly CultureInfo PtBr = CultureInfo.GetCultureInfo("pt-BR");

    // Case, accents, cedilla, spaces, hyphens, apostrophes, digits, ignorable and combining characters, the empty word.
    static readonly string[] Pieces =
    {
        "a", "A", "á", "Á", "ã", "â", "à", "e", "É", "ê", "i", "Í", "o", "Ó", "õ", "u", "Ú", "ü", "c", "ç", "Ç",
        "b", "z", "Z", "-", " ", "'", "’", "1", "10", "2", "\u00AD", "\u200B", "e\u0301", "ß", "æ", "",
    };

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Words_come_in_the_cultures_order_and_equal_words_in_reverse_file_order(int seed)
    {
        var random = new Random(seed);
        var words = Enumerable.Range(0, 600).Select(_ =>
            string.Concat(Enumerable.Range(0, random.Next(0, 5)).Select(_ => Pieces[random.Next(Pieces.Length)]))).ToList();
        var list = words.Select((w, i) => new Dic { word = w, description = i.ToString(CultureInfo.InvariantCulture) }).ToList();

        DicDatabase.SortByWord(list, PtBr);

        var compare = PtBr.CompareInfo;
        var expected = words.Select((w, i) => (w, i))
            .OrderBy(p => p.w, Comparer<string>.Create((x, y) => compare.Compare(x, y, CompareOptions.None)))
            .ThenByDescending(p => p.i)
            .Select(p => p.i.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expected, list.Select(d => d.description));
    }
}
