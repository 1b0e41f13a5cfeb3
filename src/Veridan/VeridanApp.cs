using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;
using Veridan.Desktop;
using Veridan.Desktop.Notifications;
using Veridan.Desktop.Services;

namespace Veridan;

/// <summary>The app's scenes and services, as the host starts them.</summary>
public static class VeridanApp
{
    /// <summary>The name the system shows for the app (dialogs, notifications).</summary>
    public const string AppName = "Veridan";

    /// <summary>The option that shows the due reminders and exits, for the system's timer.</summary>
    public const string NotificarFlag = "notificar";

    /// <summary>The options that put the app in the desktop's menu and take it out again.</summary>
    public const string InstalarFlag = "instalar", DesinstalarFlag = "desinstalar";

    /// <summary>The app's entry in the desktop's menu, with the app's mark as its icon.</summary>
    public static AppLauncher Lancador => new("app.veridan", AppName, "Leitor da Bíblia", "Leia, marque e compartilhe a Bíblia",
        ["Education"], Path.Combine(AppContext.BaseDirectory, "icons", "icon_1.svg"));

    /// <summary>The words of the system's share sheet and permission question.</summary>
    public static readonly SystemDialogTexts Textos = new()
    {
        ShareHeading = "Compartilhar",
        Copy = "Copiar",
        Close = "Fechar",
        Allow = "Permitir",
        Deny = "Não permitir",
        NotificationsQuestion = "Permitir que o {0} mostre notificações?",
        PermissionQuestion = "Permitir que o {0} use \"{1}\"?",
        AlreadyOpen = "O {0} já está aberto.",
        BroughtForward = "O {0} já está aberto: a janela dele veio para a frente.",
    };

    public static AppDefinition Definition => new()
    {
        Name = "veridan",
        Title = AppName,
        Culture = "pt-BR",
        Flags = [NotificarFlag, InstalarFlag, DesinstalarFlag],
        Settings = [Manager.BibliaSetting, DicAddress.SettingName, DicAddress.LimitSettingName],
        VersionFlag = "versao",
        Usage =
        [
            ("--" + Manager.BibliaSetting + " FILE", "another Scripture document"),
            ("--" + DicAddress.SettingName + " URL", "the dictionary's download address (else $" + DicAddress.EnvironmentVariable + ", else the shipped sample)"),
            ("--" + DicAddress.LimitSettingName + " MIB", "the largest dictionary answer read, in MiB (1 to 1024; default 32)"),
            ("--" + NotificarFlag, "show the daily reminders that have come due and exit, without a window (for a system timer)"),
            ("--" + InstalarFlag, "put this program in the desktop's menu (a desktop entry and an icon under $XDG_DATA_HOME) and exit"),
            ("--" + DesinstalarFlag, "take it out of the menu again and exit"),
        ],
        DataFolder = AppName,
        LogFile = "veridan.log",
        DialogTexts = Textos,
        FirstScene = Cenas.Home,
        // Home draws Sans, Sans bold and, for its verse, Serif.
        FirstSceneStyles = [new(FontFamily.Sans, false, false), new(FontFamily.Sans, true, false), new(FontFamily.Serif, false, false)],
        FontSizes = Toolkit.Design.LargestText,
        RegisterScenes = RegisterScenes,
        ConfigureServices = ConfigureServices,
        Command = RunCommand,
    };

    public static void RegisterScenes(Runtime runtime)
    {
        runtime.RegisterScene(Cenas.Options, Scenes.OptionsScene.Build);
        runtime.RegisterScene(Cenas.Biblia, Scenes.BibliaScene.Build);
        runtime.RegisterScene(Cenas.Favoritos, Scenes.FavoritosScene.Build);
        runtime.RegisterScene(Cenas.Home, Scenes.HomeScene.Build);
        runtime.RegisterScene(Cenas.Dicionario, Scenes.DicionarioScene.Build);
        runtime.RegisterScene(Cenas.ChaveBiblica, Scenes.ChaveBiblicaScene.Build);
        RequireMenuScenes(runtime);
    }

    /// <summary>Every menu item opens a scene of its own: one left unregistered stops the start, never a blank screen.</summary>
    public static void RequireMenuScenes(Runtime runtime)
    {
        var missing = Scenes.HomeScene.Menu.Where(m => !runtime.HasScene(m.Scene)).Select(m => $"\"{m.Caption}\" (scene '{m.Scene}')").ToArray();
        if (missing.Length > 0)
            throw new StartupException($"the menu opens screens whose scene is not registered: {string.Join(", ", missing)}");
    }

    /// <summary>"VERIDAN_SERVICOS=reais" gives a headless or scripted run the desktop's real services.</summary>
    public const string ServicosVariavel = "VERIDAN_SERVICOS", ServicosReais = "reais";

    /// <summary>
    /// The desktop's system services. A run without a window or driven by a script gets recording stand-ins for what
    /// would reach the desktop (a browser or mail app, a notification on screen), unless VERIDAN_SERVICOS=reais asks
    /// for the real ones; everything else is the real service. Every action goes to the log as one line, the same
    /// either way, for the automation's `log` step.
    /// </summary>
    public static void ConfigureServices(Runtime runtime, HostOptions options)
    {
        // The Scripture document is parsed while the window opens; the manager takes it when the first scene wakes.
        Estado.DocumentoBiblico.Antecipar(Manager.CaminhoDaBiblia(runtime.Settings));
        var platform = runtime.Platform;
        platform.Share = new SystemShareSheet(runtime, Textos);
        platform.Http = new DesktopHttp();
        var log = runtime.Log;
        bool recording = Records(options);
        Action<string> opened = url => log.Service($"url opened: {url}");
        platform.Urls = recording ? DesktopUrlOpener.Recording(opened, log.Write) : new DesktopUrlOpener(opened, log.Write);

        var permissions = new DesktopPermissions(runtime.DataDirectory, AppName, log.Service, Textos, runtime.Writes)
        {
            Prompt = new SystemPermissionDialog(runtime).Ask,
        };
        platform.Permissions = permissions;

        var jobs = Jobs(recording, runtime.DataDirectory, log.Service, log.Write);
        platform.Set(jobs);
        var scheduler = new DesktopNotificationScheduler(runtime.DataDirectory, Display(recording, log.Write),
            permissions, report: log.Service, log: log.Write, clock: () => runtime.Clock.Now, jobs: jobs);
        platform.Set<INotificationScheduler>(scheduler);
        // A window's first frame does not wait for the schedule: the first pass runs on the frame after it, and on a
        // worker, stand-in display or not (reading the schedule for the first time costs a frame milliseconds). Only a
        // headless run, on virtual time, keeps each pass inside the frame that starts it.
        NotificationPump.Attach(runtime, scheduler, inline: recording && options.Headless, afterFirstFrame: !options.Headless);
    }

    /// <summary>The name of the reminder's unit and autostart files.</summary>
    public const string ReminderJobName = "veridan-lembrete";

    /// <summary>
    /// The system's service manager for the reminder: it runs this program's "--notificar" on the same data folder
    /// every day at the reminder's time, whether the app runs or not.
    /// </summary>
    static IServiceManager Jobs(bool recording, string dataDirectory, Action<string> report, Action<string> log)
    {
        if (recording) return new RecordingServiceManager(ReminderJobName, report);
        var job = new DailyJob(ReminderJobName, "Veridan: lembrete diário",
            DailyJob.ThisProgram("--" + NotificarFlag, "--data-dir", dataDirectory));
        return new UserServiceManager(job, report: report, log: log);
    }

    /// <summary>"--notificar": shows the reminders that have come due and exits, for the system's timer.</summary>
    static int? RunCommand(HostOptions options, string dataDirectory)
    {
        if (options.Flags.Contains(InstalarFlag) || options.Flags.Contains(DesinstalarFlag))
            return Instalar(options.Flags.Contains(InstalarFlag), Console.Out, Console.Error);
        if (!options.Flags.Contains(NotificarFlag)) return CheckBiblia(options.Settings);
        var output = Console.Out;
        return NotificationDelivery.RunOnce(dataDirectory, options.Now ?? DateTime.Now, output,
            Display(Records(options), output.WriteLine), AppName);
    }

    /// <summary>
    /// A Scripture document given with --biblia must be a regular file the app can read: a pipe would hold the start
    /// for good and a folder or a device is no document. Such a start ends at once with exit 2 and says why, on
    /// standard error unless told otherwise (opened only then: setting up the console's streams costs a start
    /// milliseconds).
    /// </summary>
    internal static int? CheckBiblia(IReadOnlyDictionary<string, string> settings, TextWriter? error = null)
    {
        if (!settings.TryGetValue(Manager.BibliaSetting, out var path) || path.Length == 0) return null;
        var full = Path.GetFullPath(path);
        string? problem = StoreFile.KindOf(full) switch
        {
            FileKind.Missing => "does not exist",
            FileKind.Other => "is not a regular file",
            _ => null,
        };
        if (problem == null) return null;
        (error ?? Console.Error).WriteLine($"veridan: --{Manager.BibliaSetting} {full} {problem}");
        return 2;
    }

    /// <summary>"--instalar" and "--desinstalar": the menu entry and icon in the user's XDG data home.</summary>
    internal static int Instalar(bool instalar, TextWriter output, TextWriter error)
    {
        var lancador = Lancador;
        var home = AppLauncher.DataHome();
        try
        {
            if (instalar)
            {
                foreach (var path in lancador.Install(home, DailyJob.ThisProgram())) output.WriteLine($"installed: {path}");
            }
            else
            {
                var removed = lancador.Uninstall(home);
                foreach (var path in removed) output.WriteLine($"removed: {path}");
                if (removed.Count == 0) output.WriteLine($"not installed: nothing under {home}");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            error.WriteLine($"veridan: cannot {(instalar ? "install" : "uninstall")}: {e.Message}");
            return 1;
        }
    }

    // The one switch between stand-ins and the desktop: every service that could reach it asks here.
    static bool Records(HostOptions options) =>
        (options.Headless || options.Script != null) && Environment.GetEnvironmentVariable(ServicosVariavel) != ServicosReais;

    static INotificationDisplay Display(bool recording, Action<string> log) =>
        recording ? new RecordingNotificationDisplay() : new DBusNotificationDisplay(AppName, log: log);
}
