/*
 * Drives the app with scripted resizes and key presses and measures where elements land. Colunas
 * supplies, for each reading screen, the steps that bring up its text and a fragment to find it
 * by; Rotulo turns that fragment into a label. One theory then checks the line length and the
 * centring in a wide window, the other that a phone-shaped window has the same column before and
 * after a wide one. The Home tests look elements up by name instead, and compare their rectangles
 * between the two shapes.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Tests.Teclado;
using Veridan.Toolkit;

namespace Veridan.Tests.Janela;

/// <summary>Wide windows: reading columns keep a readable measure, centred; Home spreads out; phone shapes stay as built.</summary>
public class JanelaLargaTests
{
    /// <summary>Screen, reading position, the steps that show its reading text, and a piece of that text.</summary>
    public static TheoryData<string, string?, string, string> Colunas => new()
    {
        { "Biblia", "0|1", "", "Palavra Gênesis 1:1 " },
        { "Dicionario", null, "frames 3\ntap \"Palavra03\"", "Descrição da palavra 3." },
        { "ChaveBiblica", null, "key Ctrl+F\ntype \"Deus\"\nkey Enter\nwait 2.2", "Palavra Êxodo 1:1 " },
        { "Favoritos", null, "tap \"Gênesis (30)\"\nwait 0.5", "Palavra Gênesis 1:1 " },
        { "Options", null, "", "Todo dia às 10:00" },
    };

    static Label Rotulo(AppTeclado app, string texto)
    {
        // Brings the rectangles up to date first, since the callers measure the label that is
        // returned.
        app.Runtime.LayoutAll();
        var labels = new List<Label>();
        foreach (var r in app.Runtime.CurrentScene!.Roots) r.GetComponentsInChildren(labels);
        // Inactive labels are skipped so that hidden text isn't measured. First throws when
        // nothing matches, which fails the test if the steps did not bring up the text.
        return labels.First(l => l.GameObject.ActiveInHierarchy && l.PlainText.Contains(texto, StringComparison.Ordinal));
    }

    /// <summary>How many characters of the label's own text a line of its width holds.</summary>
    static float CaracteresPorLinha(Label l)
    {
        // The text is repeated so that a short label still gives a fair average width per
        // character.
        var amostra = (l.PlainText + " " + l.PlainText).AsSpan();
        float porCaractere = l.MeasureWidth(amostra) / amostra.Length;
        // A label 900 units wide whose characters average 12 units holds 75 of them. Real lines
        // vary, as this is an average and not a count of wrapped text.
        return l.GameObject.Rect.Size.X / porCaractere;
    }

    [Theory]
    [MemberData(nameof(Colunas))]
    public void In_a_wide_window_the_reading_column_keeps_about_75_characters_a_line_centred(string tela, string? posicao, string mostrar, string texto)
    {
        using var app = new AppTeclado(tela, posicao);
        // The window is resized before the steps run, so content created by them is built at the
        // wide size.
        app.Rodar("resize 1280 800\nframes 2");
        app.Rodar(mostrar);
        var l = Rotulo(app, texto);
        float linha = CaracteresPorLinha(l);
        // The upper limit is the readable measure with some slack; the lower one catches a column
        // squeezed too narrow.
        Assert.InRange(linha, 30, 85);
        var r = l.GameObject.Rect.WorldRect;
        // The centre may be off by 5% of the canvas width, which is 80 units on a canvas of 1600.
        Assert.Equal(app.Runtime.CanvasSize.X / 2, r.Center.X, 0.05f * app.Runtime.CanvasSize.X);
    }

    [Theory]
    [MemberData(nameof(Colunas))]
    public void A_phone_shaped_window_keeps_the_built_layout_also_after_a_wide_one(string tela, string? posicao, string mostrar, string texto)
    {
        using var app = new AppTeclado(tela, posicao);
        app.Rodar("resize 450 800\nframes 2");
        app.Rodar(mostrar);
        var antes = Rotulo(app, texto).GameObject.Rect.WorldRect;
        Assert.True(antes.Width < 1080);
        // The detour through the wide shape shows that the wide layout is undone, not merely left
        // unapplied at the start.
        app.Rodar("""
            resize 1280 800
            frames 2
            resize 450 800
            frames 2
            """);
        var depois = Rotulo(app, texto).GameObject.Rect.WorldRect;
        // Position and width are compared to one decimal, so rounding in the layout does not fail
        // the test.
        Assert.Equal(antes.X, depois.X, 1);
        Assert.Equal(antes.Width, depois.Width, 1);
    }

    [Fact]
    public void Home_in_a_wide_window_puts_the_menu_beside_the_cards_and_a_phone_window_brings_it_back_below()
    {
        using var app = new AppTeclado();
        app.Rodar("resize 450 800\nframes 2");
        var menu = app.Achar("Menu")!;
        var cartao = app.Achar("Versiculo")!;
        var menuTelefone = menu.Rect.WorldRect;
        var cartaoTelefone = cartao.Rect.WorldRect;
        Assert.True(menuTelefone.Y > cartaoTelefone.Bottom, "on a phone the menu lies below the cards");

        app.Rodar("resize 1280 800\nframes 2");
        app.Runtime.LayoutAll();
        var canvas = app.Runtime.CanvasSize;
        var m = menu.Rect.WorldRect;
        var c = cartao.Rect.WorldRect;
        Assert.True(m.X >= c.Right, $"menu {m} beside the card {c}");
        // The extra unit on the right edge allows for rounding; the other edges have to lie within
        // the canvas.
        Assert.True(m.Right <= canvas.X + 1 && m.Bottom <= canvas.Y && m.Y >= 0);
        // The menu's centre has to fall in the middle 30% of the height, for example between 350
        // and 650 on a canvas 1000 high.
        Assert.InRange(m.Center.Y, canvas.Y * 0.35f, canvas.Y * 0.65f);
        Assert.True(m.Height > menuTelefone.Height, "the menu grows into the room it has");
        // The keys have to work in the side layout too: Right moves from the first item to the
        // second, and the last wait outlasts the two-second delay of a scene change.
        app.Rodar("""
            key Right
            wait 1
            key Enter
            wait 2.2
            expect-scene ChaveBiblica
            """);
    }

    [Fact]
    public void Home_returns_exactly_to_its_phone_layout()
    {
        using var app = new AppTeclado();
        app.Rodar("resize 450 800\nframes 2");
        // The list takes in containers as well as their contents, so a wrapper left in its wide
        // shape is noticed even if the cards look right.
        var nomes = new[] { "Faixa", "Conteudo", "Coluna", "Menu", "Pontos", "Entrada", "Versiculo", "Leitura" };
        var antes = nomes.Select(n => app.Achar(n)!.Rect.WorldRect).ToArray();
        app.Rodar("resize 1280 800\nframes 2\nresize 450 800\nframes 2");
        app.Runtime.LayoutAll();
        var depois = nomes.Select(n => app.Achar(n)!.Rect.WorldRect).ToArray();
        // Compares whole rectangles without a tolerance, so a leftover of a fraction of a unit
        // fails too; the message names the element that moved.
        for (int i = 0; i < nomes.Length; i++) Assert.True(antes[i] == depois[i], $"{nomes[i]}: {antes[i]} then {depois[i]}");
    }
}
