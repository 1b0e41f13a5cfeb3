namespace Veridan.Engine.Widgets;

/// <summary>A scroll view's position as a value from 0 to 1 (horizontal: 0 at the start; vertical: 1 at the top).</summary>
public sealed class Scrollbar : Component
{
    public ScrollView? Target;
    public bool HorizontalBar = true;

    public float Value
    {
        get => Target == null ? 0 : HorizontalBar ? Target.HorizontalNormalizedPosition : Target.VerticalNormalizedPosition;
        set
        {
            if (Target == null) return;
            if (HorizontalBar) Target.HorizontalNormalizedPosition = value;
            else Target.VerticalNormalizedPosition = value;
        }
    }

    protected internal override void RemapAfterClone(CloneMap map) => Target = map.Map(Target);
}
