/*
 * Pins the text format that DicDatabase.Parse reads and the order of the list it returns. Text
 * before the first "@" is a header; each "@" then opens an entry of word, description and
 * comma-separated references, divided by "|". An entry loses its last character unseen, needs at
 * least three fields, and is otherwise skipped and counted. The surviving words are sorted by the
 * given culture, with equal words in reverse file order. Many tests use the description as a tag
 * that shows which entry landed where.
 */
using System.Globalization;
using Xunit;

namespace Veridan.Tests.Dicionario;

public sealed class DicDatabaseTests
{
    /// <summary>
    /// A fixed culture keeps sorting and digit grouping independent of the machine's locale.
    /// </summary>
    private static readonly CultureInfo PtBr = new("pt-BR");

    private static List<Dic> Parse(string body) => DicDatabase.Parse(body, PtBr).ListWord;

    [Fact]
    public void Example_entry_gives_word_description_and_references()
    {
        // Assert.Single checks that the header made no entry of its own and returns the one that
        // was read.
        Dic dic = Assert.Single(Parse("Qualquer cabeçalho\n@Abel|Pastor de ovelhas.|Gênesis 4:2,Hebreus 11:4\n"));

        Assert.Equal("Abel", dic.word);
        Assert.Equal("Pastor de ovelhas.", dic.description);
        Assert.Equal(["Gênesis 4:2", "Hebreus 11:4"], dic.reffs);
    }

    [Theory]
    [InlineData("@Abel|Pastor|Gênesis 4:2\n@Caim|Lavrador|Gênesis 4:1\n")]
    [InlineData("Dicionário de amostra\n@Abel|Pastor|Gênesis 4:2\n@Caim|Lavrador|Gênesis 4:1\n")]
    [InlineData("Cabeçalho | com, sinais: e |\n@Abel|Pastor|Gênesis 4:2\n@Caim|Lavrador|Gênesis 4:1\n")]
    public void Header_before_the_first_at_sign_is_ignored(string body)
    {
        // In the third body the header itself holds "|" and ",", which must not be taken for field
        // or reference separators.
        List<Dic> list = Parse(body);

        Assert.Equal(["Abel", "Caim"], list.Select(d => d.word));
        Assert.Equal(["Pastor", "Lavrador"], list.Select(d => d.description));
    }

    [Theory]
    [InlineData("@Abel|Pastor|Gênesis 4:2\n", "Gênesis 4:2")]
    [InlineData("@Abel|Pastor|Gênesis 4:2X", "Gênesis 4:2")]     // the terminator is dropped whatever it is
    [InlineData("@Abel|Pastor|Gênesis 4:2\r\n", "Gênesis 4:2\r")] // only one character goes
    [InlineData("@Abel|Pastor|Gênesis 4:2", "Gênesis 4:")]        // a last entry without terminator loses a digit
    public void Last_character_of_each_entry_is_dropped(string body, string reference)
    {
        // The cut comes before the split at commas, so it shortens the last reference and leaves
        // the other fields alone.
        Assert.Equal([reference], Assert.Single(Parse(body)).reffs);
    }

    [Fact]
    public void Description_over_three_lines_keeps_its_two_inner_line_breaks()
    {
        Dic dic = Assert.Single(Parse("@Abraão|Patriarca.\nChamado Abrão.\nPai de Isaque.|Gênesis 17:5\n"));

        Assert.Equal("Patriarca.\nChamado Abrão.\nPai de Isaque.", dic.description);
        Assert.Equal(["Gênesis 17:5"], dic.reffs);
    }

    [Fact]
    public void Fourth_field_is_ignored()
    {
        Dic dic = Assert.Single(Parse("@Abel|Pastor|Gênesis 4:2,Gênesis 4:4|nota extra|mais\n"));

        Assert.Equal("Pastor", dic.description);
        Assert.Equal(["Gênesis 4:2", "Gênesis 4:4"], dic.reffs);
    }

    /// <summary>
    /// An empty third field still gives one empty reference, and a lone comma gives two, so the
    /// array is never empty in these rows.
    /// </summary>
    [Theory]
    [InlineData("@Abel|Pastor|Gênesis 4:2, Gênesis 4:4\n", new[] { "Gênesis 4:2", " Gênesis 4:4" })]
    [InlineData("@Abel| Pastor |Gênesis 4:2 ,Gênesis 4:4\n", new[] { "Gênesis 4:2 ", "Gênesis 4:4" })]
    [InlineData("@Abel|Pastor|\n", new[] { "" })]
    [InlineData("@Abel|Pastor|,\n", new[] { "", "" })]
    public void References_split_at_commas_untrimmed(string body, string[] reffs)
    {
        Assert.Equal(reffs, Assert.Single(Parse(body)).reffs);
    }

    [Fact]
    public void Nothing_is_trimmed()
    {
        Dic dic = Assert.Single(Parse("@ Abel | Pastor |Gênesis 4:2\n"));

        Assert.Equal(" Abel ", dic.word);
        Assert.Equal(" Pastor ", dic.description);
    }

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("Só um cabeçalho, sem entradas\n", 0, 0)]
    [InlineData("@Abel|Pastor|Gênesis 4:2\n@@Caim|Lavrador|Gênesis 4:1\n", 2, 1)]   // two "@" in a row
    [InlineData("@Abel|Pastor|Gênesis 4:2\n@", 1, 1)]                              // "@" at the very end
    [InlineData("@Abel|Pastor|Gênesis 4:2\n@\n", 1, 1)]                            // only a terminator
    [InlineData("@Abel|Pastor\n@Caim|Lavrador|Gênesis 4:1\n", 1, 1)]               // two fields
    [InlineData("@Abel\n@Caim|Lavrador|Gênesis 4:1\n@Sete|\n", 1, 2)]              // one field; two fields
    [InlineData("@@@", 0, 3)]
    public void Unreadable_entries_are_skipped_and_counted(string body, int entries, int skipped)
    {
        DicParseResult result = DicDatabase.Parse(body, PtBr);

        Assert.Equal(entries, result.ListWord.Count);
        Assert.Equal(skipped, result.Skipped);
    }

    [Fact]
    public void Raw_entries_are_kept_in_file_order_without_terminator()
    {
        var palavras = new List<string>();

        DicDatabase.Parse("Cabeçalho\n@Caim|Lavrador|Gênesis 4:1\n@Abel|Pastor\n@@Sete|Filho|Gênesis 4:25\n", PtBr, palavras);

        // The raw list is filled apart from the parsed one: "Abel|Pastor" is kept though it lacks
        // a third field, Caim stays ahead of Abel because nothing is sorted, and the empty piece
        // in "@@" adds nothing.
        Assert.Equal(["Caim|Lavrador|Gênesis 4:1", "Abel|Pastor", "Sete|Filho|Gênesis 4:25"], palavras);
    }

    [Fact]
    public void Equal_words_stand_in_reverse_file_order()
    {
        // Each entry ends in "|" and a line break, so its third field is present but empty and the
        // entry is accepted.
        List<Dic> list = Parse("@Sião|primeira|\n@Abel|a|\n@Sião|segunda|\n@Sião|terceira|\n@Zebulom|z|\n");

        Assert.Equal(["Abel", "Sião", "Sião", "Sião", "Zebulom"], list.Select(d => d.word));
        Assert.Equal(["a", "terceira", "segunda", "primeira", "z"], list.Select(d => d.description));
    }

    [Fact]
    public void Words_sort_linguistically_with_accented_capitals_among_their_letter()
    {
        List<Dic> list = Parse("@Bem|b|\n@Êxodo|e|\n@Ábaco|a|\n@Zebedeu|z|\n@abelha|a|\n@Elias|e|\n@Azul|a|\n@Éfeso|e|\n");

        // An ordinal comparison would put "abelha" after "Zebedeu" and the accented capitals last.
        Assert.Equal(["Ábaco", "abelha", "Azul", "Bem", "Éfeso", "Elias", "Êxodo", "Zebedeu"], list.Select(d => d.word));
    }

    [Fact]
    public void Order_equals_a_stable_descending_sort_reversed()
    {
        string[] words = ["Acácia", "acacia", "Acacia", "Ácido", "Abel", "abel", "ABEL", "Éden", "Eden", "Édem", "Ágata", "Ágape",
                          "Abel", "Acácia", "Zorobabel", "Çafra", "Cafarnaum", "Coração", "coracao", "Ômega", "Ovelha", "Mãe", "Mae",
                          "Maé", "Ñandu", "Nabal", "Abel-Meolá", "Abelmeolá", "Abel Meolá", "", " ", "1 Reis", "Árvore"];
        // The description is the word's index, which tells apart the words that occur twice, such
        // as "Abel" at 4 and 12.
        string body = string.Concat(words.Select((w, i) => $"@{w}|{i}|\n"));
        var expected = words.Select((w, i) => (w, i: i.ToString(CultureInfo.InvariantCulture)))
            .OrderByDescending(x => x.w, StringComparer.Create(PtBr, ignoreCase: false))
            .Reverse()
            .Select(x => x.i)
            .ToList();

        Assert.Equal(expected, Parse(body).Select(d => d.description));
    }

    [Fact]
    public void Sample_database_reads_every_entry()
    {
        string body = LocalHttpServer.SampleBody;

        DicParseResult result = DicDatabase.Parse(body, PtBr);

        // Counting the signs gives the number of entries only as long as none is skipped, which
        // the next assertion makes sure of.
        Assert.Equal(body.Count(c => c == '@'), result.ListWord.Count);
        Assert.Equal(0, result.Skipped);
        Assert.All(result.ListWord, d => Assert.NotEmpty(d.word));
    }

    [Theory]
    [InlineData(0, "Palavras: 0")]
    [InlineData(457, "Palavras: 457")]
    [InlineData(1234, "Palavras: 1.234")]
    [InlineData(1234567, "Palavras: 1.234.567")]
    public void Counter_uses_the_locale_group_separator(int count, string text)
    {
        // Below a thousand no separator appears, and 1234567 needs two.
        Assert.Equal(text, WordCounter.Text(count, PtBr));
    }
}
