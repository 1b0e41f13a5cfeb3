using System.Globalization;
using Veridan.Engine.Automation;

namespace Veridan.Engine.Host;

/// <summary>Starts an app from the command line: in a window, or headless on virtual time; runs a script if asked.</summary>
public static class AppHost
{
    public static int Run(string[] args, AppDefinition app)
    {
        var commandLine = app.CommandLine;
        if (!HostOptions.TryParse(args, commandLine, out var options, out var error))
        {
            Console.Error.WriteLine($"{app.Name}: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(HostOptions.Usage(app.Name, commandLine, app.Usage));
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"{app.Title} {app.VersionText}");
            return 0;
        }
        if (!TryUseCulture(app.Culture, out error))
        {
            Console.Error.WriteLine($"{app.Name}: {error}");
            return 3;
        }

        string dataDir = options.ResolveDataDir(app.DataFolderName);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{app.Name}: cannot create the data directory {dataDir}: {e.Message}");
            return 2;
        }

        // An app's own commands (a reminder run for the system's timer) touch only what they lock themselves, so they
        // run beside a copy that holds the folder.
        var early = app.Command?.Invoke(options, dataDir);
        if (early is int code) return code;

        var lockOutcome = InstanceLock.TryAcquire(dataDir, app.Name, out var instance, out int holder, out var lockReason);
        using var heldLock = instance;
        if (lockOutcome == InstanceLock.Outcome.InUse)
            return AlreadyRunning(app, options, dataDir, holder);
        // A window comes next: the display answers while the script is read.
        if (!options.Headless) WindowHost.BeginDisplayCheck();

        string? script = null;
        if (options.Script != null)
        {
            try { script = File.ReadAllText(options.Script); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{app.Name}: cannot read the script {options.Script}: {e.Message}");
                return 2;
            }
        }

        WindowHost? window = null;
        Runtime Start()
        {
            // A script's answers go to standard output: its first use sets the stream up, a couple of milliseconds
            // better spent here than on the frame thread before the first frame.
            if (script != null) _ = Console.Out;
            // The app's services may start work of their own (reading data) that the fonts need not hold up.
            var started = CreateRuntime(app, options, dataDir, FaultsEnvironment.Rethrow);
            if (!Text.FontLibrary.TryGetShared(out _, out var fontError)) throw new StartupException(fontError);
            if (lockOutcome == InstanceLock.Outcome.Unavailable)
                started.Log.Write($"running without the data folder's lock ({lockReason}): nothing stops a second copy");
            if (!options.Headless)
                instance?.WatchForRequests(app.Name, answered => started.Post(() =>
                {
                    started.Log.Write("a second start asked for this window");
                    window?.BringToFront();
                    answered();
                }));
            // A window writes the stores on a worker from the start, the first scene's own set-up included.
            if (!options.Headless)
            {
                started.Writes.WriteInBackground(started.Post);
                started.Log.WriteInBackground();
            }
            // A window's first scene is built here too, on the worker, while the window opens: nothing else has the
            // runtime yet, and the frame thread takes it over when the window is open.
            if (!options.Headless && (options.Scene == null || started.HasScene(options.Scene)))
                started.LoadSceneNow(app.FirstScene);
            return started;
        }

        // A window sets the runtime up on a worker while it opens: opening it is most of a start.
        IFrameHost host;
        try
        {
            if (options.Headless) host = new HeadlessHost(Start());
            else
            {
                window = new WindowHost(Start, app.WindowTitle, firstStyles: app.FirstSceneStyles, fontSizes: app.FontSizes);
                host = window;
            }
        }
        catch (Exception e) when (e is StartupException || e is InvalidOperationException && !options.Headless)
        {
            Console.Error.WriteLine($"{app.Name}: {e.Message}");
            return 3;
        }
        catch (ComponentFaultException e) { return Fault(app, e); }
        var runtime = host.Runtime;
        using var owned = host;
        try { return Drive(app, options, runtime, host, script); }
        catch (ComponentFaultException e)
        {
            // The lines that led up to the fault reach stderr before it does.
            runtime.Log.Flush();
            return Fault(app, e);
        }
    }

    static int Fault(AppDefinition app, ComponentFaultException e)
    {
        Console.Out.Flush();
        Console.Error.WriteLine($"{app.Name}: {e.Message}\n{e.InnerException}");
        return 1;
    }

    /// <summary>
    /// The app's runtime as the host starts it, before its first scene: the data folder, clock, settings and log file,
    /// the words of the system's dialogs, the app's services and scenes, and the gallery. Tests start the app this way.
    /// Throws <see cref="StartupException"/> when the app's definition is broken.
    /// </summary>
    public static Runtime CreateRuntime(AppDefinition app, HostOptions options, string dataDir, bool rethrowFaults,
        bool echoLog = true)
    {
        var runtime = new Runtime(new RuntimeConfig
        {
            DataDirectory = dataDir,
            StartTime = options.Now,
            Settings = options.Settings,
            LogFileName = app.LogFileName,
            RethrowFaults = rethrowFaults,
            EchoLog = echoLog,
        });
        runtime.Platform.Texts = app.DialogTexts;
        app.ConfigureServices?.Invoke(runtime, options);
        app.RegisterScenes(runtime);
        runtime.RegisterScene(GalleryScene.Name, s => GalleryScene.Build(s, app.FirstScene));
        return runtime;
    }

    /// <summary>Exit code of a run on a data folder that another copy holds.</summary>
    public const int FolderInUseExitCode = 4;

    /// <summary>
    /// A second start on a folder in use. One with a window brings the running copy's window forward (or says that the
    /// app is open) and ends with success: the user has the app. A headless or scripted run would change the folder
    /// under the running copy's feet, so it fails.
    /// </summary>
    static int AlreadyRunning(AppDefinition app, HostOptions options, string dataDir, int holder)
    {
        string process = holder > 0 ? $"process {holder}" : "another process";
        if (options.Headless || options.Script != null)
        {
            Console.Error.WriteLine($"{app.Name}: the data folder {dataDir} is in use by a running copy ({process}); " +
                                    "close it first, or give this run another --data-dir");
            return FolderInUseExitCode;
        }
        bool forward = InstanceLock.AskToComeForward(dataDir, app.Name, TimeSpan.FromSeconds(3));
        var texts = app.DialogTexts;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, forward ? texts.BroughtForward : texts.AlreadyOpen, app.Title));
        return 0;
    }

    static int Drive(AppDefinition app, HostOptions options, Runtime runtime, IFrameHost host, string? script)
    {
        if (!TryOpenFirstScene(app, options, runtime, host, out var error))
        {
            Console.Error.WriteLine($"{app.Name}: {error}");
            return 2;
        }

        if (script != null)
        {
            var failure = new ScriptRunner(host, Console.Out).Run(script);
            Console.Out.Flush();
            if (failure == null) return 0;
            Console.Error.WriteLine($"{app.Name}: script {options.Script} failed at {failure}");
            return 1;
        }

        if (!host.IsWindowed) return 0;
        while (!host.ShouldClose) host.RunFrame();
        return 0;
    }

    /// <summary>
    /// Loads the app's first scene (unless it is loaded already) and, with --scene, moves on to that scene once the
    /// first one has run a frame (the persistent objects it carries are alive by then). False, with the reason, for a
    /// scene that is not registered.
    /// </summary>
    public static bool TryOpenFirstScene(AppDefinition app, HostOptions options, Runtime runtime, IFrameHost host, out string error)
    {
        error = "";
        if (options.Scene != null && !runtime.HasScene(options.Scene))
        {
            error = $"no scene named '{options.Scene}'";
            return false;
        }
        if (runtime.CurrentScene == null) runtime.LoadSceneNow(app.FirstScene);
        if (options.Scene == null) return true;
        host.RunFrame();
        runtime.LoadScene(options.Scene);
        host.RunFrame();
        return true;
    }

    /// <summary>
    /// Makes <paramref name="name"/> the culture of every thread: case rules, sort order and number formats come from it
    /// (through ICU). An empty name keeps the system's culture.
    /// </summary>
    public static bool TryUseCulture(string name, out string error)
    {
        error = "";
        if (name.Length == 0) return true;
        CultureInfo? culture;
        try { culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true); }
        catch (CultureNotFoundException) { culture = null; }
        // Without ICU no culture is predefined, and comparison falls back to code points, which put "a" after "B".
        if (culture == null || culture.CompareInfo.Compare("a", "B", CompareOptions.None) >= 0)
        {
            error = $"the {name} culture is not available: globalisation runs in invariant mode. " +
                    "Install ICU (libicu) and unset DOTNET_SYSTEM_GLOBALIZATION_INVARIANT.";
            return false;
        }
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        return true;
    }
}
