using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan;

/// <summary>
/// A horizontal menu carousel: when the finger lifts it eases the scroll bar to the item whose interval held the bar's
/// value at that moment, grows that item to full size and shrinks the others to 80 %, and publishes its index as `id`.
/// The easing is per frame (a tenth of the remaining distance), not per second. The home screen runs the same step
/// on its own fields through <see cref="Step"/>.
/// </summary>
public sealed class DynamicScaleScrollView : Component
{
    public const float Easing = 0.1f;
    public const float SmallScale = 0.8f;

    /// <summary>The object that carries the carousel's horizontal scroll bar (0 at the row's start, 1 at its end).</summary>
    public GameObject? scrollbar;

    /// <summary>The container whose children are the items, in order; item i is centred at bar value i / (n - 1).</summary>
    public GameObject? Scroll;

    /// <summary>The bar's value on the last frame the pointer was held.</summary>
    public float scroll_pos;

    /// <summary>The bar value at which each item is centred.</summary>
    public float[] pos = [];

    /// <summary>The index of the centred item.</summary>
    public int id;

    float _wheel;

    protected override void Update()
    {
        if (scrollbar?.GetComponent<Scrollbar>() is not { } bar || Scroll == null) return;
        var input = Runtime.Input;
        Positions(Scroll.ChildCount, ref pos);
        int nudge = DesktopNudge(input, bar.Target, ref _wheel);
        if (nudge != 0 && !input.PointerHeld) Nudge(pos, ref scroll_pos, id, nudge);
        Step(Scroll, bar, input.PointerHeld, ref scroll_pos, ref pos, ref id);
    }

    /// <summary>Keeps `pos` at one entry per item, the first at 0 and the last at 1 (one item gives NaN: 1 / 0 × 0).</summary>
    public static void Positions(int n, ref float[] pos)
    {
        if (pos.Length == n) return;
        pos = new float[n];
        float step = 1f / (n - 1);
        for (int i = 0; i < n; i++) pos[i] = step * i;
    }

    /// <summary>
    /// One frame of the carousel. While held, only follows the bar (the item under it grows); otherwise pulls the bar
    /// a tenth of the way to the target item's position. The interval tests are strict, so a value exactly on a border
    /// selects nothing.
    /// </summary>
    public static void Step(GameObject Scroll, Scrollbar bar, bool held, ref float scroll_pos, ref float[] pos, ref int id)
    {
        int n = Scroll.ChildCount;
        Positions(n, ref pos);
        float step = 1f / (n - 1);
        float half = step / 2;

        if (held) scroll_pos = bar.Value;
        else
            for (int i = 0; i < n; i++)
                if (Owns(pos[i], half, scroll_pos))
                {
                    float value = bar.Value;
                    bar.Value = value + (pos[i] - value) * Easing;
                }

        for (int i = 0; i < n; i++)
        {
            if (!Owns(pos[i], half, scroll_pos)) continue;
            var item = Scroll.GetChild(i).Rect;
            item.LocalScale += (System.Numerics.Vector2.One - item.LocalScale) * Easing;
            id = i;
            var small = new System.Numerics.Vector2(SmallScale);
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var other = Scroll.GetChild(j).Rect;
                other.LocalScale += (small - other.LocalScale) * Easing;
            }
        }
    }

    static bool Owns(float at, float half, float value) => at - half < value && value < at + half;

    /// <summary>Moves the target `delta` items from the one that holds `scroll_pos` (or `id` on a border), staying in the row.</summary>
    public static void Nudge(float[] pos, ref float scroll_pos, int id, int delta)
    {
        int n = pos.Length;
        if (n < 2) return;
        float half = (1f / (n - 1)) / 2;
        int current = id;
        for (int i = 0; i < n; i++)
            if (Owns(pos[i], half, scroll_pos)) current = i;
        int target = Math.Clamp(current + delta, 0, n - 1);
        scroll_pos = pos[target];
    }

    /// <summary>Units of wheel movement that step the carousel by one item.</summary>
    public const float WheelNotch = 120f;

    /// <summary>
    /// Desktop steps: Left/Right arrows (unless a text field took them) and the wheel over the carousel's view, one item
    /// per notch. Small wheel movements add up; what is left over is dropped when the wheel rests.
    /// </summary>
    public static int DesktopNudge(Input input, ScrollView? view, ref float wheel)
    {
        int d = 0;
        if (input.KeyPressed(Key.Left)) d--;
        if (input.KeyPressed(Key.Right)) d++;
        if (input.Wheel == 0 || view == null || !view.GameObject.Rect.WorldRect.Contains(input.PointerPosition))
        {
            wheel = 0;
            return d;
        }
        wheel += input.Wheel;
        while (wheel >= WheelNotch) { wheel -= WheelNotch; d++; }
        while (wheel <= -WheelNotch) { wheel += WheelNotch; d--; }
        return Math.Clamp(d, -1, 1);
    }
}
