/*
 * Changes the reading size by key or wheel and compares three things: the percentage in the
 * preferences, the font size of the labels, and the place of the verse at the top of the view.
 * Tamanho, Versos and Topo lay the screen out before they read it, so sizes and positions are
 * those of the current state. The tests on the top verse first go two pages down through
 * DuasPaginasAbaixo, note verse and share, then resize and measure again. The last theory repeats
 * the change on each reading screen and visits it a second time.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Toolkit;

namespace Veridan.Tests.Teclado;

/// <summary>Ctrl with Plus, Equal, Minus, 0 or the wheel sizes the reading text, saved, with the top line kept in place.</summary>
public class TamanhoTextoTests
{
    /// <summary>
    /// Finds the first reading label that contains the text and throws if there is none. The pieces
    /// passed in end in a space after the verse number, so that "1:1 " does not match 1:10.
    /// </summary>
    static float Tamanho(AppTeclado app, string texto)
    {
        app.Runtime.LayoutAll();
        var rotulos = new List<Label>();
        foreach (var t in Leitura(app)) rotulos.Add(t.GameObject.GetComponent<Label>()!);
        return rotulos.First(l => l.Text.Contains(texto, StringComparison.Ordinal)).FontSize;
    }

    /// <summary>
    /// Searches only the last root of the scene.
    /// </summary>
    static List<ReadingText> Leitura(AppTeclado app)
    {
        var l = new List<ReadingText>();
        app.Runtime.CurrentScene!.Roots[^1].GetComponentsInChildren(l);
        return l;
    }

    /// <summary>
    /// With nothing saved this gives 100, so an untouched size and one set back to normal read
    /// alike.
    /// </summary>
    static int Salvo(AppTeclado app) => app.Runtime.Prefs.GetInt(ReadingText.Chave, 100);

    /// <summary>
    /// The test puts "key " before the first key only, so further keys in a row bring their own.
    /// Upwards the steps go 100, 110, 125 and downwards 100, 90; eight presses up end at 200 and
    /// three down at 80.
    /// </summary>
    [Theory]
    [InlineData("Ctrl+Equal", 110)]
    [InlineData("Ctrl+Equal\nkey Ctrl+Plus", 125)]
    [InlineData("Ctrl+Minus", 90)]
    [InlineData("Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Minus", 110)]
    [InlineData("Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Digit0", 100)]
    [InlineData("Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Equal", 200)]
    [InlineData("Ctrl+Minus\nkey Ctrl+Minus\nkey Ctrl+Minus", 80)]
    public void Keys_step_the_chapter_text_between_80_and_200_percent(string teclas, int esperado)
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        app.Rodar("key " + teclas);
        Assert.Equal(esperado, Salvo(app));
        // The saved number alone would not show that the text changed, so the label is measured
        // too: at 125 it must be 1.25 times the design size.
        Assert.Equal(Design.Type.Reading * esperado / 100f, Tamanho(app, "Palavra Gênesis 1:1 "), 2);
    }

    [Fact]
    public void Minus_or_F_without_Ctrl_leave_the_size_alone()
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        app.Rodar("""
            key Minus
            key Equal
            key Shift+Equal
            """);
        Assert.Equal(100, Salvo(app));
    }

    [Fact]
    public void Ctrl_and_the_wheel_size_the_text_one_step_a_notch_and_do_not_scroll()
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        var input = app.Runtime.Input;
        var lista = app.Runtime.FindObjectOfType<Veridan.Biblia>()!.ScrollView;
        // The pointer has to be over the list before the wheel turns, since the wheel acts on what
        // lies under it.
        input.FeedPointer(lista.GameObject.Rect.WorldRect.Center, false);
        input.SetModifiers(KeyModifiers.Ctrl);
        // Each notch of 120 gets a frame of its own and counts as one step: two up give 110 and
        // then 125, and the one down further on returns to 110.
        input.FeedWheel(-120);      // wheel up
        app.Frames(1);
        input.FeedWheel(-120);
        app.Frames(1);
        input.SetModifiers(KeyModifiers.None);
        Assert.Equal(125, Salvo(app));
        Assert.Equal(0, lista.Offset.Y);
        input.SetModifiers(KeyModifiers.Ctrl);
        input.FeedWheel(120);
        app.Frames(1);
        input.SetModifiers(KeyModifiers.None);
        Assert.Equal(110, Salvo(app));
    }

    [Theory]
    [InlineData("Ctrl+Equal\nkey Ctrl+Equal\nkey Ctrl+Equal")]
    [InlineData("Ctrl+Minus\nkey Ctrl+Minus")]
    public void The_verse_at_the_top_of_the_view_stays_there(string teclas)
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        var (lista, antes, parte) = DuasPaginasAbaixo(app);
        app.Rodar("key " + teclas);
        var (depois, parteDepois) = Topo(app, lista);
        // Compares the object itself, not its text: the same verse must still be the first to
        // reach below the top.
        Assert.Same(antes, depois);
        // The same share of it lies above the top (a verse starting a little below the top keeps its small gap).
        Assert.InRange(parteDepois, parte - 0.05f, parte + 0.05f);
    }

    [Theory]
    [InlineData(Key.Equal, 110)]
    [InlineData(Key.Minus, 90)]
    public void The_key_s_frame_sizes_the_verses_in_view_and_the_next_frame_the_rest_the_top_verse_kept_in_both(Key tecla, int esperado)
    {
        using var app = new AppTeclado("Biblia", posicao: "0|1");
        var (lista, antes, parte) = DuasPaginasAbaixo(app);
        float novo = Design.Type.Reading * esperado / 100f;
        var input = app.Runtime.Input;
        input.SetModifiers(KeyModifiers.Ctrl);
        // Fed by hand, not through a script, so that exactly one frame runs between the key and
        // the checks.
        input.FeedKey(tecla);
        app.Frames(1);
        input.SetModifiers(KeyModifiers.None);

        var (topo, parteTopo) = Topo(app, lista);
        Assert.Same(antes, topo);
        Assert.InRange(parteTopo, parte - 0.05f, parte + 0.05f);
        var vista = lista.GameObject.Rect.WorldRect;
        var versos = Versos(app);
        // Any overlap with the view counts, so verses cut by the top or bottom edge must have the
        // new size as well.
        var vistos = versos.Where(l => l.GameObject.Rect.WorldRect.Bottom > vista.Y && l.GameObject.Rect.WorldRect.Y < vista.Bottom).ToList();
        // Assert.All passes on an empty list, so the verses in view are counted first.
        Assert.True(vistos.Count >= 2);
        Assert.All(vistos, l => Assert.Equal(novo, l.FontSize, 2));
        Assert.Contains(versos, l => l.FontSize != novo);   // the rest waits for the next frame

        app.Frames(1);
        Assert.All(Versos(app), l => Assert.Equal(novo, l.FontSize, 2));
        (topo, parteTopo) = Topo(app, lista);
        Assert.Same(antes, topo);
        Assert.InRange(parteTopo, parte - 0.05f, parte + 0.05f);
    }

    /// <summary>Genesis 1 read two pages down: its list, the verse at the top of the view and the share of it above the top.</summary>
    static (ScrollView Lista, GameObject Topo, float Parte) DuasPaginasAbaixo(AppTeclado app)
    {
        // Two pages down there is text above the view, and its change of height would push the top
        // verse away if the offset did not follow.
        app.Rodar("""
            key PageDown
            key PageDown
            """);
        var lista = app.Runtime.FindObjectOfType<Veridan.Biblia>()!.ScrollView;
        var (topo, parte) = Topo(app, lista);
        return (lista, topo, parte);
    }

    /// <summary>The verse labels that show a verse.</summary>
    static List<Label> Versos(AppTeclado app)
    {
        app.Runtime.LayoutAll();
        return Leitura(app).Select(t => t.GameObject.GetComponent<Label>()!).Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0).ToList();
    }

    /// <summary>The first reading text that reaches below the top of the view, and the share of its height that lies above the top.</summary>
    static (GameObject, float) Topo(AppTeclado app, ScrollView lista)
    {
        app.Runtime.LayoutAll();
        var vista = lista.GameObject.Rect.WorldRect;
        foreach (var t in Leitura(app))
        {
            var r = t.GameObject.Rect.WorldRect;
            // With the view's top at 100, a verse from 70 to 170 gives (100 - 70) / 100 = 0.3. One
            // that starts at 110 with the same height gives -0.1, the small gap above it.
            if (t.GameObject.ActiveInHierarchy && r.Bottom > vista.Y) return (t.GameObject, (vista.Y - r.Y) / r.Height);
        }
        throw new InvalidOperationException("no reading text at the top");
    }

    /// <summary>Screen, the steps that show its reading text, a piece of that text.</summary>
    public static TheoryData<string, string, string> Telas => new()
    {
        { "Biblia", "", "Palavra Gênesis 1:1 " },
        { "Dicionario", "frames 3\ntap \"Palavra03\"", "Descrição da palavra 3." },
        { "ChaveBiblica", "key Ctrl+F\ntype \"Deus\"\nkey Enter\nwait 2.2", "Palavra Êxodo 1:1 " },
        { "Favoritos", "tap \"Gênesis (30)\"\nwait 0.5", "Palavra Gênesis 1:1 " },
    };

    [Theory]
    [MemberData(nameof(Telas))]
    public void Every_reading_screen_sizes_its_text_and_the_size_is_kept_for_the_next_visit(string tela, string mostrar, string texto)
    {
        using var app = new AppTeclado(tela, posicao: tela == "Biblia" ? "0|1" : null);
        app.Rodar(mostrar);
        // Measured on each screen before the change, because the check at the end is relative to
        // that screen's own size.
        float normal = Tamanho(app, texto);
        app.Rodar("""
            key Escape
            key Ctrl+Equal
            """);
        app.Rodar(mostrar.StartsWith("key Ctrl+F", StringComparison.Ordinal) ? "key Escape" : "");
        Assert.Equal(110, Salvo(app));
        // Loads the scene anew, so the larger text on the second visit has to come from the saved
        // size and not from labels already resized.
        app.Runtime.LoadSceneNow(tela);
        app.Frames(2);
        app.Rodar(mostrar);
        Assert.Equal(normal * 1.1f, Tamanho(app, texto), 2);
    }
}
