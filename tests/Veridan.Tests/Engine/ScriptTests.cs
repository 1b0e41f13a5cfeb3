/*
 * Plays small text scripts against UI scenes and checks what they report. A scene is built in a
 * Headless, a ScriptRunner carries out steps such as tap, drag and expect on its Host, and Run
 * gives null on success or a text naming the failing step. Printing steps such as rect and dump
 * write to the TextWriter handed in. The in-process tests build their own Headless, so they share
 * no scene state. The last two start the app through AppRun and judge its exit code and stderr.
 */
using System.Globalization;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

public class ScriptTests
{
    /// <summary>
    /// Plays a script on a freshly built gallery. Assert on failure before reading output: a script
    /// that stopped early has printed less, and the failure text says why.
    /// </summary>
    static (string? failure, string output) RunGallery(string script)
    {
        var h = new Headless(GalleryScene.Build);
        var output = new StringWriter();
        var failure = new ScriptRunner(h.Host, output).Run(script);
        return (failure, output.ToString());
    }

    /// <summary>
    /// The steps build on the state left by earlier ones, so reordering them changes what later
    /// expects see. Two taps giving "Toques: 2" show that a tap counts once, and the wait of 0.5
    /// lets the panel slide in. A scroll of -100000 asks for more than the content can move, which
    /// brings it back to its start from whatever offset it had.
    /// </summary>
    [Fact]
    public void A_gallery_script_taps_types_and_expects()
    {
        var (failure, output) = RunGallery("""
            # a comment line
            expect "Galeria"
            tap "Tocar"
            tap "Tocar"
            expect "Toques: 2"
            tap "Escreva aqui"
            type "Coração"
            key Enter
            expect "Enviado: Coração"
            expect-not "Um painel"
            tap "Abrir painel"
            wait 0.5
            expect "Um painel desliza"
            tap "Fechar"
            expect-not "Um painel"
            tap "Linha 30"    # off screen: the list scrolls to it first
            expect-not "Linha 30 tocada"  # the counter scrolled out of view
            scroll "Linha 30" -100000
            expect "Linha 30 tocada"
            tap "Segunda"
            expect "Conteúdo da segunda aba"
            expect-not "Conteúdo da primeira aba"
            tap "Bondade"     # the last chip: the strip scrolls sideways to it
            scroll "Segunda" -100000
            expect "Chip: Bondade"
            dump
            stats
            """);
        Assert.Null(failure);
        Assert.Contains("Caption Label \"Tocar\" #FFFFFF", output);
        Assert.Matches(@"frames=\d+ max_ms=[\d.]+ mean_ms=[\d.]+", output);
    }

    [Theory]
    [InlineData("expect \"Nada disso\"", "line 1: expect \"Nada disso\": no visible label contains")]
    [InlineData("wait 0.1\ntap \"Não existe\"", "line 2: tap \"Não existe\": no control shows")]
    [InlineData("type \"x\"", "no text field has the focus")]
    [InlineData("screenshot a.png", "screenshot needs a window")]
    [InlineData("voar", "unknown step")]
    [InlineData("expect \"aberto", "unclosed quote")]
    [InlineData("key Banana", "unknown key \"Banana\"; the keys are Enter, Escape, Backspace")]
    [InlineData("key Ctrl+Meta+F", "unknown key \"Ctrl+Meta+F\"")]
    [InlineData("key 7", "unknown key \"7\"")]
    [InlineData("key Ctrl+Ctrl+F", "unknown key")]
    [InlineData("resize 100 100", "a window is 320x480")]
    [InlineData("drag \"Não existe\" -100", "no visible element shows \"Não existe\"")]
    [InlineData("rect \"Linha 30\"", "no visible label contains \"Linha 30\"")]
    [InlineData("expect-visible \"Linha 30\"", "no visible label contains \"Linha 30\"")]
    [InlineData("expect-visible \"Paz\"", "\"Paz\" is cut off")]                 // half out of the chip strip
    [InlineData("tap \"Abrir painel\"\nwait 0.5\nexpect-visible \"Tocar\"", "\"Tocar\" is under \"Painel\"")]
    public void A_failing_step_is_reported_with_its_line_and_why(string script, string expected)
    {
        var (failure, _) = RunGallery(script);
        Assert.NotNull(failure);
        Assert.Contains(expected, failure);
    }

    /// <summary>The window-pixel rectangles a script's `rect` steps printed, in order.</summary>
    static List<(int X, int Y, int W, int H)> Rects(string output) =>
        Regex.Matches(output, @"^rect x=(-?\d+) y=(-?\d+) w=(\d+) h=(\d+)$", RegexOptions.Multiline)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>
    /// Y grows downwards, so a list moved up reads a smaller Y. The six readings are: at rest,
    /// after the flick, after its coasting, back at the top, after the slow drag, and a second
    /// later. With a first Y of 400, the flick must read 352 to 360 and then fall by more than 40
    /// again.
    /// </summary>
    [Fact]
    public void A_drag_moves_the_list_with_the_finger_and_a_fling_carries_on_by_inertia()
    {
        var (failure, output) = RunGallery("""
            rect "Toques: 0"
            drag "Interruptor" -40          # a quick flick up
            rect "Toques: 0"
            wait 1
            rect "Toques: 0"
            drag "Toques: 0" 2000 0.5       # down past the top: the list stops there
            wait 1
            rect "Toques: 0"
            drag "Toques: 0" -40 2          # slowly: little is left to carry on
            rect "Toques: 0"
            wait 1
            rect "Toques: 0"
            """);
        Assert.Null(failure);
        var r = Rects(output);
        Assert.Equal(6, r.Count);
        int top = r[0].Y;
        Assert.InRange(r[1].Y, top - 48, top - 40);        // followed the finger (and one frame of its speed)
        Assert.True(r[2].Y < r[1].Y - 40, $"no inertia after a flick: {r[1].Y} then {r[2].Y}");
        Assert.Equal(top, r[3].Y);
        // 40 pixels over 2 seconds is only 20 pixels a second, so the list must match the finger
        // to within one pixel.
        Assert.InRange(r[4].Y, top - 41, top - 39);
        Assert.InRange(r[5].Y, r[4].Y - 20, r[4].Y);        // a slow drag hardly coasts
    }

    /// <summary>
    /// The label keeps the last shortcut that fired, and the ending relies on it: F and Shift+Equal
    /// must leave "Ctrl+Minus" standing, so modifiers are part of the match. Key names ignore case,
    /// as ctrl+equal shows.
    /// </summary>
    [Fact]
    public void Keys_carry_their_modifiers_to_the_screens_shortcuts()
    {
        var (failure, _) = RunGallery("""
            key Ctrl+F
            expect "Atalho: Ctrl+F"
            key Shift+G
            expect "Atalho: Shift+G"
            key G
            expect "Atalho: G"
            key ctrl+equal
            expect "Atalho: Ctrl+Equal"
            key Ctrl+Minus
            expect "Atalho: Ctrl+Minus"
            key F                           # F alone is not Ctrl+F
            key Shift+Equal
            expect "Atalho: Ctrl+Minus"
            """);
        Assert.Null(failure);
    }

    [Fact]
    public void Resizing_gives_the_canvas_the_window_shape_and_the_layout_follows()
    {
        var (failure, output) = RunGallery("""
            rect "Galeria"
            resize 800 600
            rect "Galeria"
            expect-visible "Tocar"
            resize 450 800
            rect "Galeria"
            """);
        Assert.Null(failure);
        var r = Rects(output);
        // The title sits 64 units in from each side and 80 down: 450 px across is 1080 units, 600 px high is 1920.
        Assert.Equal((27, 33, 397, 42), r[0]);
        // Here the height sets the scale: 600 / 1920 is 0.3125 pixels a unit, so 64 units become
        // 20, 80 become 25, and the width is 800 - 2 * 20 = 760.
        Assert.Equal((20, 25, 760, 31), r[1]);
        Assert.Equal(r[0], r[2]);
    }

    [Fact]
    public void Expect_visible_holds_for_a_label_shown_whole_and_follows_the_list_as_it_scrolls()
    {
        var (failure, _) = RunGallery("""
            expect-visible "Tocar"
            expect-visible "Toques: 0"
            tap "Linha 30"
            expect-visible "Linha 30"
            expect-not "Toques: 0"
            """);
        Assert.Null(failure);
    }

    [Fact]
    public void The_first_step_sees_the_scene_after_its_first_frame()
    {
        // The label is made by the component's Start: a first `expect` must already see it.
        var h = new Headless(s => s.Root("Tela").AddComponent<FillsInStart>());
        Assert.Null(new ScriptRunner(h.Host, TextWriter.Null).Run("expect \"Pronto\"\nexpect-visible \"Pronto\""));
    }

    sealed class FillsInStart : Component
    {
        protected internal override void Start()
        {
            GameObject.Rect.Stretch();
            Veridan.Engine.Widgets.Ui.Text(GameObject, "Rotulo", "Pronto", 40, Color.Black).GameObject.Rect.Stretch();
        }
    }

    [Fact]
    public void A_control_whose_action_throws_fails_the_script_at_its_tap()
    {
        var h = new Headless(s => Veridan.Engine.Widgets.Ui.Button(s.Root("B"), "Quebrado", "Quebrado", Color.White, Color.Black,
            _ => throw new InvalidOperationException("ação quebrada")));
        var failure = new ScriptRunner(h.Host, new StringWriter()).Run("frames 1\ntap \"Quebrado\"\nframes 1\n");
        Assert.NotNull(failure);
        Assert.StartsWith("line 2: tap \"Quebrado\"", failure);
        Assert.Contains("ação quebrada", failure);
    }

    /// <summary>A sheet that slides in from far below: a frame moves it on by more than its button's height.</summary>
    static void SheetFromFarBelow(Scene s)
    {
        var root = s.Root("Tela");
        root.Rect.Stretch();
        var count = Veridan.Engine.Widgets.Ui.Text(root, "Contagem", "Toques: 0", 40, Color.Black);
        count.GameObject.Rect.TopBand(0, 80, 0, 0);
        int taps = 0;
        var (panel, anim) = Veridan.Engine.Widgets.Ui.Overlay(root, "Painel", new Color(0, 0, 0, 0.4f));
        // The panel starts 1600 units away and its button is 120 high, so a position read in one
        // frame is already stale in the next.
        panel.GetComponent<Veridan.Engine.Widgets.Panel>()!.SlideFrom = new(0, 1600);
        Veridan.Engine.Widgets.Ui.Button(panel, "Ok", "Ok", Color.White, Color.Black, _ => count.Text = $"Toques: {++taps}")
            .GameObject.Rect.BottomBand(200, 120, 100, 100);
        Veridan.Engine.Widgets.Ui.Button(root, "Abrir", "Abrir", Color.White, Color.Black, _ => anim.SetBool("On", true))
            .GameObject.Rect.TopBand(100, 120, 100, 100);
    }

    /// <summary>
    /// The button's name and label are both "Ok", so the quoted and the # form must reach the same
    /// control. No wait follows the tap on "Abrir": the next tap step itself has to hold back until
    /// the sheet has settled.
    /// </summary>
    [Theory]
    [InlineData("tap \"Ok\"")]
    [InlineData("tap #Ok")]
    public void A_tap_into_a_sheet_still_sliding_in_lands_once_it_is_in_place(string tap)
    {
        var h = new Headless(SheetFromFarBelow);
        var runner = new ScriptRunner(h.Host, TextWriter.Null);

        Assert.Null(runner.Run($"frames 1\ntap \"Abrir\"\n{tap}\nexpect \"Toques: 1\""));
    }

    /// <summary>
    /// The gallery is built with "Teste" as the scene to return to, and both the button and Escape
    /// must lead there. The frames 1 step gives the scene change a frame before expect-scene looks.
    /// </summary>
    [Theory]
    [InlineData("tap \"Voltar\"")]
    [InlineData("key Escape")]
    public void The_gallery_goes_back_to_the_scene_it_was_given(string step)
    {
        var h = new Headless(s => s.Root("Inicio"));
        h.Runtime.RegisterScene(GalleryScene.Name, s => GalleryScene.Build(s, "Teste"));
        h.Runtime.LoadSceneNow(GalleryScene.Name);
        var runner = new ScriptRunner(h.Host, TextWriter.Null);

        Assert.Null(runner.Run($"expect \"Galeria\"\n{step}\nframes 1\nexpect-scene Teste"));
    }

    /// <summary>
    /// The command line names no scene to return to, so "Voltar" has to end at Home.
    /// </summary>
    [Fact]
    public async Task The_gallery_opened_from_the_command_line_goes_back_to_the_apps_first_scene()
    {
        using var dir = new TempDir();
        var r = await AppRun.Script(dir.Path, "expect-visible \"Voltar\"\ntap \"Voltar\"\nframes 1\nexpect-scene Home\n", "--scene", "Galeria");
        Assert.True(r.Code == 0, r.Err);
    }

    [Fact]
    public async Task The_app_exits_1_with_the_failing_step_on_stderr()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "s.txt");
        File.WriteAllText(script, "expect \"Galeria\"\nexpect \"Não está aqui\"\n");
        var dll = Path.Combine(AppContext.BaseDirectory, "Veridan.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment[FaultsEnvironment.Name] = "1";
        foreach (var a in new[] { dll, "--headless", "--data-dir", dir.Path, "--scene", "Galeria", "--script", script }) psi.ArgumentList.Add(a);
        var r = await AppRun.ToEnd(psi, 60);
        Assert.Equal(1, r.Code);
        Assert.Contains("line 2: expect \"Não está aqui\"", r.Err);
    }
}
