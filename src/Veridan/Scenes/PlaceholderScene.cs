using Veridan.Engine;
using Veridan.Toolkit;

namespace Veridan.Scenes;

/// <summary>A plain stand-in for a screen that is not built yet: its title, a short notice and the way back home.</summary>
public static class PlaceholderScene
{
    public static Action<Scene> For(string title) => scene =>
    {
        var root = Kit.Screen(scene, scene.Name);
        Kit.Header(root, title, () => scene.Runtime.LoadScene("Home"));
        var empty = Kit.EmptyState(root, "EmBreve", Design.Icon.Book, "Em breve", "Esta tela ainda está sendo preparada.");
        empty.Rect.Between(Design.Shape.HeaderHeight, 0, Design.Space.Margin, Design.Space.Margin);
    };

    /// <summary>Registers a stand-in under each name that has no scene yet.</summary>
    public static void RegisterMissing(Runtime runtime, params (string Scene, string Title)[] screens)
    {
        foreach (var (name, title) in screens)
            if (!runtime.HasScene(name)) runtime.RegisterScene(name, For(title));
    }
}
