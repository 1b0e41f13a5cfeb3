/*
 * Checks night mode on the reading screen by switching it, through the screen's own method or a
 * scripted press, and comparing drawn colours with the Light and Dark values held by each object's
 * ModoNoturno. Each test builds its own Leitor. The restart tests open a second Leitor on the
 * first one's DataDir, so what the second shows has to come from saved state. Cores snapshots a
 * whole object tree for before-and-after comparison, and Icone reads the switch's current symbol.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Leitura;

public class NightModeTests
{
    /// <summary>The colour of every image and label in the scene, by object.</summary>
    static Dictionary<(GameObject, Type), Color> Cores(GameObject root)
    {
        // The component type is part of the key because one object may carry both an Image and a
        // Label; keyed by object alone, the label's colour would overwrite the image's.
        var cores = new Dictionary<(GameObject, Type), Color>();
        void Walk(GameObject go)
        {
            if (go.GetComponent<Image>() is { } i) cores[(go, typeof(Image))] = i.Color;
            if (go.GetComponent<Label>() is { } t) cores[(go, typeof(Label))] = t.Color;
            // Children are walked without looking at ActiveSelf, so hidden objects are in the
            // snapshot too.
            foreach (var c in go.Children) Walk(c);
        }
        Walk(root);
        return cores;
    }

    [Fact]
    public void Every_listed_object_has_distinct_day_and_night_colours_and_verse_labels_are_listed()
    {
        using var l = new Leitor();
        var listados = l.B.ObjetosNoturno;
        Assert.All(listados, go => Assert.NotNull(go.GetComponent<ModoNoturno>()));
        // If an object's two colours were equal, a test comparing it with Dark would pass even
        // when the switch had not reached it.
        Assert.All(listados, go => Assert.NotEqual(go.GetComponent<ModoNoturno>()!.Light, go.GetComponent<ModoNoturno>()!.Dark));
        Assert.All(l.B.parentV.Children, linha => Assert.Contains(linha.GetChild(0), listados));
    }

    /// <summary>The night-mode control's icon as drawn.</summary>
    static string Icone(Leitor l)
    {
        l.Runtime.LayoutAll();
        // Single throws unless exactly one collected object has this text, so a missing or doubled
        // control fails here and not in a later colour check.
        var controle = Veridan.Engine.Automation.Visibility.Collect(l.Runtime)
            .Single(s => Veridan.Engine.Automation.Visibility.TextOf(s.Object) == "Modo noturno").Object;
        return controle.GetChild(0).GetComponent<Label>()!.PlainText;
    }

    [Fact]
    public void The_switch_shows_the_mode_a_press_brings_also_after_a_restart_on_the_book_list()
    {
        using var dia = new Leitor("42|3");
        var mao = new Veridan.Engine.Automation.ScriptRunner(dia.Host, TextWriter.Null);
        Assert.Equal("☾", Icone(dia));
        // Run gives null when the script succeeds and a failure message otherwise, so a control
        // that can't be tapped fails this line.
        Assert.Null(mao.Run("tap \"Modo noturno\""));
        Assert.True(dia.M.controller.ModoNoturno);
        Assert.Equal("☀", Icone(dia));
        // Two more presses go from night to day and back to night, so the icon has to end as it
        // began: ☀, the mode the next press brings.
        Assert.Null(mao.Run("tap \"Modo noturno\"\ntap \"Modo noturno\""));
        Assert.Equal("☀", Icone(dia));

        // The next run opens with no chapter to show, so no theme runs: the icon still follows the saved mode.
        dia.Runtime.Prefs.DeleteKey(Veridan.Estado.PosicaoLeitura.Chave);
        // The first reader is still open here, so the mode must have been saved by the presses and
        // not when the reader is disposed.
        using var noite = new Leitor(dataDir: dia.DataDir);
        Assert.Equal(0, noite.B.idAba);
        Assert.Equal("☀", Icone(noite));
    }

    [Fact]
    public void The_switch_twice_restores_every_colour_and_saves_each_time()
    {
        using var l = new Leitor("42|3");
        l.M.controller.Marcados[Leitor.Joao].Referencias.Add("3|16");
        // The mark was added straight to the list after the chapter had been drawn; opening the
        // chapter again puts it on screen before the snapshot is taken.
        l.B.AccessChapter();
        var root = l.B.GameObject;
        var antes = Cores(root);

        l.B.ModoNoturno();
        Assert.True(l.M.controller.ModoNoturno);
        Assert.True(l.Salvo().ModoNoturno);
        var noite = Cores(root);
        Assert.Equal(l.B.Title.GameObject.GetComponent<ModoNoturno>()!.Dark, l.B.Title.Color);
        Assert.Equal(l.CoresDoVerso(1).Dark, l.CorDoVerso(1));
        Assert.Equal(l.B.Marcado, l.CorDoVerso(16));
        // Proves that the snapshots can differ; without it, the equality at the end would also
        // pass if the switch changed nothing.
        Assert.NotEqual(antes, noite);

        l.B.ModoNoturno();
        Assert.False(l.M.controller.ModoNoturno);
        Assert.False(l.Salvo().ModoNoturno);
        // The dictionaries are compared entry by entry, so an object added or lost by the two
        // switches fails this as well as a wrong colour.
        Assert.Equal(antes, Cores(root));
    }

    [Fact]
    public void A_hidden_listed_object_keeps_its_colour_until_the_theme_runs_while_it_is_shown()
    {
        using var l = new Leitor("0|1");
        var rotulo = l.B.CapituloAtual;
        var cores = rotulo.GameObject.GetComponent<ModoNoturno>()!;
        Assert.Contains(rotulo.GameObject, l.B.ObjetosNoturno);
        // Hidden before the switch, so the label keeps its Light colour although the mode is
        // already night. Tema, run later with the label shown, applies the current mode without
        // switching it.
        rotulo.GameObject.SetActive(false);
        l.B.ModoNoturno();
        Assert.Equal(cores.Light, rotulo.Color);
        rotulo.GameObject.SetActive(true);
        l.B.Tema();
        Assert.Equal(cores.Dark, rotulo.Color);
    }

    [Fact]
    public void Book_rows_hidden_by_the_filter_and_chapter_buttons_hidden_by_the_picker_follow_the_mode()
    {
        using var l = new Leitor();
        var b = l.B;
        // Both kinds of hidden object are prepared before the switch: the filter hides the Genesis
        // row, and opening Obadiah, a book of one chapter, hides button 149, which counts from 0
        // and so stands for chapter 150.
        b.Search.Text = "jó";
        b.AbrirLivro(b.parentL.GetChild(Leitor.Obadias));
        b.ModoNoturno();
        var linha = b.parentL.GetChild(Leitor.Genesis);
        var botao = b.parentC.GetChild(149);
        Assert.False(linha.ActiveSelf);
        Assert.False(botao.ActiveSelf);
        Assert.Equal(linha.GetComponent<ModoNoturno>()!.Dark, linha.GetComponent<Image>()!.Color);
        Assert.Equal(linha.GetChild(0).GetComponent<ModoNoturno>()!.Dark, linha.GetChild(0).GetComponent<Label>()!.Color);
        Assert.Equal(botao.GetComponent<ModoNoturno>()!.Dark, botao.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void After_the_switch_the_next_chapter_shows_night_colours_and_a_restart_keeps_them()
    {
        using var l = new Leitor("0|1");
        l.B.ModoNoturno();
        l.M.controller.Marcados[Leitor.Genesis].Referencias.Add("2|4");
        // The mark bypassed Marcar, so it is saved by hand for the restarted reader. "2|4" is
        // chapter 2, verse 4, the chapter Proximo reaches from chapter 1.
        l.M.SalvarDados();
        l.Proximo();
        Assert.Equal(l.CoresDoVerso(1).Dark, l.CorDoVerso(1));
        Assert.Equal(l.B.Marcado, l.CorDoVerso(4));

        using var again = new Leitor(dataDir: l.DataDir);
        Assert.True(again.M.controller.ModoNoturno);
        Assert.Equal(again.CoresDoVerso(1).Dark, again.CorDoVerso(1));
        Assert.Equal(again.B.Marcado, again.CorDoVerso(4));
        Assert.Equal(again.B.Title.GameObject.GetComponent<ModoNoturno>()!.Dark, again.B.Title.Color);
    }
}

public class NightModeAtOpenTests
{
    [Fact]
    public void With_night_saved_and_no_reading_position_the_book_list_opens_in_night_colours_and_one_press_brings_day()
    {
        string dir;
        using (var antes = new Leitor())
        {
            antes.B.ModoNoturno();
            dir = antes.DataDir;
            // Opened while the first reader is still alive, on the directory that reader wrote to.
            using var noite = new Leitor(dataDir: dir);
            var titulo = noite.B.Title;
            var cores = titulo.GameObject.GetComponent<ModoNoturno>()!;
            var fundo = noite.B.GameObject.GetComponent<Veridan.Engine.Widgets.Image>()!;
            var coresFundo = noite.B.GameObject.GetComponent<ModoNoturno>()!;
            // With no position there is no chapter to open, so the night colours below must come
            // from opening the book list itself.
            Assert.Null(noite.Posicao);
            Assert.Equal(cores.Dark, titulo.Color);
            Assert.Equal(coresFundo.Dark, fundo.Color);
            Assert.Null(new Veridan.Engine.Automation.ScriptRunner(noite.Host, TextWriter.Null).Run("tap \"Modo noturno\""));
            Assert.False(noite.M.controller.ModoNoturno);
            Assert.Equal(cores.Light, titulo.Color);
            Assert.Equal(coresFundo.Light, fundo.Color);
        }
    }
}
