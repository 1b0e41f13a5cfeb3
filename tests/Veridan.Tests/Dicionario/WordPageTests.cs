using System.Globalization;
using System.Text;
using Xunit;

namespace Veridan.Tests.Dicionario;

public sealed class WordPageTests
{
    private const string Open = "<color=#45CDD1><i>";
    private const string Close = "</i></color>";
    private static readonly CultureInfo PtBr = new("pt-BR");

    // A tiny book table and document: Gênesis 4 has verses 1 and 2, Êxodo 1 has verse 1; "1 Reis" can't be cited.
    private static readonly string[] Books = ["Gênesis", "Êxodo", "1 Reis"];

    private static string? Lookup(VerseAddress a) => a switch
    {
        (0, 4, 1) => "E conheceu Adão a Eva, sua mulher.",
        (0, 4, 2) => "E depois deu à luz a seu irmão Abel. E Abel foi pastor de ovelhas.",
        (1, 1, 1) => "Estes, pois, são os nomes dos filhos de Israel.",
        (2, 1, 1) => "Sendo pois o rei Davi já velho.",
        _ => null,
    };

    private static string Marked(string verse, string word)
    {
        var text = new StringBuilder();
        WordPage.AppendMarkedVerse(text, verse, word.ToLower(PtBr), PtBr);
        return text.ToString();
    }

    private static string Page(string word, params string[] reffs) =>
        WordPage.BuildReffsText(new Dic { word = word, reffs = [.. reffs] }, Books, Lookup, PtBr);

    [Theory]
    [InlineData("Abel, pastor", "Abel", Open + "Abel" + Close + ", pastor")]                 // punctuation stays outside
    [InlineData("o justo ABEL.", "Abel", "o justo " + Open + "ABEL" + Close + ".")]            // capitals
    [InlineData("de ovelhas", "ovelha", "de " + Open + "ovelhas" + Close)]                      // plural contains the word
    [InlineData("tuas OVELHAS;", "Ovelha", "tuas " + Open + "OVELHAS" + Close + ";")]
    [InlineData("Adao e Eva", "Adão", "Adao e Eva")]                                           // an accent differs
    [InlineData("Adão e Eva", "adao", "Adão e Eva")]
    [InlineData("irmão (Abel) disse", "Abel", "irmão (" + Open + "Abel" + Close + ") disse")]  // parenthesis before
    [InlineData("em Abel-Meolá.", "Abel", "em Abel-Meolá.")]                                   // hyphen: token lacks the stripped form
    [InlineData("Abel ofereceu", "Abel", Open + "Abel" + Close + " ofereceu")]                 // no space before the first token
    [InlineData("Abel", "Abel", Open + "Abel" + Close)]
    [InlineData("“Abel”!", "Abel", "“" + Open + "Abel" + Close + "”!")]
    [InlineData("a  Abel ", "Abel", "a  " + Open + "Abel" + Close + " ")]                      // empty tokens keep their spaces
    [InlineData("Sião — monte", "Sião", Open + "Sião" + Close + " — monte")]                   // a token of punctuation only
    [InlineData("Abel", "", "Abel")]                                                           // an empty word marks nothing
    [InlineData("", "Abel", "")]
    [InlineData("saberes, Abel", "be", Open + "saberes" + Close + ", " + Open + "Abel" + Close)]
    public void Word_is_marked_in_the_tokens_that_contain_it(string verse, string word, string expected)
    {
        Assert.Equal(expected, Marked(verse, word));
    }

    [Fact]
    public void Stripping_removes_exactly_what_the_punctuation_pattern_matches_for_every_UTF16_unit()
    {
        var pattern = new System.Text.RegularExpressions.Regex(@"[^\w\d\s]");
        var wrong = new List<string>();
        for (int i = 0; i <= char.MaxValue; i++)
        {
            string one = ((char)i).ToString();
            if (WordPage.StripPunctuation(one) != pattern.Replace(one, "")) wrong.Add($"U+{i:X4}");
        }
        Assert.Empty(wrong);

        // Whole texts: kept runs, dropped runs, a letter beyond the 16-bit range (a surrogate pair goes as the
        // pattern sees it, unit by unit), combining marks, and the text itself back when nothing goes.
        foreach (string text in new[] { "“Abel”, disse: — Sião!", "a\u0301b\u0903c_d\u200De", "x\U0001D400y", "", "Abel e Caim" })
            Assert.Equal(pattern.Replace(text, ""), WordPage.StripPunctuation(text));
        const string clean = "Abel e Caim";
        Assert.Same(clean, WordPage.StripPunctuation(clean));
    }

    // What the page shows of downloaded or document text that looks like markup: the text as written, only the word styled.
    [Theory]
    [InlineData("Abel <b>pastor</b> <size=300>", "Gênesis 4:2", "[Abel] <b>pastor</b> <size=300>\n(Gênesis 4:2)\n\n")]
    [InlineData("(Abel) <i>e</i>", "Gênesis 4:2", "([Abel]) <i>e</i>\n(Gênesis 4:2)\n\n")]
    [InlineData("Abel", "Gênesis 4:2</color><size=900>", "\n(Gênesis 4:2</color><size=900>)\n\n")]  // unresolved, shown as written
    [InlineData("Abel", "<color=#FF0000>Gênesis 4:2", "\n(<color=#FF0000>Gênesis 4:2)\n\n")]
    public void Markup_like_text_on_the_word_page_shows_as_written_and_styles_nothing(string verse, string reference, string shown)
    {
        string page = WordPage.BuildReffsText(new Dic { word = "Abel", reffs = [reference] }, Books,
            a => a == new VerseAddress(0, 4, 2) ? verse : null, PtBr);

        var rich = Veridan.Engine.Text.RichText.Parse(page);
        var seen = new StringBuilder();
        foreach (var run in rich.Runs)
        {
            string text = rich.Plain.Substring(run.Start, run.Length);
            if (run is { HasColor: false, Italic: false, Bold: false, Size: 0 }) seen.Append(text);
            else if (run is { HasColor: true, Italic: true, Bold: false, Size: 0 } && run.Color.ToHex() == "#45CDD1") seen.Append('[').Append(text).Append(']');
            else Assert.Fail($"\"{text}\" is styled otherwise than marked");
        }
        Assert.Equal(shown, seen.ToString());
    }

    [Fact]
    public void Lower_casing_follows_the_given_culture()
    {
        var turkish = new CultureInfo("tr-TR");
        var text = new StringBuilder();

        // Turkish lower-cases "I" to dotless "ı", so "ISRAEL" doesn't contain "israel" there; it does in pt-BR.
        WordPage.AppendMarkedVerse(text, "ISRAEL", "israel", turkish);

        Assert.Equal("ISRAEL", text.ToString());
        Assert.Equal(Open + "ISRAEL" + Close, Marked("ISRAEL", "israel"));
    }

    [Fact]
    public void Blocks_follow_each_other_with_the_reference_as_written()
    {
        string page = Page("Abel", "Gênesis 4:2", "Gênesis 04:001");

        Assert.Equal(
            "E depois deu à luz a seu irmão " + Open + "Abel" + Close + ". E " + Open + "Abel" + Close + " foi pastor de ovelhas." +
            "\n(Gênesis 4:2)\n\n" +
            "E conheceu Adão a Eva, sua mulher." +
            "\n(Gênesis 04:001)\n\n",
            page);
    }

    [Fact]
    public void Comma_and_space_leaves_the_second_reference_unresolved()
    {
        Dic dic = Assert.Single(DicDatabase.Parse("@Abel|Pastor|Gênesis 4:1, Gênesis 4:2\n", PtBr).ListWord);

        string page = WordPage.BuildReffsText(dic, Books, Lookup, PtBr);

        // " Gênesis 4:2" splits at " " into an empty book name first, which no book carries.
        Assert.Equal("E conheceu Adão a Eva, sua mulher.\n(Gênesis 4:1)\n\n\n( Gênesis 4:2)\n\n", page);
    }

    [Fact]
    public void A_database_saved_with_CRLF_line_ends_shows_the_verse_of_every_reference()
    {
        // Each entry's terminator is the "\n": the "\r" before it stays on the entry's last reference.
        const string body = "Dicionário\r\n@Abel|Pastor.\r\nIrmão de Caim.|Gênesis 4:2\r\n@Eva|Mulher de Adão.|Gênesis 4:1,Gênesis 4:2\r\n";
        var words = DicDatabase.Parse(body, PtBr).ListWord;

        var pages = words.Select(dic => WordPage.BuildReffsText(dic, Books, Lookup, PtBr)).ToList();

        Assert.Equal(["Abel", "Eva"], words.Select(d => d.word));
        Assert.Equal("Pastor.\r\nIrmão de Caim.", words[0].description);
        Assert.Equal(
            "E depois deu à luz a seu irmão " + Open + "Abel" + Close + ". E " + Open + "Abel" + Close + " foi pastor de ovelhas." +
            "\n(Gênesis 4:2\r)\n\n",
            pages[0]);
        Assert.Equal(
            "E conheceu Adão a " + Open + "Eva" + Close + ", sua mulher.\n(Gênesis 4:1)\n\n" +
            "E depois deu à luz a seu irmão Abel. E Abel foi pastor de ovelhas.\n(Gênesis 4:2\r)\n\n",
            pages[1]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Gênesis")]
    [InlineData("Gênesis 4")]          // no ":"
    [InlineData("Gênesis 4:")]
    [InlineData("Gênesis :2")]
    [InlineData("Gênesis4:2")]         // no space
    [InlineData("Gênesis  4:2")]       // two spaces: the numbers' piece is empty
    [InlineData("Genesis 4:2")]        // not the table's name
    [InlineData("gênesis 4:2")]        // names compare exactly
    [InlineData("Levítico 1:1")]       // not in the table
    [InlineData("1 Reis 1:1")]         // a name with a space can't be cited
    [InlineData("Gênesis 0:1")]
    [InlineData("Gênesis 4:0")]
    [InlineData("Gênesis -1:1")]
    [InlineData("Gênesis +4:2")]
    [InlineData("Gênesis 4:-2")]
    [InlineData("Gênesis abc:1")]
    [InlineData("Gênesis 4:abc")]
    [InlineData("Gênesis 4.0:2")]
    [InlineData("Gênesis 1e1:2")]
    [InlineData("Gênesis 99999999999:1")]
    [InlineData("Gênesis 4:99999999999999999999")]
    [InlineData("Gênesis 2147483647:2147483647")] // parses, but the document has no such verse
    [InlineData("Gênesis 4:3")]                   // the chapter has no verse 3
    [InlineData("Gênesis ٤:٢")]                   // Arabic-Indic digits aren't decimal digits here
    [InlineData("Gênesis 4:2]/../verse[1")]
    [InlineData("Gênesis 4:position()")]
    [InlineData("Gênesis 4:\r")]                   // nothing but white space is no number
    public void Unresolvable_reference_gives_its_block_without_verse_and_the_page_goes_on(string reference)
    {
        string page = Page("Israel", "Êxodo 1:1", reference, "Êxodo 1:1");

        string exodus = "Estes, pois, são os nomes dos filhos de " + Open + "Israel" + Close + ".\n(Êxodo 1:1)\n\n";
        Assert.Equal(exodus + "\n(" + reference + ")\n\n" + exodus, page);
    }

    [Theory]
    [InlineData("Gênesis 4:2", 0, 4, 2)]
    [InlineData("Êxodo 1:1", 1, 1, 1)]
    [InlineData("Gênesis 04:002", 0, 4, 2)]
    [InlineData("Gênesis 4:2 (ARC)", 0, 4, 2)]  // text after a second space is ignored
    [InlineData("Gênesis 4:2:9", 0, 4, 2)]      // text after a second ":" is ignored
    [InlineData("Gênesis 150:176", 0, 150, 176)]
    [InlineData("Gênesis 4:2\r", 0, 4, 2)]          // the last reference of an entry in a CRLF file
    [InlineData("Gênesis 4\t:2", 0, 4, 2)]          // white space around either number is trimmed
    [InlineData("Gênesis \u00A04:\t2\r\n", 0, 4, 2)]
    public void Reference_reads_into_numbers(string reference, int book, int chapter, int verse)
    {
        Assert.True(DicReference.TryParse(reference, Books, out VerseAddress address));
        Assert.Equal(new VerseAddress(book, chapter, verse), address);
    }

    [Fact]
    public void Entry_without_references_gives_an_empty_page()
    {
        Assert.Equal("", Page("Abel"));
    }
}
