/*
 * Exercises the share sheet on a headless runtime with one plain scene beneath it: what it shows,
 * logs and copies, and what closes it. Fixture creates the sheet before the scene and counts the
 * Escape presses that reach the scene. The tests open the sheet with Share, let frames pass, act
 * through a script or raw pointer input, and then read IsOpen, the clipboard, the log or the dump.
 */
using Veridan;
using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Platform;
using Veridan.Engine.Widgets;
using Veridan.Engine.Host;
using Veridan.Desktop;

namespace Veridan.Tests.Leitura;

public class ShareSheetTests
{
    sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly SystemShareSheet Sheet;
        public readonly StringWriter Output = new();
        /// <summary>
        /// Raised by the scene's own Escape shortcut, so it stays 0 as long as the sheet takes the
        /// key first.
        /// </summary>
        public int Escapes;

        public Fixture()
        {
            // As the app does: the platform's sheet exists before the first scene, so it sees keys before any screen.
            var rt = new Runtime(new RuntimeConfig { EchoLog = false, RethrowFaults = true });
            Sheet = new SystemShareSheet(rt, VeridanApp.Textos);
            // Makes Platform.Share and Sheet the same object, so a test may share through either
            // and inspect the result on Sheet.
            rt.Platform.Share = Sheet;
            rt.RegisterScene("Tela", s =>
            {
                var root = s.Root("Tela");
                root.AddComponent<Image>().Color = Color.White;
                root.AddComponent<Shortcuts>().On(Key.Escape, () => Escapes++);
            });
            Host = new HeadlessHost(rt);
            rt.LoadSceneNow("Tela");
            Host.RunFrame();
        }

        public Runtime Runtime => Host.Runtime;
        public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }

        public string? Run(string script) => new ScriptRunner(Host, Output).Run(script);
    }

    [Fact]
    public void A_share_shows_title_and_text_logs_one_service_line_and_Copiar_puts_the_text_on_the_clipboard()
    {
        var f = new Fixture();
        // Shows that the button is absent beforehand, so the later tap can only hit the one the
        // sheet brought.
        Assert.Null(f.Run("expect-not \"Copiar\""));
        // The angle brackets check that the text is shown and copied literally; read as markup,
        // that part would be missing from the label.
        f.Runtime.Platform.Share.Share("Veridan", "Porque Deus amou o mundo <de tal maneira> (João 3:16)");
        Assert.Null(f.Run("""
            wait 0.3
            expect "Veridan"
            expect "Porque Deus amou o mundo <de tal maneira> (João 3:16)"
            tap "Copiar"
            wait 0.3
            expect-not "Copiar"
            """));
        Assert.Equal("Porque Deus amou o mundo <de tal maneira> (João 3:16)", f.Runtime.Platform.Clipboard.GetText());
        Assert.False(f.Sheet.IsOpen);
        Assert.Equal(("Veridan", "Porque Deus amou o mundo <de tal maneira> (João 3:16)"), (f.Sheet.LastTitle, f.Sheet.LastText));
        // Comparing the whole filtered list also fails on a second "shared:" line, not just on a
        // wrong one.
        Assert.Equal(["shared: Veridan | Porque Deus amou o mundo <de tal maneira> (João 3:16)"],
            f.Runtime.Log.Lines.Where(line => line.StartsWith("shared:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("tap \"Fechar\"")]
    [InlineData("key Escape")]
    public void Fechar_and_Escape_close_the_sheet_without_touching_the_clipboard(string step)
    {
        var f = new Fixture();
        // A known value is put in first, so that clearing the clipboard would be noticed as well
        // as overwriting it.
        f.Runtime.Platform.Clipboard.SetText("antes");
        f.Sheet.Share("Veridan", "texto");
        Assert.Null(f.Run("wait 0.3\n" + step));
        Assert.False(f.Sheet.IsOpen);
        Assert.Equal("antes", f.Runtime.Platform.Clipboard.GetText());
        Assert.Equal(0, f.Escapes);   // the screen beneath never saw the key
    }

    [Fact]
    public void A_tap_beside_the_sheet_closes_it_and_a_tap_on_it_does_not()
    {
        var f = new Fixture();
        f.Sheet.Share("Veridan", "texto");
        // Gives the sheet time to reach its place before its rectangle is measured; a point taken
        // from an earlier position could miss it.
        f.Frames(20);
        f.Runtime.LayoutAll();
        var folha = f.Sheet.Root.GetChild(1).Rect.WorldRect;
        // Y grows downwards, so this point lies 30 units inside the sheet's top edge, while the
        // later one at Y 200 lies above the sheet.
        Tap(f, new Vector2(folha.Center.X, folha.Y + 30));
        Assert.True(f.Sheet.IsOpen);
        Tap(f, new Vector2(540, 200));
        Assert.False(f.Sheet.IsOpen);
    }

    [Fact]
    public void The_sheet_stays_over_a_scene_change_and_dump_shows_it()
    {
        var f = new Fixture();
        f.Runtime.RegisterScene("Outra", s => s.Root("Outra"));
        f.Sheet.Share("Veridan", "texto");
        // The scene is changed with the sheet already open, so the text found afterwards must have
        // survived the load.
        f.Runtime.LoadScene("Outra");
        f.Frames(20);
        Assert.Null(f.Run("expect-scene Outra\nexpect \"texto\"\ndump"));
        Assert.Contains("Copiar Button", f.Output.ToString());
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the input is processed once in each
    /// state and the pair counts as a tap.
    /// </summary>
    static void Tap(Fixture f, Vector2 p)
    {
        f.Runtime.Input.FeedPointer(p, true);
        f.Frames(1);
        f.Runtime.Input.FeedPointer(p, false);
        f.Frames(1);
    }
}
