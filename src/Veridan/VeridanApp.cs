using Veridan.Engine;
using Veridan.Engine.Host;

namespace Veridan;

/// <summary>The app's scenes and services, as the host starts them.</summary>
public static class VeridanApp
{
    public static AppDefinition Definition => new()
    {
        Name = "veridan",
        FirstScene = GalleryScene.Name,
        RegisterScenes = RegisterScenes,
        ConfigureServices = ConfigureServices,
    };

    public static void RegisterScenes(Runtime runtime)
    {
        runtime.RegisterScene(Biblia.Cena, Scenes.BibliaScene.Build);
    }

    public static void ConfigureServices(Runtime runtime, HostOptions options)
    {
        runtime.Platform.Share = new Engine.Platform.SystemShareSheet(runtime);
    }
}
