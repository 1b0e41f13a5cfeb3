/*
 * Runs the options scene through a table whose rows each hold a start state, a script of taps,
 * keys and waits, and a check made on the app once the script is done. The theory at the end turns
 * each row into a test case and leaves the work to ControlRow.Run. Checks look in two places: the
 * text on screen, and the log of service calls, where opened links, shares, permissions and
 * notifications leave a line. Rows depend on the start clock of 09:59:30, half a minute before the
 * reminder is due.
 */
using Veridan.Engine.Widgets;
using Veridan.Opcoes;
using Veridan.Scenes;

namespace Veridan.Tests.Screens;

/// <summary>Every control of the options screen, reached as a user reaches it, with the effect the user sees.</summary>
public sealed class OptionsControlsTests
{
    // The screen shows no verse: a one-verse Scripture document spares each row the shipped one's parse.
    static readonly AppStart Screen = new()
    {
        Scene = Options.Cena,
        Now = new DateTime(2026, 3, 1, 9, 59, 30),
        Settings = new Dictionary<string, string> { ["biblia"] = AppScreen.OneVerseBible.Value },
    };

    const string Question = "Permitir que o Veridan mostre notificações?";
    const string Permission = "android.permission.POST_NOTIFICATIONS";
    /// <summary>
    /// The date and hour follow from the start clock: from 09:59:30 the next ten o'clock is on the
    /// same day, 30 seconds on. Move that clock and this line has to move with it.
    /// </summary>
    const string Scheduled = "notification scheduled: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00";

    /// <summary>
    /// Used both ways: all of these show on opening and after a filter is cleared, and all are
    /// hidden when a filter matches nothing. A row added to the screen is covered by those checks
    /// only once it is listed here.
    /// </summary>
    static readonly string[] Rows = ["Sobre o Veridan", OptionsScene.Credito, "Compartilhar o app", "Fale conosco", "Lembrete diário", "Avaliar o app"];

    /// <summary>
    /// Sets nothing: it asserts that the saved setting and the toggle on screen both have the given
    /// value, so a change that is stored but not drawn, or drawn but not stored, fails.
    /// </summary>
    static void Switch(AppScreen app, bool on)
    {
        Assert.Equal(on, app.Saved().Notifications);
        var toggle = app.Runtime.FindObjectOfType<Options>()!.Notificacoes!.GameObject.GetComponent<Toggle>()!;
        Assert.Equal(on, toggle.IsOn);
    }

    public static ControlTable Table => new(
    [
        new("every row on opening", Screen, "", app => app.AssertShows(Rows)),
        new("\"Sobre o Veridan\" shows the version in the toast", Screen, "tap \"Sobre o Veridan\"", app => app.AssertShows("Veridan, versão ")),
        new("the toast's close control", Screen, "tap \"Sobre o Veridan\"\ntap \"Fechar\"\nwait 0.5", app => app.AssertHides("Veridan, versão ")),
        new("the Scripture credit opens its licence", Screen, $"tap {AppScreen.Quote(OptionsScene.Credito)}", app =>
            Assert.Equal($"url opened: {OptionsScene.LicencaUrl}", app.LastServiceCall("url opened: "))),
        new("\"Compartilhar o app\" shares the invitation", Screen, "tap \"Compartilhar o app\"\nwait 0.5", app =>
        {
            var text = AppInvitation.Text(OpcoesSettings.Defaults.LinkLoja);
            // The expected text comes from AppInvitation itself, so the comparison below would
            // accept any wording; this line pins how the invitation begins.
            Assert.StartsWith("Baixe o app Veridan através do link: ", text);
            Assert.Equal($"shared: Veridan | {text}", app.LastServiceCall("shared: "));
            app.AssertShows(text, "Copiar");
        }),
        new("\"Fale conosco\" writes to the makers", Screen, "tap \"Fale conosco\"", app =>
            Assert.Equal("url opened: mailto:contato@veridan.app?subject=Veridan&body=%0a", app.LastServiceCall("url opened: "))),
        new("\"Avaliar o app\" opens the store page", Screen, "tap \"Avaliar o app\"", app =>
        {
            Assert.Equal($"url opened: {OpcoesSettings.Defaults.LinkLoja}", app.LastServiceCall("url opened: "));
            // The line above holds for whatever link the defaults carry; this one requires it to
            // be a store details page.
            Assert.Contains("/store/apps/details?id=", OpcoesSettings.Defaults.LinkLoja);
        }),
        new("\"Lembrete diário\" asks for the permission", Screen, "tap \"Lembrete diário\"\nwait 0.5", app =>
        {
            // The question on screen and the logged request are both checked before any answer is
            // given.
            app.AssertShows(Question, "Permitir", "Não permitir");
            Assert.Contains($"permission asked: {Permission}", app.ServiceCalls());
        }),
        new("permission dialog \"Permitir\" turns the reminder on", Screen, "tap \"Lembrete diário\"\nwait 0.5\ntap \"Permitir\"\nwait 0.5", app =>
        {
            app.AssertHides(Question);
            Switch(app, true);
            Assert.Contains(Scheduled, app.ServiceCalls());
            Assert.Contains($"permissions: {Permission} granted", app.ServiceCalls());
            // The script's two half-second waits bring the clock to about 09:59:31, and 61 seconds
            // more to about 10:00:32, past the scheduled time.
            app.Wait(61);
            Assert.Contains(app.ServiceCalls(), l => l.StartsWith("notification shown: daily_channel", StringComparison.Ordinal));
        }),
        new("permission dialog \"Não permitir\"", Screen, "tap \"Lembrete diário\"\nwait 0.5\ntap \"Não permitir\"\nwait 0.5", app =>
        {
            app.AssertHides(Question);
            Assert.Contains($"permissions: {Permission} denied", app.ServiceCalls());
            // The reminder is kept as asked; without the permission it never reaches the screen.
            Switch(app, true);
            // As long a wait as in the granted case, so ten o'clock has passed and a missing
            // notification is not merely one that is still to come.
            app.Wait(61);
            Assert.DoesNotContain(app.ServiceCalls(), l => l.StartsWith("notification shown: ", StringComparison.Ordinal));
        }),
        new("the permission dialog takes the taps meant for the screen", Screen, "tap \"Lembrete diário\"\nwait 0.5\ntap \"Voltar\"\nwait 0.5", app =>
        {
            // The tap on "Voltar" would otherwise go home, so both the scene and the question must
            // still be there.
            Assert.Equal(Options.Cena, app.Scene);
            app.AssertShows(Question);
        }),
        new("\"Lembrete diário\" again turns the reminder off", Screen, "tap \"Lembrete diário\"\nwait 0.5\ntap \"Permitir\"\nwait 0.5\ntap \"Lembrete diário\"\nwait 0.5", app =>
        {
            // The first tap and "Permitir" turned the reminder on, so this tap starts from a
            // reminder that is on and must also cancel what was scheduled.
            Switch(app, false);
            Assert.Contains(app.ServiceCalls(), l => l.StartsWith("notification cancelled: daily_channel", StringComparison.Ordinal));
        }),
        new("filter \"Buscar\"", Screen, "tap \"Buscar\"\ntype \"LEMBRETE\"", app =>
        {
            // Typed in capitals and still matched to "Lembrete diário": the filter ignores case.
            app.AssertShows("Lembrete diário", "Limpar");
            app.AssertHides("Fale conosco", "Sobre o Veridan", "Avaliar o app");
        }),
        new("filter with no match says so", Screen, "tap \"Buscar\"\ntype \"xyz\"", app =>
        {
            app.AssertShows("Nada encontrado", "Limpar");
            app.AssertHides(Rows);
        }),
        new("filter's clear button \"Limpar\"", Screen, "tap \"Buscar\"\ntype \"xyz\"\ntap \"Limpar\"", app =>
        {
            app.AssertShows(Rows);
            // "Limpar" belongs to a filter with text in it and goes away together with that text.
            app.AssertHides("Nada encontrado", "Limpar");
        }),
        new("\"Voltar\" goes home at once", Screen, "tap \"Voltar\"\nframes 1", app => Assert.Equal("Home", app.Scene)),
        new("Escape goes home", Screen, "key Escape\nframes 1", app => Assert.Equal("Home", app.Scene)),
    ]);

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_control_does_what_it_shows(ControlRow row) => row.Run();
}
