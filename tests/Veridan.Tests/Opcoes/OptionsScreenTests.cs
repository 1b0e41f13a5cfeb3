/*
 * Drives the whole options screen through scripts of taps and typing, and checks the outcome on
 * the screen, in the runtime's log and in the files. Abrir starts a runtime on the data directory
 * and opens the scene; the constructor calls it once, and a test calls it again to play a restart,
 * after which only the files and the fixture's own fields carry over. FlagSalva and Agendadas read
 * the disk through new objects, so they show what a later run would find and not what the app
 * holds in memory.
 */
using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Host;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Scenes;
using Veridan.Desktop.Notifications;

namespace Veridan.Tests.Opcoes;

/// <summary>
/// The options screen as the app builds it, with the app's own service wiring (a headless run: recording display and
/// URL opener, the system permission dialog, the file-backed scheduler), driven as a user would.
/// </summary>
public sealed class OptionsScreenTests : IDisposable
{
    /// <summary>
    /// Half a minute before the reminder's 10:00, so today's occurrence is still ahead and a wait
    /// of 61 seconds passes it.
    /// </summary>
    static readonly DateTime Agora = new(2026, 3, 1, 9, 59, 30);
    const string Pergunta = "Permitir que o Veridan mostre notificações?";

    readonly TempDataDir _dir = new();
    readonly string _biblia;
    Runtime _rt = null!;
    HeadlessHost _host = null!;
    readonly List<(string Title, string Text)> _shares = [];

    public OptionsScreenTests()
    {
        // Set before the app starts, so that what depends on the culture comes out the same on
        // every machine.
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        _biblia = Path.Combine(_dir.Path, "biblia.xml");
        // One verse is enough for the app to start with; the "biblia" setting below points to this
        // file.
        File.WriteAllText(_biblia, "<bible><book number=\"1\"><chapter number=\"1\"><verse number=\"1\">No princípio</verse></chapter></book></bible>");
        Abrir();
    }

    public void Dispose() => _dir.Dispose();

    string DadosDir => Path.Combine(_dir.Path, "dados");

    /// <summary>Starts the app (again) on the same data directory and opens the options screen.</summary>
    void Abrir()
    {
        // RethrowFaults is on, so that a fault in the app's code reaches the test and is not just
        // logged.
        _rt = new Runtime(new RuntimeConfig
        {
            DataDirectory = DadosDir,
            StartTime = Agora,
            EchoLog = false, RethrowFaults = true,
            Settings = new Dictionary<string, string> { ["biblia"] = _biblia },
        });
        VeridanApp.ConfigureServices(_rt, new HostOptions { Headless = true });
        // Set after ConfigureServices, so the recorder is the share sheet in place when a script
        // runs.
        _rt.Platform.Share = new GravaCompartilhar(_shares);
        VeridanApp.RegisterScenes(_rt);
        // A bare scene under the name the back button leads to, enough for checking SceneName.
        _rt.RegisterScene("Home", s => s.Root("Home"));
        _host = new HeadlessHost(_rt);
        _rt.LoadSceneNow(Options.Cena);
        _host.RunFrame();
    }

    /// <summary>
    /// Looked up on every use, because Abrir replaces the runtime and a kept reference would belong
    /// to the previous one.
    /// </summary>
    Options Tela => _rt.FindObjectOfType<Options>()!;
    Manager Gerente => _rt.FindObjectOfType<Manager>()!;

    /// <summary>
    /// Run returns null on success, and otherwise the failure, which the assertion then shows.
    /// </summary>
    void Rodar(string script)
    {
        var falha = new ScriptRunner(_host, TextWriter.Null).Run(script);
        Assert.Null(falha);
    }

    /// <summary>
    /// Covers the current runtime alone: after Abrir the count starts again from nothing.
    /// </summary>
    IEnumerable<string> Log(string prefixo) => _rt.Log.Lines.Where(l => l.StartsWith(prefixo, StringComparison.Ordinal));

    /// <summary>
    /// Walks the rows in their order under the parent and skips the inactive ones. The filter hides
    /// rows without removing them, so the result shows both which rows match and that their order
    /// held.
    /// </summary>
    string[] LinhasVisiveis() =>
        Enumerable.Range(0, Tela.parent!.ChildCount).Select(i => Tela.parent.GetChild(i))
            .Where(r => r.ActiveSelf).Select(r => r.GetChild(0).GetComponent<Label>()!.PlainText).ToArray();

    /// <summary>
    /// Also fails if the file is missing or damaged, as the load must report Loaded. When writes go
    /// to a worker, they must be flushed before this is called.
    /// </summary>
    bool FlagSalva()
    {
        var arquivo = new SaveFile(DadosDir, _ => { }, () => Agora);
        Assert.Equal(SaveFileLoad.Loaded, arquivo.Load(out var c));
        return c!.Notifications;
    }

    /// <summary>
    /// The display and permission given here play no part, since the pending entries are just
    /// listed.
    /// </summary>
    IReadOnlyList<PendingNotification> Agendadas() =>
        new DesktopNotificationScheduler(DadosDir, new FakeDisplay(), new FixedPermissions(true)).Pending();

    /// <summary>
    /// The order counts: the tests compare it with the rows as they stand on the screen.
    /// </summary>
    static readonly string[] Todas =
    [
        "Sobre o Veridan", OptionsScene.Credito, "Compartilhar o app", "Fale conosco", "Lembrete diário", "Avaliar o app",
    ];

    [Theory]
    [InlineData("fale", new[] { "Fale conosco" })]                  // lower case finds a mixed-case label
    [InlineData("LEMBRETE DIÁRIO", new[] { "Lembrete diário" })]    // upper case, accent included, finds lower case
    [InlineData("cc by", new[] { OptionsScene.Credito })]           // lower case finds upper case
    [InlineData("o app", new[] { "Compartilhar o app", "Avaliar o app" })]
    public void The_search_box_filters_rows_ignoring_case_and_shows_all_again_once_emptied(string busca, string[] esperadas)
    {
        Assert.Equal(Todas, LinhasVisiveis());
        Assert.False(Tela.btnClear!.ActiveSelf);

        Rodar($"""
            tap "Buscar"
            type "{busca}"
            """);
        // "o app" finds two rows, so the text is looked for anywhere in the label and not just at
        // its start.
        Assert.Equal(esperadas, LinhasVisiveis());
        Assert.True(Tela.btnClear.ActiveSelf);

        // Emptied by deleting the text...
        for (int i = 0; i < busca.Length; i++) Rodar("key Backspace");
        // One Backspace was sent per character typed, so the box is empty and every row is back.
        Assert.Equal(Todas, LinhasVisiveis());
        Assert.False(Tela.btnClear.ActiveSelf);

        // ...or by the clear button.
        Rodar($"""
            type "{busca}"
            tap "Limpar"
            """);
        // The second round types without tapping the box again, as it still has the focus after
        // the deletions.
        Assert.Equal("", Tela.Pesquisar!.Text);
        Assert.Equal(Todas, LinhasVisiveis());
        Assert.False(Tela.btnClear.ActiveSelf);
        Assert.Equal(Tela.parent!.ChildCount, Todas.Length); // rows are never added, removed or reordered
    }

    [Fact]
    public void A_search_that_matches_nothing_empties_the_list_and_keeps_the_clear_button()
    {
        Rodar("""
            tap "Buscar"
            type "zzz"
            expect "Nada encontrado"
            expect-not "Fale conosco"
            """);
        Assert.Empty(LinhasVisiveis());
        Assert.True(Tela.btnClear!.ActiveSelf);

        // The screen's own filter shows the clear button, before any frame runs.
        Tela.btnClear.SetActive(false);
        // Sets the text without a change event, so nothing but the direct call below can bring the
        // button and the "nothing found" text back.
        Tela.Pesquisar!.SetTextWithoutNotify("zzzz");
        Tela.CheckPesquisa();
        Assert.True(Tela.btnClear.ActiveSelf);
        Assert.True(Tela.SemResultados!.ActiveSelf);

        Rodar("""
            tap "Limpar"
            expect-not "Nada encontrado"
            """);
    }

    [Fact]
    public void Off_on_off_on_leaves_one_reminder_and_the_flag_on_saved_after_every_press()
    {
        // The state after each press, starting from off: on, off, on, off, on.
        bool[] esperado = [true, false, true, false, true];
        for (int i = 0; i < esperado.Length; i++)
        {
            Rodar("tap \"Lembrete diário\"");
            Assert.Equal(esperado[i], FlagSalva());
            Assert.Equal(esperado[i], Gerente.controller.Notifications);
            Assert.Equal(esperado[i], Tela.Notificacoes!.GetBool("On"));
            Assert.Equal(esperado[i], Tela.Notificacoes.GameObject.GetComponent<Toggle>()!.IsOn);
            // The dialog opens on the first press and is answered after the checks above, which
            // shows that the flag is saved and the switch flipped without waiting for the answer.
            if (i == 0) Rodar("tap \"Permitir\"");
        }

        var lembrete = Assert.Single(Agendadas());
        Assert.Equal("daily_channel", lembrete.ChannelId);
        Assert.Equal(Veridan.Opcoes.DailyNotification.Record(new DateTime(2026, 3, 1, 10, 0, 0)), lembrete.Notification);
        Assert.Single(Log("permission asked:")); // the first answer holds for every later press
        // Three presses turn it on and two turn it off, which gives the counts of 3 and 2. The
        // clock stays short of 10:00, so each schedule names the same occurrence.
        Assert.Equal(3, Log("notification scheduled: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00").Count());
        Assert.Equal(2, Log("notification cancelled: daily_channel").Count());
    }

    [Fact]
    public void In_a_window_the_scheduler_is_told_on_a_worker_in_the_order_of_the_presses()
    {
        // As in a window: writes and the reminder's changes go to workers, so the tap's frame only flips the switch.
        _rt.Writes.WriteInBackground(_rt.Post);
        // Wrapped and not replaced, so the real scheduler still writes the file that Agendadas
        // reads at the end.
        var real = _rt.Platform.Get<INotificationScheduler>()!;
        var espiao = new AgendadorEspiao(real);
        _rt.Platform.Set<INotificationScheduler>(espiao);
        // The script runs its frames on this thread, so a change made directly in a tap would
        // carry this id.
        int quadro = Environment.CurrentManagedThreadId;

        Rodar("""
            tap "Lembrete diário"
            tap "Permitir"
            tap "Lembrete diário"
            tap "Lembrete diário"
            tap "Lembrete diário"
            tap "Lembrete diário"
            """);
        // The script waits for the worker between its steps, not after the last one: what the last press handed over
        // is waited for here, as a closing window waits for it, before anything is read.
        Assert.True(_rt.Background.WaitAll(TimeSpan.FromSeconds(20)), "the scheduler's changes did not end");
        // Comes after WaitAll, because the changes running there may themselves hand over writes
        // that an earlier Flush would miss.
        _rt.Writes.Flush();

        // Five presses, five calls in the same order. If the last two changed places, the switch
        // would show on with nothing scheduled.
        Assert.Equal(["schedule", "cancel", "schedule", "cancel", "schedule"], espiao.Chamadas.Select(c => c.Nome));
        Assert.DoesNotContain(espiao.Chamadas, c => c.Thread == quadro);
        Assert.True(FlagSalva());
        Assert.True(Tela.Notificacoes!.GetBool("On"));
        Assert.Single(Agendadas()); // the last press, on, is the one the file keeps
    }

    /// <summary>The app's scheduler, with the order and the thread of every change it is asked for.</summary>
    sealed class AgendadorEspiao(INotificationScheduler real) : INotificationScheduler
    {
        public readonly List<(string Nome, int Thread)> Chamadas = [];

        void Anotar(string nome)
        {
            // The calls arrive on worker threads, hence the lock. The test reads the list without
            // it, once WaitAll has returned.
            lock (Chamadas) Chamadas.Add((nome, Environment.CurrentManagedThreadId));
        }

        /// <summary>
        /// Passed on without a note, so the expected list holds schedules and cancellations alone.
        /// </summary>
        public void RegisterChannel(NotificationChannel channel) => real.RegisterChannel(channel);

        public int Schedule(Notification notification, string channelId)
        {
            // Noted before the real call, so the list gives the order in which the changes were
            // asked for, whatever the scheduler then does.
            Anotar("schedule");
            return real.Schedule(notification, channelId);
        }

        public void CancelAll()
        {
            Anotar("cancel");
            real.CancelAll();
        }
    }

    [Fact]
    public void Turning_off_cancels_the_schedule_and_closes_a_reminder_already_shown()
    {
        // The wait takes the clock from 9:59:30 to past 10:00:30, where the pump's look once a
        // minute finds the reminder due.
        Rodar("""
            tap "Lembrete diário"
            tap "Permitir"
            wait 61
            """);
        Assert.Single(Log("notification shown: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00"));

        Rodar("tap \"Lembrete diário\"");
        Assert.Empty(Agendadas());
        // Two dates: what is cancelled is the next occurrence, on 2 March, as the schedule moved
        // on when the reminder was shown; what is closed is the one on the display, from 1 March.
        Assert.Single(Log("notification cancelled: daily_channel \"Momento da Palavra\" 2026-03-02T10:00:00"));
        Assert.Single(Log("notification closed: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00"));
        Assert.False(FlagSalva());
    }

    [Fact]
    public void A_denied_permission_still_schedules_and_saves_but_the_reminder_is_not_shown()
    {
        Rodar($"""
            tap "Lembrete diário"
            expect "{Pergunta}"
            tap "Não permitir"
            wait 61
            """);
        // Flag, switch and schedule follow the press and not the answer. The refusal takes effect
        // later, when the reminder falls due and is withheld.
        Assert.True(Gerente.controller.Notifications);
        Assert.True(FlagSalva());
        Assert.True(Tela.Notificacoes!.GetBool("On"));
        Assert.Single(Log("notification withheld: daily_channel \"Momento da Palavra\" 2026-03-01T10:00:00"));
        Assert.Empty(Log("notification shown:"));
        Assert.Single(Agendadas()); // moved on to tomorrow's occurrence

        // The next run turns the reminder off and on again: the refusal is asked about again, as on every press.
        Abrir();
        // The saved flag is on, so the first tap turns the reminder off and the second turns it
        // on, which is the press that asks.
        Rodar($"""
            tap "Lembrete diário"
            tap "Lembrete diário"
            expect "{Pergunta}"
            tap "Permitir"
            """);
        // The question from the first run is not counted, as the log began again with Abrir.
        Assert.Single(Log("permission asked:"));
        Assert.Single(Log($"permissions: {Veridan.Opcoes.DailyNotification.Permission} granted"));
        Assert.Single(Agendadas());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_switch_shows_the_saved_flag_as_the_screen_opens(bool ligado)
    {
        // The first line leaves the flag on; for the false case one more tap turns it off and
        // saves that before the restart.
        Rodar("tap \"Lembrete diário\"\ntap \"Permitir\"");
        if (!ligado) Rodar("tap \"Lembrete diário\"");

        Abrir();
        Assert.Equal(ligado, Tela.Notificacoes!.GetBool("On"));
        // GetBool is the animated switch's state and IsOn the toggle's own; they must agree, or
        // the next press would start from the wrong side.
        Assert.Equal(ligado, Tela.Notificacoes.GameObject.GetComponent<Toggle>()!.IsOn);
        Assert.Empty(Log("notification scheduled:")); // opening the screen schedules nothing
    }

    [Fact]
    public void Mail_links_and_the_invitation_use_the_settings_of_the_data_directory()
    {
        Rodar("""
            tap "Fale conosco"
            tap "Compartilhar o app"
            """);
        Assert.Equal("url opened: mailto:contato@veridan.app?subject=Veridan&body=%0a", Assert.Single(Log("url opened:")));
        Assert.Equal(("Veridan", "Baixe o app Veridan através do link: https://play.google.com/store/apps/details?id=app.veridan"),
            Assert.Single(_shares));

        // Written between two runs: the data directory exists by now, and the new values are
        // looked for after Abrir. The scheme is left out, so the links keep https.
        File.WriteAllText(Path.Combine(DadosDir, "configuracoes.json"),
            """{ "contato": "fale@exemplo.com.br", "lojaHost": "loja.exemplo.com.br", "lojaPacote": "br.com.exemplo" }""");
        Abrir();
        // This list belongs to the fixture and outlives the restart, unlike the log, so the first
        // invitation has to be removed by hand.
        _shares.Clear();
        Rodar("""
            expect "fale@exemplo.com.br"
            tap "Fale conosco"
            tap "Compartilhar o app"
            tap "Avaliar o app"
            """);
        // Two URLs for three taps, since sharing goes to the share sheet and opens no link.
        Assert.Equal(["url opened: mailto:fale@exemplo.com.br?subject=Veridan&body=%0a",
                      "url opened: https://loja.exemplo.com.br/store/apps/details?id=br.com.exemplo"], Log("url opened:"));
        Assert.Equal("Baixe o app Veridan através do link: https://loja.exemplo.com.br/store/apps/details?id=br.com.exemplo",
            Assert.Single(_shares).Text);
    }

    [Fact]
    public void The_credit_row_opens_the_licence_the_about_row_toasts_and_back_goes_home_at_once()
    {
        Rodar($"""
            expect "{OptionsScene.Credito}"
            tap "{OptionsScene.Credito}"
            tap "Sobre o Veridan"
            expect "Veridan, versão 1.0"
            """);
        // Single also shows that the about row opened nothing: it answers with the toast alone.
        Assert.Equal($"url opened: {OptionsScene.LicencaUrl}", Assert.Single(Log("url opened:")));
        Tela.CloseToast();
        // Checked without running a frame, so the flag must fall within the call itself.
        Assert.False(Tela.Toast!.GetBool("On"));

        Rodar("tap \"Voltar\"");
        Assert.Equal("Home", _rt.SceneName);
    }

    sealed class GravaCompartilhar(List<(string, string)> shares) : IShareSheet
    {
        public void Share(string title, string text) => shares.Add((title, text));
    }
}
