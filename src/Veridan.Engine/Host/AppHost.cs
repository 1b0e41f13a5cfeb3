using System.Globalization;
using Veridan.Engine.Automation;

namespace Veridan.Engine.Host;

/// <summary>What an app brings to the host: its scenes, its first scene and how it wires the platform services.</summary>
public sealed class AppDefinition
{
    public required string Name;
    public required string FirstScene;
    public required Action<Runtime> RegisterScenes;
    /// <summary>Wires the platform services of a runtime before its first scene loads.</summary>
    public Action<Runtime, HostOptions>? ConfigureServices;
    /// <summary>Commands that run instead of the app (e.g. --notificar); return an exit code to stop there.</summary>
    public Func<HostOptions, string, int?>? Command;
}

/// <summary>Starts an app from the command line: in a window, or headless on virtual time; runs a script if asked.</summary>
public static class AppHost
{
    public static int Run(string[] args, AppDefinition app)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"{app.Name}: {error}");
            return 2;
        }
        if (!TryUsePortugueseCulture(out error))
        {
            Console.Error.WriteLine($"{app.Name}: {error}");
            return 3;
        }

        string dataDir = options.ResolveDataDir();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{app.Name}: cannot create the data directory {dataDir}: {e.Message}");
            return 2;
        }

        var early = app.Command?.Invoke(options, dataDir);
        if (early is int code) return code;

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

        if (!Text.FontLibrary.TryGetShared(out _, out var fontError))
        {
            Console.Error.WriteLine($"{app.Name}: {fontError}");
            return 3;
        }

        var runtime = new Runtime(new RuntimeConfig
        {
            DataDirectory = dataDir,
            StartTime = options.Now,
            Settings = options.Settings,
            RethrowFaults = FaultsEnvironment.Rethrow,
        });
        try
        {
            app.ConfigureServices?.Invoke(runtime, options);
            app.RegisterScenes(runtime);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"{app.Name}: {e.Message}");
            return 3;
        }
        runtime.RegisterScene(GalleryScene.Name, GalleryScene.Build);

        IFrameHost host;
        try { host = options.Headless ? new HeadlessHost(runtime) : new WindowHost(runtime, "Veridan"); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{app.Name}: {e.Message}");
            return 3;
        }
        using var owned = host;
        try { return Drive(app, options, runtime, host, script); }
        catch (ComponentFaultException e)
        {
            Console.Out.Flush();
            Console.Error.WriteLine($"{app.Name}: {e.Message}\n{e.InnerException}");
            return 1;
        }
    }

    static int Drive(AppDefinition app, HostOptions options, Runtime runtime, IFrameHost host, string? script)
    {
        runtime.LoadSceneNow(app.FirstScene);
        if (options.Scene != null)
        {
            if (!runtime.HasScene(options.Scene))
            {
                Console.Error.WriteLine($"{app.Name}: no scene named '{options.Scene}'");
                return 2;
            }
            host.RunFrame();
            runtime.LoadScene(options.Scene);
            host.RunFrame();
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

    /// <summary>The app speaks Brazilian Portuguese: case rules, sort order and number format come from pt-BR (ICU).</summary>
    public static bool TryUsePortugueseCulture(out string error)
    {
        error = "";
        CultureInfo pt;
        try { pt = CultureInfo.GetCultureInfo("pt-BR"); }
        catch (CultureNotFoundException) { pt = CultureInfo.InvariantCulture; }
        if (pt.Name != "pt-BR" || pt.NumberFormat.NumberGroupSeparator != "." || "Á".ToLower(pt) != "á")
        {
            error = "the Portuguese (pt-BR) culture is not available: globalisation runs in invariant mode. " +
                    "Install ICU (libicu) and unset DOTNET_SYSTEM_GLOBALIZATION_INVARIANT.";
            return false;
        }
        CultureInfo.DefaultThreadCurrentCulture = pt;
        CultureInfo.DefaultThreadCurrentUICulture = pt;
        CultureInfo.CurrentCulture = pt;
        CultureInfo.CurrentUICulture = pt;
        return true;
    }
}
