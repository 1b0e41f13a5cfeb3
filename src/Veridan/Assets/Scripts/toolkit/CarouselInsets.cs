using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>
/// Pads a horizontal row of equal items so that the first and the last can sit in the middle of the view: with it,
/// item i of n is centred at the scroll value i / (n - 1), whatever the window's width.
/// </summary>
public sealed class CarouselInsets : Component
{
    public ScrollView? View;
    public float ItemWidth;

    protected override void Update()
    {
        if (View?.Content?.GetComponent<HorizontalLayout>() is not { } row) return;
        float width = View.GameObject.Rect.Size.X;
        if (width <= 0) return;     // not laid out yet: keep the builder's insets
        float inset = MathF.Max(0, (width - ItemWidth) / 2);
        row.PaddingLeft = row.PaddingRight = inset;
    }

    protected override void RemapAfterClone(CloneMap map) => View = map.Map(View);
}
