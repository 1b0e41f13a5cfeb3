/*
 * Drives the app with short scripts of key presses and taps, then checks where the keyboard focus
 * landed. Most tests open an AppTeclado on a scene, feed it script text through Rodar, and read
 * the result either from expect steps inside the script or from Runtime.Focus and TextoDoFoco
 * between scripts. One app keeps its focus and scene from one Rodar call to the next, so the order
 * of the calls within a test matters. The gallery test builds its own headless host and script
 * runner instead.
 */
using Veridan.Engine;
using Veridan.Engine.Rendering;

namespace Veridan.Tests.Teclado;

/// <summary>The keys every screen answers alike, pressed as a user presses them.</summary>
public class TecladoTests
{
    /// <summary>
    /// Home is not in the list, because the theories fed from it treat Home as the place a screen
    /// goes back to; its own Escape behaviour has a separate test.
    /// </summary>
    public static TheoryData<string> Telas => new() { "Biblia", "ChaveBiblica", "Dicionario", "Favoritos", "Options" };

    [Theory]
    [MemberData(nameof(Telas))]
    public void Escape_goes_back_home(string tela)
    {
        using var app = new AppTeclado(tela);
        app.Rodar("""
            key Escape
            frames 2
            expect-scene Home
            """);
    }

    [Theory]
    [MemberData(nameof(Telas))]
    public void Ctrl_F_types_into_the_search_field_and_Escape_empties_it_before_going_back(string tela)
    {
        // The letters must not occur in the text of any listed screen, or expect-not would fail
        // even with the field emptied.
        const string texto = "qzw";
        using var app = new AppTeclado(tela);
        // The first Escape may only empty the field, so the scene is checked again after two
        // frames, enough for a wrong scene change to show. The second Escape, with nothing left to
        // empty, leaves for Home.
        app.Rodar($"""
            key Ctrl+F
            type "{texto}"
            expect "{texto}"
            key Escape
            frames 2
            expect-scene {tela}
            expect-not "{texto}"
            key Escape
            frames 2
            expect-scene Home
            """);
    }

    [Fact]
    public void On_home_Escape_empties_the_quick_entry_and_then_stays()
    {
        using var app = new AppTeclado();
        app.Rodar("""
            key Ctrl+F
            type "Gên"
            expect "Gên"
            key Escape
            expect-not "Gên"
            key Escape
            frames 2
            expect-scene Home
            """);
    }

    [Theory]
    [MemberData(nameof(Telas))]
    public void The_first_Tab_reaches_the_back_button_and_Enter_presses_it(string tela)
    {
        using var app = new AppTeclado(tela);
        app.Rodar("key Tab");
        // The focus is checked before Enter is pressed, so a wrong first stop is reported by its
        // text and not as a missing scene change.
        Assert.Equal("Voltar", app.TextoDoFoco());
        Assert.True(app.Runtime.Focus.RingShown);
        app.Rodar("""
            key Enter
            frames 2
            expect-scene Home
            """);
    }

    [Theory]
    [MemberData(nameof(Telas))]
    public void Shift_Tab_steps_back_and_from_the_first_control_wraps_to_the_last(string tela)
    {
        using var app = new AppTeclado(tela);
        app.Rodar("key Tab");
        var primeiro = app.Runtime.Focus.Current;
        // One step forward and one back must end on the very same control. The next Shift+Tab then
        // starts from the first control and has to wrap.
        app.Rodar("""
            key Tab
            key Shift+Tab
            """);
        Assert.Same(primeiro, app.Runtime.Focus.Current);
        app.Rodar("key Shift+Tab");
        var ultimo = app.Runtime.Focus.Current!;
        Assert.NotSame(primeiro, ultimo);
        // The last control lies below the first: the walk wrapped round the screen.
        Assert.True(ultimo.Rect.WorldRect.Center.Y > primeiro!.Rect.WorldRect.Center.Y);
    }

    /// <summary>Screen, reading position, and the controls the first Tabs reach, by name.</summary>
    public static TheoryData<string, string?, string[]> Ordens => new()
    {
        // Help at the top, then the quick entry and its button on one line, the last reading below, the menu at the bottom.
        { "Home", null, ["Ajuda", "Entrada", "Ir", "Leitura", "0"] },
        // On the book list the title leads nowhere, so the walk goes from back to the mode switch, the filter and the rows.
        { "Biblia", null, ["Voltar", "ModoNoturno", "Busca", "0", "1"] },
        // On a chapter the title leads back to the list; the verses come before the chapter moves at the bottom.
        { "Biblia", "0|1", ["Voltar", "Titulo", "ModoNoturno", "CabecalhoCapitulo", "0"] },
    };

    [Theory]
    [MemberData(nameof(Ordens))]
    public void Tab_walks_the_screen_in_reading_order(string tela, string? posicao, string[] esperados)
    {
        using var app = new AppTeclado(tela, posicao);
        var vistos = new List<string?>();
        // One Tab is pressed per expected name, so only the start of the walk is compared;
        // controls after the last name in the row are not looked at.
        for (int i = 0; i < esperados.Length; i++)
        {
            app.Rodar("key Tab");
            // With nothing focused a null is recorded, so the final comparison shows the whole
            // walk and the step that went wrong.
            vistos.Add(app.Runtime.Focus.Current?.Name);
        }
        Assert.Equal(esperados, vistos);
    }

    [Fact]
    public void Shift_Tab_on_a_chapter_reaches_the_chapter_moves_last()
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        // No Tab comes before this, so Shift+Tab with no earlier keyboard step has to enter the
        // screen from its end: the next-chapter move first, then the previous-chapter one.
        app.Rodar("key Shift+Tab");
        Assert.Equal("Próximo capítulo", app.TextoDoFoco());
        app.Rodar("key Shift+Tab");
        Assert.Equal("Capítulo anterior", app.TextoDoFoco());
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_control_until_the_pointer_is_used()
    {
        using var app = new AppTeclado("Options");
        app.Rodar("key Tab");
        var alvo = app.Runtime.Focus.Current!.Rect.WorldRect;
        // Single also fails when two rings are drawn, so an old ring left behind on another
        // control is caught.
        var anel = Aneis(app).Single();
        // The comparisons are strict on all four sides: the ring must lie wholly outside the
        // control and not on its edge.
        Assert.True(anel.X < alvo.X && anel.Right > alvo.Right && anel.Y < alvo.Y && anel.Bottom > alvo.Bottom, $"ring {anel} around {alvo}");
        app.Rodar("tap \"Buscar\"");
        Assert.Empty(Aneis(app));
    }

    [Fact]
    public void The_ring_goes_into_a_sheet_that_opens_and_back_to_its_row_when_it_closes()
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        // The two Downs bring the focus to verse 1, whose sheet Enter opens; the focus then has to
        // be on the sheet's "Marcar".
        app.Rodar("""
            key Down
            key Down
            key Enter
            frames 2
            """);
        Assert.Equal("Marcar", app.TextoDoFoco());
        app.Rodar("""
            key Escape
            frames 2
            """);
        // The space after the number matters: without it "1:1" would also match verses 10 to 19.
        Assert.Contains("Palavra Gênesis 1:1 ", app.TextoDoFoco());
        // One more Down must give verse 2, which shows that the walk goes on from the restored row
        // and does not start over.
        app.Rodar("key Down");
        Assert.Contains("Palavra Gênesis 1:2 ", app.TextoDoFoco());
    }

    [Fact]
    public void Space_switches_the_reminder_reached_by_Tab()
    {
        using var app = new AppTeclado("Options");
        // Tab wraps round the screen, so the loop is capped at 12 presses; if the reminder is not
        // reached by then, the assertion below names the control the focus stopped on.
        for (int i = 0; i < 12 && app.TextoDoFoco() != "Lembrete diário"; i++) app.Rodar("key Tab");
        Assert.Equal("Lembrete diário", app.TextoDoFoco());
        var chave = app.Runtime.Focus.Current!.GetComponent<Veridan.Engine.Widgets.Toggle>()!;
        // The state is read before the key and compared afterwards, so the test holds whether the
        // reminder starts on or off.
        bool antes = chave.IsOn;
        app.Rodar("""
            key Space
            frames 2
            """);
        Assert.NotEqual(antes, chave.IsOn);
    }

    [Fact]
    public void The_gallery_works_by_keyboard_too()
    {
        var h = new Veridan.Tests.Engine.Headless(Veridan.Engine.Host.GalleryScene.Build);
        var runner = new Veridan.Engine.Automation.ScriptRunner(h.Host, TextWriter.Null);
        // Names the focused control by the first label found in it or below it; null when nothing
        // is focused or it has no label.
        string? Foco() => h.Runtime.Focus.Current?.GetComponentInChildren<Veridan.Engine.Widgets.Label>()?.Text;
        // Run gives null when the script passes, so Assert.Null also shows the failure message of
        // a script that did not.
        for (int i = 0; i < 20 && Foco() != "Tocar"; i++) Assert.Null(runner.Run("key Tab"));
        Assert.Equal("Tocar", Foco());
        // Enter and Space must each count as one press, which makes two touches.
        Assert.Null(runner.Run("""
            key Enter
            key Space
            expect "Toques: 2"
            """));
        for (int i = 0; i < 20 && Foco() != "Abrir painel"; i++) Assert.Null(runner.Run("key Tab"));
        // The half second lets the panel slide in before its text is looked for. The Tab after it
        // must land on the panel's own button and not on the gallery behind.
        Assert.Null(runner.Run("""
            key Enter
            wait 0.5
            expect "Um painel desliza"
            key Tab
            """));
        Assert.Equal("Fechar", Foco());
        Assert.Null(runner.Run("""
            key Escape
            expect-not "Um painel desliza"
            """));
    }

    /// <summary>
    /// Collects the rectangles of the focus rings in the current draw list. The colour is compared
    /// as well as the kind, so a ring drawn in another colour is not counted.
    /// </summary>
    static List<RectF> Aneis(AppTeclado app)
    {
        var r = new List<RectF>();
        foreach (var c in app.Runtime.DrawList.Commands) if (c.Kind == DrawKind.Ring && c.Color == Veridan.Toolkit.Design.Focus.Ring) r.Add(c.Rect);
        return r;
    }
}
