/*
 * Drives the permission dialog through scripted taps in a headless runtime and checks the answers
 * it hands back. Permissions builds a store whose Prompt is the dialog's Ask, so a request travels
 * from the store to the dialog and the tapped answer returns the same way. A full-canvas button
 * behind the dialog counts the taps that get through. All stores in a test share one data folder,
 * which is how a kept answer reaches a later store.
 */
using Veridan;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Platform;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;
using Veridan.Desktop;

namespace Veridan.Tests.Opcoes;

public sealed class SystemPermissionDialogTests : IDisposable
{
    const string Notifications = "android.permission.POST_NOTIFICATIONS";
    const string Question = "Permitir que o Veridan mostre notificações?";

    readonly TempDataDir _dir = new();
    readonly Headless _h;
    readonly SystemPermissionDialog _dialog;
    int _screenTaps;

    public SystemPermissionDialogTests()
    {
        _h = new Headless(s =>
        {
            // A button under the whole canvas: any tap that gets past the dialog lands on it.
            var b = Ui.Button(s.Root("Tela"), "Fundo", "Tela", Color.White, Color.Black, _ => _screenTaps++);
            b.GameObject.Rect.Stretch();
        });
        _h.Runtime.RegisterScene("Outra", s => s.Root("Outra"));
        _dialog = new SystemPermissionDialog(_h.Runtime);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call builds a new store on the same folder, so it knows only what an earlier one saved.
    /// The tests use this to stand for another run of the app.
    /// </summary>
    DesktopPermissions Permissions() =>
        new(_dir.Path, "Veridan", _h.Runtime.Log.Service, VeridanApp.Textos) { Prompt = _dialog.Ask };

    /// <summary>
    /// A null result means that the script passed; otherwise Assert.Null shows the returned text.
    /// </summary>
    string? Run(string script) => new ScriptRunner(_h.Host, TextWriter.Null).Run(script);

    [Theory]
    [InlineData("Permitir", true)]
    [InlineData("Não permitir", false)]
    public void The_first_request_shows_the_dialog_and_the_answer_is_kept_for_later_runs(string button, bool granted)
    {
        var permissions = Permissions();
        var answers = new List<bool>();
        permissions.Request(Notifications, answers.Add);

        Assert.Null(Run($"""
            wait 0.3
            expect "{Question}"
            expect "Permitir"
            expect "Não permitir"
            tap "{button}"
            wait 0.3
            expect-not "{Question}"
            """));
        Assert.Equal([granted], answers);
        Assert.Equal(0, _screenTaps);
        Assert.False(_dialog.IsOpen);
        Assert.Contains($"permissions: {Notifications} {(granted ? "granted" : "denied")}", _h.Runtime.Log.Lines);

        // The next run of the app answers a grant from the kept choice, without a dialog; a refusal is asked again.
        var again = Permissions();
        // After a grant the second request is answered at once, giving [true, true] with no
        // dialog. After a refusal the dialog opens again and the list stays [false], because
        // nobody has tapped yet.
        Assert.Equal(granted, again.IsGranted(Notifications));
        again.Request(Notifications, answers.Add);
        Assert.Equal(!granted, _dialog.IsOpen);
        Assert.Equal(granted ? [true, true] : [false], answers);
    }

    [Fact]
    public void The_dialog_is_modal_and_stays_up_across_a_scene_change()
    {
        Permissions().Request(Notifications, null);
        Assert.Null(Run("""
            wait 0.3
            tap "Tela"
            """));
        // The tap aimed at the button behind was stopped by the dialog, so the count is still
        // zero.
        Assert.Equal(0, _screenTaps);

        _h.Runtime.LoadScene("Outra");
        _h.Frames(2);
        Assert.Equal("Outra", _h.Runtime.SceneName);
        Assert.Null(Run($"""
            expect "{Question}"
            tap "Permitir"
            """));
        // A new store sees the grant, so the answer given after the scene change was saved as
        // well.
        Assert.True(Permissions().IsGranted(Notifications));
    }

    [Fact]
    public void Questions_that_come_while_one_is_up_wait_their_turn()
    {
        var answers = new List<string>();
        // Both questions are asked before any frame runs. The second must neither replace the
        // first nor be dropped, and each answer must go to its own callback.
        _dialog.Ask(new PermissionQuestion("a", "Primeira?", "Sim", "Não"), g => answers.Add($"a {g}"));
        _dialog.Ask(new PermissionQuestion("b", "Segunda?", "Sim", "Não"), g => answers.Add($"b {g}"));

        Assert.Null(Run("""
            wait 0.3
            expect "Primeira?"
            expect-not "Segunda?"
            tap "Não"
            wait 0.3
            expect "Segunda?"
            tap "Sim"
            wait 0.3
            expect-not "Segunda?"
            """));
        Assert.Equal(["a False", "b True"], answers);
        // With the queue empty no question remains current.
        Assert.Null(_dialog.Current);
    }
}
