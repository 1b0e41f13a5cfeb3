namespace Veridan.Engine.Widgets;

/// <summary>A tappable control. OnClick receives the button's own object, so row templates bind once for every copy.</summary>
public sealed class Button : Component, IPointerHandler
{
    public Action<GameObject>? OnClick;
    public bool Interactable { get; set; } = true;

    void IPointerHandler.OnPointerDown(System.Numerics.Vector2 point) => SetTint(0.9f);
    void IPointerHandler.OnPointerUp() => SetTint(1f);

    void IPointerHandler.OnClick() => Click();

    /// <summary>Runs the bound action as a tap would.</summary>
    public void Click()
    {
        if (Interactable) OnClick?.Invoke(GameObject);
    }

    void SetTint(float t)
    {
        var img = GameObject.GetComponent<Image>();
        if (img != null) img.Tint = t;
    }
}
