using System.Numerics;
using Veridan.Engine;

namespace Veridan.Toolkit;

/// <summary>
/// Home in a wide window: the coloured band becomes a pane down the left with the titles, the quick entry and the
/// cards on it, and the menu carousel takes the rest of the window, centred and larger. A phone-shaped window keeps
/// the layout the scene was built with.
/// </summary>
public sealed class HomeLandscape : Component
{
    /// <summary>Wider than this (units) counts as a wide window; a phone-shaped canvas is 1080 wide.</summary>
    public const float WideFrom = 1600;

    public GameObject? Band, Column, Carousel, Dots;
    public float BandRadius = 72, ColumnTop = 548, CarouselHeight = 464;

    /// <summary>How much larger the carousel is drawn in a wide window.</summary>
    public float CarouselScale = 1.3f;

    readonly Dictionary<GameObject, Placement> _phone = new(ReferenceEqualityComparer.Instance);
    Vector2 _canvas;

    readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector2 Scale)
    {
        public static Placement Of(RectTransform r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta, r.LocalScale);

        public void Apply(RectTransform r)
        {
            r.AnchorMin = AnchorMin; r.AnchorMax = AnchorMax; r.Pivot = Pivot;
            r.AnchoredPosition = Position; r.SizeDelta = Size; r.LocalScale = Scale;
        }
    }

    protected override void Awake() => Arrange();

    protected override void Update() => Arrange();

    void Arrange()
    {
        var canvas = Runtime.CanvasSize;
        if (canvas == _canvas) return;
        _canvas = canvas;
        bool wide = canvas.X >= WideFrom && canvas.X >= canvas.Y * 0.9f;
        if (_phone.Count == 0)
            foreach (var go in Parts()) _phone[go] = Placement.Of(go.Rect);
        foreach (var (go, place) in _phone) place.Apply(go.Rect);
        if (!wide) return;
        float w = canvas.X, h = canvas.Y;
        // The pane keeps a phone's column width or a little more; the carousel gets what is left.
        float pane = Math.Clamp(w * 0.4f, 1080, 1400);
        float r = BandRadius;
        Band?.Rect.TopLeft(-r, -r, pane + r, h + 2 * r);
        // The band's content keeps its place under the top edge and its margins from the pane's left edge.
        Band?.Find("Conteudo")?.Rect.Stretch(r, r, 0, 0);
        Column?.Rect.TopLeft(0, ColumnTop, pane, h - ColumnTop - Design.Space.L);
        float rest = w - pane, ch = CarouselHeight * CarouselScale;
        if (Carousel != null)
        {
            Carousel.Rect.TopLeft(pane, (h - ch) / 2, rest / CarouselScale, CarouselHeight);
            Carousel.Rect.LocalScale = new(CarouselScale);
        }
        Dots?.Rect.TopLeft(pane, (h + ch) / 2 + Design.Space.L, rest, 18);
    }

    IEnumerable<GameObject> Parts()
    {
        if (Band != null) yield return Band;
        if (Band?.Find("Conteudo") is { } inner) yield return inner;
        if (Column != null) yield return Column;
        if (Carousel != null) yield return Carousel;
        if (Dots != null) yield return Dots;
    }
}
