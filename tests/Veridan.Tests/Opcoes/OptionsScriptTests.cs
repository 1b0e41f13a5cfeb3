/*
 * Starts the app through AppRun.Script on the Options scene with its clock set by --now, then
 * compares the service lines printed by the script's log step with a fixed list. Run keeps the
 * app's data in a folder under _dir, which Dispose deletes. Order counts as well as text, so an
 * added, missing or moved service line fails the test.
 */
using Veridan.Tests.Engine;

namespace Veridan.Tests.Opcoes;

/// <summary>The built app, headless, driven by a script: what the platform services did reaches the `log` step.</summary>
public sealed class OptionsScriptTests : IDisposable
{
    readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    async Task<(int Exit, string Output, string Error)> Run(string script, params string[] extra)
    {
        var r = await AppRun.Script(_dir.File("dados"), script, extra);
        return (r.Code, r.Out, r.Err);
    }

    [Fact]
    public async Task The_log_step_prints_the_mail_link_and_the_reminder_scheduled_shown_and_cancelled()
    {
        // The clock starts 30 seconds before the 10:00 reminder, so wait 61 carries it past the
        // hour. The second tap then cancels the next occurrence, 2027-01-01, and closes the
        // notification on display.
        var (exit, output, error) = await Run("""
            expect "Lembrete diário"
            tap "Fale conosco"
            tap "Lembrete diário"
            tap "Permitir"
            wait 61
            tap "Lembrete diário"
            log
            """, "--scene", "Options", "--now", "2026-12-31T09:59:30");

        Assert.True(exit == 0, error);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string[] expected =
        [
            "url opened: mailto:contato@veridan.app?subject=Veridan&body=%0a",
            "permission asked: android.permission.POST_NOTIFICATIONS",
            "notification scheduled: daily_channel \"Momento da Palavra\" 2026-12-31T10:00:00",
            "permissions: android.permission.POST_NOTIFICATIONS granted",
            "notification shown: daily_channel \"Momento da Palavra\" 2026-12-31T10:00:00",
            "notification cancelled: daily_channel \"Momento da Palavra\" 2027-01-01T10:00:00",
            "notification closed: daily_channel \"Momento da Palavra\" 2026-12-31T10:00:00",
        ];
        // "permission" has no trailing space because it must match both "permission asked:" and
        // "permissions:".
        string[] services = ["url ", "permission", "notification "];
        Assert.Equal(expected, lines.Where(l => services.Any(s => l.StartsWith(s, StringComparison.Ordinal))));
    }
}
