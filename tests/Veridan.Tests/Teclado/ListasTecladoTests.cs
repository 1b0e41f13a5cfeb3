/*
 * Plays keyboard scripts against the whole app and checks where the focus, the scroll offset or
 * the scene ends up. The two theories take their screens from tables that also hold the steps
 * leading to each list, since some lists appear only after a search or a choice. The facts after
 * them cover row focus, then what an open sheet, panel or pop-up holds back from the keys behind
 * it. Each test builds its own AppTeclado, so no focus, offset or reading position passes from one
 * to the next.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Teclado;

/// <summary>Paging keys, row steps and Enter on every screen's main list; what an open sheet or dialog keeps from the keys.</summary>
public class ListasTecladoTests
{
    /// <summary>Screen, the steps that bring its long list into view, and the list's name.</summary>
    public static TheoryData<string, string, string> Listas => new()
    {
        { "Biblia", "tap \"Gênesis\"\ntap \"1\"\nframes 1", "Texto" },
        { "Dicionario", "frames 3", "Palavras" },
        { "Favoritos", "key Down\nkey Enter\nwait 0.5", "Lista" },
        { "ChaveBiblica", "key Ctrl+F\ntype \"Deus\"\nkey Enter\nwait 2.2\nkey Down", "Lista" },
        { "Options", "", "Lista" },
    };

    [Theory]
    [MemberData(nameof(Listas))]
    public void Paging_keys_scroll_the_main_list(string tela, string preparo, string lista)
    {
        // Shorter than the default 1920, so that the short lists, such as the options, also
        // overflow the window; the check on MaxOffset below depends on it.
        using var app = new AppTeclado(tela, altura: 1100);
        app.Rodar(preparo);
        var sv = ListaEmVista(app, lista);
        Assert.True(sv.MaxOffset.Y > 0, "the list must be longer than the window");
        app.Rodar("key PageDown");
        // The page is measured, not assumed, and PageUp is later held to the same distance. With
        // 2000 to scroll and a page of 900, End stops at 2000 and PageUp at 1100; with only 300 to
        // scroll, the page is cut to 300 and PageUp returns to 0.
        float pagina = sv.Offset.Y;
        Assert.InRange(pagina, 1, sv.MaxOffset.Y);
        // The concordance adds a page of results once its end comes near: End reaches the end that was there.
        float fim = sv.MaxOffset.Y;
        app.Rodar("key End");
        Assert.Equal(fim, sv.Offset.Y, 1);
        app.Rodar("key PageUp");
        Assert.Equal(MathF.Max(0, fim - pagina), sv.Offset.Y, 1);
        app.Rodar("key Home");
        Assert.Equal(0, sv.Offset.Y, 1);
    }

    /// <summary>Screen, the steps to its list, and what the second row opens.</summary>
    public static TheoryData<string, string, string> Linhas => new()
    {
        { "Biblia", "", "tap \"2\"\nframes 1\nexpect \"Capítulo 2\"\nexpect \"Palavra Êxodo 2:1 \"" },
        { "Dicionario", "frames 3", "expect \"Descrição da palavra 1.\"" },
        { "Favoritos", "key Down\nkey Enter\nwait 0.5", "expect \"Remover\"" },
        { "ChaveBiblica", "key Ctrl+F\ntype \"Deus\"\nkey Enter\nwait 2.2", "wait 2.2\nexpect-scene Biblia\nexpect-visible \"10 Palavra Êxodo 1:10 \"\nexpect-not \"Palavra Êxodo 1:9 \"" },  // opened at its verse
    };

    /// <summary>
    /// The last column is a script too, run after Enter, because each screen answers differently: a
    /// book's chapters, a description, a "Remover" button or another scene. The concordance's
    /// second result is Êxodo 1:10, not 1:2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Linhas))]
    public void Down_Down_Enter_opens_the_second_row(string tela, string preparo, string depois)
    {
        using var app = new AppTeclado(tela);
        app.Rodar(preparo);
        // The first Down puts the focus on the first row and the second Down moves it to the next,
        // so two are needed to reach row two.
        app.Rodar("""
            key Down
            key Down
            key Enter
            frames 2
            """);
        app.Rodar(depois);
    }

    [Fact]
    public void Up_from_the_second_row_goes_back_to_the_first_and_stays_there()
    {
        using var app = new AppTeclado("Dicionario");
        app.Rodar("""
            frames 3
            key Down
            key Down
            key Up
            key Up
            """);
        // The words are numbered from 00. The focus goes 00, 01, 00, and the last Up has nowhere
        // further to go.
        Assert.Equal("Palavra00", app.TextoDoFoco());
    }

    [Fact]
    public void Down_after_paging_starts_from_the_first_row_in_view()
    {
        using var app = new AppTeclado("Dicionario");
        app.Rodar("""
            frames 3
            key Down
            key PageDown
            key PageDown
            key Down
            """);
        var foco = app.Runtime.Focus.Current!.Rect.WorldRect;
        var vista = app.Lista("Palavras").GameObject.Rect.WorldRect;
        // The row must lie wholly inside the list's window, give or take one unit at either edge.
        Assert.True(foco.Y >= vista.Y - 1 && foco.Bottom <= vista.Bottom + 1, $"row {foco} in view {vista}");
        // Palavra00 had the focus before the paging, so a step counted from there would land on
        // Palavra01, by now scrolled out of view.
        Assert.NotEqual("Palavra01", app.TextoDoFoco());
    }

    [Fact]
    public void Arrow_keys_leave_the_chapter_alone_while_the_verse_options_or_the_share_sheet_are_open()
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        // The last Right, with nothing open, does turn to chapter 2. Without it the earlier checks
        // would also pass if the arrows never changed chapter at all.
        app.Rodar("""
            expect "Capítulo 1"
            key Down
            key Down
            key Enter
            expect "Compartilhar"
            key Right
            key Left
            expect "Capítulo 1"
            key Tab
            key Enter
            expect "Copiar"
            key Right
            key Left
            expect "Capítulo 1"
            key Escape
            expect-not "Copiar"
            key Right
            frames 1
            expect "Capítulo 2"
            """);
        // Enter on "Compartilhar" opened the sheet once, and none of the later keys opened it
        // again.
        Assert.Equal(1, app.Share.ShareCount);
    }

    [Fact]
    public void Escape_closes_only_the_topmost_panel_and_the_screen_stays()
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        app.Rodar("""
            key Down
            key Down
            key Enter
            expect "Compartilhar"
            key Escape
            expect-not "Compartilhar"
            expect-scene Biblia
            expect "Capítulo 1"
            """);
    }

    [Fact]
    public void Tab_inside_an_open_sheet_stays_in_the_sheet()
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        app.Rodar("""
            key Down
            key Down
            key Enter
            """);
        // Four Tabs go round the sheet's two controls twice. A set ignores the repeats, but one
        // stop outside the sheet, or a focus without text, adds an entry and fails the comparison.
        var vistos = new HashSet<string?>();
        for (int i = 0; i < 4; i++)
        {
            app.Rodar("key Tab");
            vistos.Add(app.TextoDoFoco());
        }
        Assert.Equal(new HashSet<string?> { "Marcar", "Compartilhar" }, vistos);
    }

    [Fact]
    public void Enter_opens_the_centred_menu_item()
    {
        using var app = new AppTeclado();
        app.Rodar("""
            key Right
            wait 1
            key Enter
            wait 2.2
            expect-scene ChaveBiblica
            """);
    }

    [Fact]
    public void While_the_info_pop_up_shows_the_arrows_leave_the_menu_and_Escape_closes_it()
    {
        using var app = new AppTeclado();
        var home = app.Runtime.FindObjectOfType<Veridan.Home>()!;
        app.Rodar("""
            key Ctrl+F
            type "Livro 99"
            key Enter
            expect "verifique"
            key Right
            wait 1
            """);
        // A Right key and a second of waiting have left the menu at 0; after Escape the same key
        // brings it to 1, so it was the pop-up that held it.
        Assert.Equal(0, home.id);
        app.Rodar("""
            key Escape
            expect-not "verifique"
            expect-scene Home
            key Tab
            key Right
            wait 1
            """);
        Assert.Equal(1, home.id);
    }

    /// <summary>
    /// Several lists may carry the same name on one screen, so visibility decides between them.
    /// Single throws unless exactly one is left.
    /// </summary>
    static ScrollView ListaEmVista(AppTeclado app, string nome)
    {
        var todas = new List<ScrollView>();
        foreach (var r in app.Runtime.CurrentScene!.Roots) r.GetComponentsInChildren(todas);
        return todas.Single(s => s.GameObject.Name == nome && Visivel(s.GameObject));
    }

    /// <summary>
    /// A faded parent hides its children while their own alpha stays as it was, so the whole chain
    /// upwards is checked. Anything at or below 0.01 counts as hidden.
    /// </summary>
    static bool Visivel(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        for (var o = go; o != null; o = o.Parent) if (o.Alpha <= 0.01f) return false;
        return true;
    }
}
