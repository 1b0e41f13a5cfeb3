using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>Escape closes a shown panel (a pop-up, a sheet) unless a focused text field took the key.</summary>
public sealed class EscapeCloses : Component
{
    public Animator? Animator;
    public Action? Close;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (Animator == null || Close == null || !Animator.GetBool("On") || !input.KeyPressed(Key.Escape)) return;
        // Only the topmost panel closes; one shown above this one takes the key first.
        if (Runtime.KeysBlocked(GameObject)) return;
        input.Consume(Key.Escape);
        Close();
    }

    protected override void RemapAfterClone(CloneMap map) => Animator = map.Map(Animator);
}
