using Veridan.Engine;

namespace Veridan.Toolkit;

/// <summary>
/// Gives the objects of a screen that follows night mode their colours by role (<c>p => p.Ink</c>): the role read from
/// the day and the night palette, kept on the object as its <see cref="ModoNoturno"/> pair and painted in the day one.
/// </summary>
public sealed class Tema
{
    /// <summary>The objects the screen repaints when the mode changes, while they are shown.</summary>
    public readonly List<GameObject> Listados = new();

    /// <summary>Colours the object by <paramref name="papel"/> and lists it for the screen's repaint.</summary>
    public void Pintar(GameObject go, Func<Palette, Color> papel)
    {
        Cores(go, papel);
        Listados.Add(go);
    }

    /// <summary>A row of a list the screen paints itself, shown or hidden: it carries its colours and is not listed.</summary>
    public static void Linha(GameObject go, Func<Palette, Color> papel) => Cores(go, papel);

    static void Cores(GameObject go, Func<Palette, Color> papel)
    {
        var dia = papel(Palette.Day);
        var cores = go.AddComponent<ModoNoturno>();
        cores.Light = dia;
        cores.Dark = papel(Palette.Night);
        var img = go.GetComponent<Engine.Widgets.Image>();
        if (img != null) img.Color = dia;
        var label = go.GetComponent<Engine.Widgets.Label>();
        if (label != null) label.Color = dia;
    }
}
