using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;
using Veridan.Engine.Widgets;
using Veridan.Opcoes;
using Veridan.Toolkit;

namespace Veridan;

/// <summary>
/// The options screen: link buttons, the e-mail to the makers, the app invitation, the daily reminder's switch and a
/// search box that filters the screen's own rows. Its public operations are bound to the controls of the layout.
/// </summary>
public sealed class Options : Component
{
    public const string Cena = Cenas.Options;

    /// <summary>The persistent app state, looked up when the screen opens.</summary>
    public Manager manager = null!;

    /// <summary>The toast panel ("On" shows it); its second child carries the toast's text.</summary>
    public Animator? Toast;

    /// <summary>The reminder's switch ("On" is its position); a Toggle on the same object draws it.</summary>
    public Animator? Notificacoes;

    /// <summary>The reminder row's line of detail: says what keeps the reminder while the app is closed.</summary>
    public Label? DetalheLembrete;

    /// <summary>The search box.</summary>
    public InputField? Pesquisar;

    /// <summary>The container whose rows the search box filters; each row's first child is its text label.</summary>
    public GameObject? parent;

    /// <summary>The search box's clear button, shown only while the box holds text.</summary>
    public GameObject? btnClear;

    /// <summary>Shown when the search leaves no row (optional).</summary>
    public GameObject? SemResultados;

    /// <summary>The contact address and the store link; loaded from the data directory when the layout leaves it null.</summary>
    public OpcoesSettings? Configuracoes;

    /// <summary>The toast's behaviour (the screen toolkit), bound to <see cref="Toast"/>.</summary>
    public ScreenToolkit? Kit;

    protected override void Awake()
    {
        manager = Runtime.FindObjectOfType<Manager>()
                  ?? throw new InvalidOperationException("the options screen needs the Manager object in its scene");
        Configuracoes ??= Runtime.DataDirectory.Length > 0
            ? OpcoesSettings.Load(Runtime.DataDirectory, Runtime.Log.Write)
            : OpcoesSettings.Defaults;
        if (Kit != null) Kit.ToastAnim = Toast;
        // The switch opens in the saved position, so it never contradicts the reminder the scheduler holds.
        MostrarInterruptor(manager.controller.Notifications);
    }

    OpcoesSettings Settings => Configuracoes ?? OpcoesSettings.Defaults;

    (bool On, DailyJobState Job)? _lembreteMostrado;

    protected override void Update()
    {
        // The system's service manager takes the reminder in the background: the row follows when it is done.
        var atual = (manager.controller.Notifications, Runtime.Platform.Get<IServiceManager>()?.State ?? DailyJobState.None);
        if (_lembreteMostrado == atual || DetalheLembrete == null) return;
        _lembreteMostrado = atual;
        DetalheLembrete.Text = DailyNotification.Detalhe(atual.Item1, atual.Item2);
    }

    /// <summary>Opens a web or mail address (a link button's own address).</summary>
    public void Link(string url) => Runtime.Platform.Urls.Open(url);

    /// <summary>Writes an e-mail to the makers: the mail app opens with the subject "Veridan" and an empty first line.</summary>
    public void EmailUs() => Runtime.Platform.Urls.Open(MailLink.Compose(Settings.Contato));

    /// <summary>Escapes text for use inside a URL (see <see cref="MailLink.MyEscapeURL"/>).</summary>
    public static string MyEscapeURL(string url) => MailLink.MyEscapeURL(url);

    /// <summary>Hands the invitation to download the app, with the store link, to the share sheet.</summary>
    public void CompartilharApp() =>
        Runtime.Platform.Share.Share(AppInvitation.Title, AppInvitation.Text(Settings.LinkLoja));

    /// <summary>Back to the home screen at once.</summary>
    public void Voltar() => Runtime.LoadScene(Cenas.Home);

    /// <summary>Shows only the rows whose label contains the search text, ignoring case; all rows when the box is empty.</summary>
    public void CheckPesquisa()
    {
        if (parent == null) return;
        var texto = Pesquisar?.Text ?? "";
        btnClear?.SetActive(texto.Length > 0);
        var linhas = parent;
        int visiveis = Linhas.Filtrar(linhas, texto, i => RotuloDe(linhas.GetChild(i)));
        SemResultados?.SetActive(visiveis == 0 && parent.ChildCount > 0);
    }

    /// <summary>The text a row shows as its label: its first child's, tags left out.</summary>
    static string RotuloDe(GameObject row) =>
        row.ChildCount > 0 ? row.GetChild(0).GetComponent<Label>()?.PlainText ?? "" : "";

    /// <summary>Empties the search box (every row shows again) and hides the clear button.</summary>
    public void Clear()
    {
        if (Pesquisar != null) Pesquisar.Text = "";
        btnClear?.SetActive(false);
    }

    /// <summary>Shows a text in the toast for three seconds (for the layout's controls).</summary>
    public void ToastAnim(string txt) => toast(txt);

    /// <summary>The toast task: the toolkit's, with this screen's panel.</summary>
    TaskHandle? toast(string txt) => Kit?.Toast(txt);

    /// <summary>Ends the toast at once.</summary>
    public void CloseToast()
    {
        if (Kit != null) Kit.CloseToast();
        else Toast?.SetBool("On", false);
    }

    /// <summary>
    /// Flips the daily reminder: off cancels every notification of the app, scheduled and shown; on asks for the
    /// notification permission when it is missing (without waiting for the answer) and schedules the reminder
    /// whatever the answer. The switch then shows the new flag, and the state is saved at once; the scheduler is told
    /// on its worker, in the order of the presses.
    /// </summary>
    public void SetNotification()
    {
        var controller = manager.controller;
        var scheduler = Scheduler;
        var now = Runtime.Clock.Now;
        var runtime = Runtime;
        controller.Notifications = DailyNotification.Toggle(controller.Notifications, scheduler,
            Runtime.Platform.Permissions, () => DailyNotification.Schedule(scheduler, now),
            mudanca => FilaLembrete.Enfileirar(runtime, mudanca));
        MostrarInterruptor(controller.Notifications);
        manager.SalvarDados();
    }

    /// <summary>Registers the reminder's channel and schedules it for the next 10:00, repeating every 24 hours.</summary>
    public void ScheduleDailyNotification() => DailyNotification.Schedule(Scheduler, Runtime.Clock.Now);

    INotificationScheduler Scheduler =>
        Runtime.Platform.Get<INotificationScheduler>()
        ?? throw new InvalidOperationException("no notification scheduler is wired into the platform services");

    void MostrarInterruptor(bool on)
    {
        if (Notificacoes == null) return;
        Notificacoes.SetBool("On", on);
        // A tap has already moved the switch (and it is easing there); only a switch that disagrees is set outright.
        var toggle = Notificacoes.GameObject.GetComponent<Toggle>();
        if (toggle != null && toggle.IsOn != on) toggle.SetIsOnWithoutNotify(on);
    }
}
