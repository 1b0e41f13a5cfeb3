namespace Veridan.Engine.Widgets;

/// <summary>
/// A tappable control. OnClick receives the button's own object, so row templates bind once for every copy. A button
/// with a visible fill darkens a little under a mouse pointer and more while pressed.
/// </summary>
public sealed class Button : Component, IPointerHandler, IHoverHandler
{
    const float HoverTint = 0.95f, PressTint = 0.9f;

    public Action<GameObject>? OnClick;
    public bool Interactable { get; set; } = true;
    bool _pressed, _hovered;

    void IPointerHandler.OnPointerDown(System.Numerics.Vector2 point)
    {
        _pressed = true;
        ShowTint();
    }

    void IPointerHandler.OnPointerUp()
    {
        _pressed = false;
        ShowTint();
    }

    void IPointerHandler.OnClick() => Click();

    /// <summary>Only a fill that shows can show the hover look; a bare icon or an invisible row has nothing to darken.</summary>
    bool IHoverHandler.ShowsHover => Interactable && GameObject.GetComponent<Image>() is { Color.A: > 0 };

    void IHoverHandler.OnHover(bool over)
    {
        _hovered = over;
        ShowTint();
    }

    /// <summary>Runs the bound action as a tap would.</summary>
    public void Click()
    {
        if (Interactable) OnClick?.Invoke(GameObject);
    }

    void ShowTint()
    {
        var img = GameObject.GetComponent<Image>();
        if (img != null) img.Tint = _pressed ? PressTint : _hovered && Interactable ? HoverTint : 1f;
    }
}
