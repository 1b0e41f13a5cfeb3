using Veridan.Engine.Rendering;
using Veridan.Engine.Widgets;

namespace Veridan.Engine;

/// <summary>Something a component draws for its object.</summary>
public interface IDrawable
{
    void Draw(DrawList list, RectF rect, float alpha, float scale);
}

/// <summary>Walks the laid-out tree into the frame's draw list: only what is active, not transparent and on screen.</summary>
internal static class Drawing
{
    [ThreadStatic] static List<GameObject>? _roots;

    public static void Build(Runtime rt, DrawList list)
    {
        list.Clear();
        var roots = _roots ??= new List<GameObject>(8);
        rt.CopyRoots(roots);
        for (int i = 0; i < roots.Count; i++) Node(roots[i], 1f, list);
        roots.Clear();     // the list outlives this runtime's scenes
        rt.Focus.DrawRing(list);
    }

    static void Node(GameObject go, float alpha, DrawList list)
    {
        if (!go.ActiveSelf || go.Culled) return;
        float a = alpha * go.Alpha;
        if (a <= 0.002f) return;
        var rect = go.Rect.WorldRect;
        float scale = go.Rect.WorldScale.Y;
        var comps = go.Components;
        ScrollView? scroll = null;
        for (int i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is IDrawable d) d.Draw(list, rect, a, scale);
            if (c is ScrollView s) scroll = s;
        }
        if (scroll != null) list.PushClip(rect);
        var kids = go.ChildList;
        // Layout narrowed a long stack to the children near the viewport: the others are culled.
        int end = Math.Min(kids.Count, go.DrawEnd);
        for (int i = Math.Max(0, go.DrawFirst); i < end; i++) Node(kids[i], a, list);
        if (scroll != null) list.PopClip();
        for (int i = 0; i < comps.Length; i++)
            if (comps[i] is IDrawOver over && comps[i].Enabled) over.DrawOver(list, rect, a, scale);
    }
}

/// <summary>Drawn after an object's children (a scroll bar over its list, a caret over its text).</summary>
public interface IDrawOver
{
    void DrawOver(DrawList list, RectF rect, float alpha, float scale);
}
