/*
 * Tests the word list over five entries written to a temporary file: order, filter, clear button,
 * Voltar and the top button. The constructor opens the screen and waits for the list, and since
 * xUnit creates a new instance for each test case, no typed text or open page carries over. Tests
 * act through the DicionarioScreen helper or the screen's own members, then compare the rows,
 * counter and tab. A second class covers typing when the download has failed and there are no
 * rows.
 */
using System.Numerics;
using Veridan.Engine.Platform;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Dicionario;

using Dicionario = global::Veridan.Dicionario;
using Veridan.Desktop;

/// <summary>The word list's filter, clear button, back operation and top button, over a small database file.</summary>
public sealed class DicionarioListTests : IDisposable
{
    // In word order: Ábaco, Abel, abelha, Acácia, Caim.
    internal const string Database =
        "Pequeno dicionário\n" +
        "@Abel|Segundo filho de Adão.|Gênesis 1:2,Livro 1:1,Gênesis 1:1\n" +
        "@Caim|Primeiro filho de Adão.|Gênesis 1:2\n" +
        "@abelha|Inseto que faz mel.|Gênesis 1:1\n" +
        "@Acácia|Árvore do deserto.|Êxodo 1:1\n" +
        "@Ábaco|Quadro de contar.|Gênesis 1:1\n";

    private readonly TempDir _files = new();
    private readonly DicionarioScreen _screen;

    public DicionarioListTests()
    {
        _screen = new DicionarioScreen(DicionarioScreen.FileAddress(_files, "pequeno.txt", Database));
        _screen.UntilLoaded();
    }

    public void Dispose()
    {
        // The screen goes first, so the app has ended before the folder holding its database is
        // removed.
        _screen.Dispose();
        _files.Dispose();
    }

    [Fact]
    public void Words_are_listed_in_the_culture_order()
    {
        // A plain comparison of character codes would give Abel, Acácia, Caim, abelha, Ábaco, so
        // this order needs a culture-aware sort.
        Assert.Equal(["Ábaco", "Abel", "abelha", "Acácia", "Caim"], _screen.ShownWords);
        Assert.Equal("Palavras: 5", _screen.CounterText);
    }

    [Theory]
    [InlineData("abel", new[] { "Abel", "abelha" })]      // lower case finds capitals
    [InlineData("ABELHA", new[] { "abelha" })]            // capitals find lower case
    [InlineData("abaco", new string[0])]                  // no accent doesn't find the accented letter
    [InlineData("Ábaco", new[] { "Ábaco" })]
    [InlineData("ácia", new[] { "Acácia" })]              // anywhere in the word
    [InlineData("zz", new string[0])]
    public void Filter_shows_the_rows_holding_the_text_ignoring_case_but_not_accents(string typed, string[] shown)
    {
        _screen.Type(typed);

        Assert.Equal(shown, _screen.ShownWords);
        Assert.Equal("Palavras: " + shown.Length, _screen.CounterText);
        Assert.True(_screen.CounterShown);
        // The clear button depends on the text typed and not on the hits: it shows for "zz" too,
        // with no rows left.
        Assert.True(_screen.Screen.btnClear.GameObject.ActiveSelf);
    }

    [Fact]
    public void Clear_empties_the_field_and_shows_every_row_with_the_full_count()
    {
        _screen.Type("abel");

        // Clicks the button instead of calling Clear, so the button's connection to the screen is
        // tested as well.
        _screen.Screen.btnClear.Click();
        _screen.Frames(1);

        Assert.Equal("", _screen.Screen.Search.Text);
        Assert.Equal(5, _screen.ShownWords.Count);
        Assert.Equal("Palavras: 5", _screen.CounterText);
        Assert.False(_screen.Screen.btnClear.GameObject.ActiveSelf);
    }

    [Fact]
    public void Voltar_from_the_word_page_empties_the_field_and_shows_every_row_and_the_full_count()
    {
        _screen.Type("abel");
        _screen.Open("abelha");
        Assert.Equal(1, _screen.Tab);

        _screen.Screen.Voltar();
        _screen.Frames(1);

        Assert.Equal(0, _screen.Tab);
        Assert.Equal("", _screen.Screen.Search.Text);
        Assert.Equal(5, _screen.ShownWords.Count);
        Assert.True(_screen.CounterShown);
        Assert.Equal("Palavras: 5", _screen.CounterText);
        Assert.Equal("abelha", _screen.Screen.WordTxt.Text); // the page keeps its texts until the next word
    }

    [Fact]
    public void Voltar_on_the_word_list_goes_home()
    {
        // The same call that closes the word page leaves the screen when the list is the current
        // tab.
        _screen.Screen.Voltar();
        _screen.Frames(1);

        Assert.Equal("Home", _screen.Runtime.SceneName);
    }

    [Theory]
    [InlineData(1000f, false)]
    [InlineData(1001f, true)]
    [InlineData(0f, false)]
    public void Top_button_shows_only_past_1000_units_of_scrolling(float y, bool shown)
    {
        // Uses a screen of its own with 300 words, because the shared one lists only five.
        using var files = new TempDir();
        string big = "Base\n" + string.Concat(Enumerable.Range(0, 300).Select(i => $"@Palavra{i:D3}|D|Gênesis 1:1\n"));
        using var screen = new DicionarioScreen(DicionarioScreen.FileAddress(files, "grande.txt", big));
        screen.UntilLoaded();

        // Sets the scroll offset directly, and the next frame lets the screen react to it. The
        // limit is strict: 1000 keeps the button hidden and 1001 shows it.
        screen.Screen.content.Rect.LocalPosition = new Vector2(0, y);
        screen.Frames(1);

        Assert.Equal(shown, screen.Screen.TopButton.GetBool(Dicionario.ShownParameter));
    }
}

/// <summary>Typing while there is no list to filter.</summary>
public sealed class DicionarioFilterWithoutListTests
{
    [Fact]
    public void Typing_after_a_failed_download_only_hides_the_counter()
    {
        string refused = $"http://127.0.0.1:{LocalHttpServer.RefusedPort}/dicionario.txt";
        using var screen = new DicionarioScreen(refused, new DesktopHttp());
        screen.UntilLoaded();
        Assert.True(screen.NoDataShown);

        screen.Type("abel");

        Assert.False(screen.CounterShown);
        // With a list loaded, typed text shows this button even when nothing matches; with no list
        // it must stay hidden.
        Assert.False(screen.Screen.btnClear.GameObject.ActiveSelf);
        Assert.True(screen.NoDataShown);
        Assert.Empty(screen.Rows);
    }
}
