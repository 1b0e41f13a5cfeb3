/*
 * Covers the quick entry at two levels. The parser tests call TryLerReferencia with the real book
 * table and check which texts give a book index and a chapter. The screen tests type into a
 * running HomeScreen and follow the result: a good reference is stored and opens the reader after
 * the overlay, a bad one opens the pop-up, and an empty one leaves the screen as it was. The last
 * test lays out the help text at many widths to check where its lines break.
 */
using System.Globalization;
using Veridan.Estado;

namespace Veridan.Tests.Home;

public class QuickEntryTests
{
    /// <summary>
    /// Read once and shared by the parser tests, which only read from it. A position in this list
    /// is the book index that the parser returns.
    /// </summary>
    static readonly List<DadosLivros> Livros = DadosConfigurados.LerLivros(DadosConfigurados.Caminho(DadosConfigurados.ArquivoLivros));

    [Theory]
    [InlineData("Gênesis 1", "Gênesis", 1)]
    [InlineData("gênesis 3", "Gênesis", 3)]          // letter case is ignored
    [InlineData("GÊNESIS 50", "Gênesis", 50)]        // chapter = the book's count
    [InlineData("1 coríntios 13", "1 Coríntios", 13)] // a two-word name is matched whole
    [InlineData("Jó 42", "Jó", 42)]
    [InlineData("João 3", "João", 3)]
    [InlineData("Apocalipse +22", "Apocalipse", 22)]  // a leading sign is accepted
    public void A_book_name_and_chapter_are_read(string texto, string livro, int capitulo)
    {
        Assert.True(Veridan.Home.TryLerReferencia(texto, Livros, out int i, out int c));
        Assert.Equal(livro, Livros[i].name);
        Assert.Equal(capitulo, c);
    }

    /// <summary>
    /// What follows the last space is the chapter, and all that precedes it has to equal a book
    /// name apart from letter case. Thus "Coríntios 1" fails for want of its number, "3" has no
    /// name, and 99999999999 does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("Genesis 1")]          // an accent left out
    [InlineData("Gênesis 51")]         // chapter = count + 1
    [InlineData("Gênesis")]            // name alone
    [InlineData("Gênesis 1 ")]         // trailing space: the last piece is empty
    [InlineData("Gênesis  1")]         // double space: the name keeps a space
    [InlineData(" Gênesis 1")]
    [InlineData("Gênesis 0")]          // a reader opened on chapter 0 shows nothing
    [InlineData("Gênesis -1")]
    [InlineData("Gênesis 1a")]
    [InlineData("Gênesis 1.0")]
    [InlineData("Gênesis 99999999999")]
    [InlineData("Coríntios 1")]
    [InlineData("1Coríntios 1")]
    [InlineData("3")]
    public void Malformed_or_out_of_range_references_are_refused(string texto)
    {
        Assert.False(Veridan.Home.TryLerReferencia(texto, Livros, out _, out _));
    }

    [Fact]
    public void Case_folding_does_not_follow_the_current_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");   // dotted and dotless i
            Assert.True(Veridan.Home.TryLerReferencia("MIQUÉIAS 7", Livros, out int i, out _));
            Assert.Equal("Miquéias", Livros[i].name);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_good_reference_stores_the_position_shows_the_overlay_and_opens_the_reader_after_two_seconds()
    {
        using var s = new HomeScreen();
        s.Enter("1 coríntios 13");
        Assert.Equal("45|13", s.Runtime.Prefs.GetString("UltimaLeitura"));
        Assert.True(s.Home.Load!.GetBool("On"));
        Assert.False(s.PopUpOn);
        // 118 frames are 1.97 s, just short of the two-second delay; the two frames after the
        // check complete it.
        s.Frames(118);
        Assert.Equal("Home", s.Runtime.SceneName);
        s.Frames(2);
        Assert.Equal("Biblia", s.Runtime.SceneName);
    }

    [Fact]
    public void A_bad_reference_opens_the_pop_up_keeps_the_text_and_changes_nothing_else()
    {
        // Starting from a stored position lets the test tell "left alone" from "cleared" or
        // "overwritten".
        using var s = new HomeScreen(ultimaLeitura: "0|3");
        s.Enter("Gênesis 51");
        Assert.True(s.PopUpOn);
        Assert.Equal("Por favor, verifique se você digitou o livro e o capítulo corretamente.", s.Home.TxtInfo!.Text);
        Assert.Equal("Gênesis 51", s.Home.Search!.Text);
        Assert.Equal("0|3", s.Runtime.Prefs.GetString("UltimaLeitura"));
        // Longer than the two-second delay of a good reference, so a scene change started by
        // mistake would show by now.
        s.Seconds(3);
        Assert.Equal("Home", s.Runtime.SceneName);
        Assert.False(s.Home.Load!.GetBool("On"));
    }

    [Fact]
    public void An_empty_entry_does_nothing()
    {
        using var s = new HomeScreen();
        s.Enter("");
        Assert.False(s.PopUpOn);
        Assert.False(s.Runtime.Prefs.HasKey("UltimaLeitura"));
        Assert.False(s.Home.Load!.GetBool("On"));
    }

    [Fact]
    public void The_pop_up_closes_with_OK_and_with_Escape()
    {
        using var s = new HomeScreen();
        s.Home.OpenInfo("Ajuda");
        Assert.True(s.PopUpOn);
        Assert.Equal("Ajuda", s.Home.TxtInfo!.Text);
        // The key is only queued here; the screen reacts to it in the next frame.
        s.Runtime.Input.FeedKey(Veridan.Engine.Key.Escape);
        s.Frames(1);
        Assert.False(s.PopUpOn);

        s.Home.OpenInfo("De novo");
        s.Seconds(0.3);
        var runner = new Veridan.Engine.Automation.ScriptRunner(s.Host, TextWriter.Null);
        Assert.Null(runner.Run("tap \"OK\""));
        Assert.False(s.PopUpOn);
    }
    [Fact]
    public void The_help_keeps_each_example_book_and_its_chapter_on_one_line_at_every_window_width()
    {
        using var s = new HomeScreen();
        var runner = new Veridan.Engine.Automation.ScriptRunner(s.Host, TextWriter.Null);
        Assert.Null(runner.Run("tap \"Ajuda\"\nwait 0.5"));
        var label = s.Home.TxtInfo!;
        var plain = label.PlainText;
        // Where each quoted example ("João 3", "1 Coríntios 13") starts, just after its opening quote.
        var examples = new[] { "“João", "“1" }.Select(open => plain.IndexOf(open, StringComparison.Ordinal) + 1).ToArray();
        // IndexOf gives -1 for a missing text, and adding 1 turns that into 0. A zero therefore
        // means that the help no longer holds the example, and the loop would be checking nothing
        // useful.
        Assert.DoesNotContain(0, examples);

        int lines = 0;
        // Steps of 8 units try 231 widths, because a break inside an example may appear only in a
        // narrow band of them.
        for (float width = 560; width <= 2400; width += 8)
        {
            s.Runtime.CanvasSize = new(width, 1920);
            s.Runtime.LayoutAll();
            // The lines are worked out for the label's width after layout, since the pop-up's
            // margins make it differ from the canvas width.
            var layout = label.LayoutFor(label.GameObject.Rect.LocalRect.Width);
            lines = Math.Max(lines, layout.Lines.Length);
            foreach (var start in examples)
            {
                // The closing quote marks the end of the example, so an example fits when a single
                // line covers everything from its first character up to that quote.
                int end = plain.IndexOf('”', start);
                Assert.True(layout.Lines.ToArray().Any(l => l.SourceStart <= start && end <= l.SourceEnd),
                    $"at width {width} the example \"{plain[start..end]}\" breaks over two lines");
            }
        }
        // Without some wrapping the loop would pass trivially, so at least one width has to give
        // three lines.
        Assert.True(lines >= 3, "the widths tried never wrap the help");
    }
}
