using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>
/// A row of page dots under a carousel: the dot of the current item is wide and coloured, the others small and quiet.
/// Its children are the dots; Current says which item is current.
/// </summary>
public sealed class PageDots : Component
{
    public Func<int>? Current;
    public Color On = Design.Day.Ink;
    public Color Off = Design.Day.Line;
    public float Dot = 18, Wide = 48, Gap = 16;
    int _shown = -1;

    protected override void Update()
    {
        int current = Current?.Invoke() ?? 0;
        if (current == _shown) return;
        _shown = current;
        var kids = GameObject.Children;
        float total = 0;
        for (int i = 0; i < kids.Count; i++) total += (i == current ? Wide : Dot) + (i > 0 ? Gap : 0);
        float x = -total / 2;
        for (int i = 0; i < kids.Count; i++)
        {
            float w = i == current ? Wide : Dot;
            var r = kids[i].Rect;
            r.Centered(w, Dot, x + w / 2, 0);
            x += w + Gap;
            if (kids[i].GetComponent<Image>() is { } img) { img.Color = i == current ? On : Off; img.Radius = Dot / 2; }
        }
    }

    /// <summary>Adds `count` dots under `parent` (place the returned object, e.g. with TopBand) following `current`.</summary>
    public static PageDots Build(GameObject parent, int count, Func<int> current, Color on, Color off)
    {
        var row = parent.Child("Pontos");
        for (int i = 0; i < count; i++) Ui.Box(row, i.ToString(System.Globalization.CultureInfo.InvariantCulture), off);
        var dots = row.AddComponent<PageDots>();
        dots.Current = current;
        dots.On = on;
        dots.Off = off;
        return dots;
    }
}
