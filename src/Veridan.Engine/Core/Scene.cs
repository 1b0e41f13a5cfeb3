namespace Veridan.Engine;

/// <summary>The objects of one loaded scene. A scene builder fills it; components wake once the build is complete.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }
    public string Name { get; }

    /// <summary>Creates a root object of this scene, stretched over the whole canvas.</summary>
    public GameObject Root(string name)
    {
        var go = new GameObject(name);
        go.Rect.Stretch();
        Roots.Add(go);
        Runtime.Attach(go);
        return go;
    }
}
