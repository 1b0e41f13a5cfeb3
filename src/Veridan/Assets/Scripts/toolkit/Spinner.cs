using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>A ring of dots whose brightness runs round once per period: the loading overlay's sign of life.</summary>
public sealed class Spinner : Component
{
    public Color Color = Design.Day.Accent;
    public float Period = 1f;
    Image[] _dots = [];

    protected override void Awake()
    {
        var list = new List<Image>();
        foreach (var child in GameObject.Children)
            if (child.GetComponent<Image>() is { } img) list.Add(img);
        _dots = list.ToArray();
    }

    protected override void Update()
    {
        int n = _dots.Length;
        if (n == 0) return;
        double phase = Runtime.Time.Time / Period % 1.0 * n;
        for (int i = 0; i < n; i++)
        {
            // How far this dot trails the bright head, in dots; the tail fades over most of the ring.
            double behind = (phase - i + n) % n;
            float a = 0.18f + 0.82f * (float)Math.Max(0, 1 - behind / (n * 0.8));
            _dots[i].Color = Color.WithAlpha(a);
        }
    }
}
