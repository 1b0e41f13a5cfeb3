using System.Numerics;
using Veridan.Engine.Widgets;

namespace Veridan.Engine;

/// <summary>Sizes a container's children (vertical and horizontal stacks).</summary>
public interface ILayoutGroup
{
    /// <summary>Places the active children inside a container of the given width; returns the content's natural size.</summary>
    Vector2 Arrange(GameObject container, float width, float height);

    /// <summary>Whether the container takes the content's natural height (or width) as its own size.</summary>
    bool FitsHeight { get; }
    bool FitsWidth { get; }
}

/// <summary>Resolves every rectangle from the roots down, once per frame, before drawing.</summary>
internal static class Layout
{
    [ThreadStatic] static List<GameObject>? _roots;

    public static void Run(Runtime rt, bool cull)
    {
        var roots = _roots ??= new List<GameObject>(8);
        rt.CopyRoots(roots);
        var canvas = rt.CanvasSize;
        var clip = new RectF(0, 0, canvas.X, canvas.Y);
        for (int i = 0; i < roots.Count; i++)
            Node(roots[i], canvas, Vector2.Zero, Vector2.One, clip, cull, false);
        roots.Clear();     // the list outlives this runtime's scenes
    }

    static void Node(GameObject go, Vector2 parentSize, Vector2 parentOrigin, Vector2 parentScale, RectF clip, bool cull, bool inScroll)
    {
        var r = go.Rect;
        var group = go.LayoutGroup;
        var local = r.Resolve(parentSize);
        Vector2 natural = default;
        if (group != null && go.ActiveSelf)
        {
            natural = group.Arrange(go, local.Width, local.Height);
            bool changed = false;
            if (group.FitsHeight && MathF.Abs(r.SizeDelta.Y - (natural.Y - (local.Height - r.SizeDelta.Y))) > 0.01f)
            {
                r.SizeDelta = new(r.SizeDelta.X, natural.Y - (local.Height - r.SizeDelta.Y));
                changed = true;
            }
            if (group.FitsWidth && MathF.Abs(r.SizeDelta.X - (natural.X - (local.Width - r.SizeDelta.X))) > 0.01f)
            {
                r.SizeDelta = new(natural.X - (local.Width - r.SizeDelta.X), r.SizeDelta.Y);
                changed = true;
            }
            if (changed) local = r.Resolve(parentSize);
            if (group is VerticalLayout v) v.TookHeight(changed);
        }
        r.LocalRect = local;
        var pivotOff = new Vector2(local.Width * r.Pivot.X, local.Height * (1 - r.Pivot.Y));
        var pivot = new Vector2(local.X, local.Y) + pivotOff;
        r.WorldScale = parentScale * r.LocalScale;
        r.WorldOrigin = parentOrigin + (pivot - pivotOff * r.LocalScale) * parentScale;

        var world = r.WorldRect;
        // A hidden object in a culled viewport counts as culled: shown again far from the viewport, it stays out of
        // drawing until a pass comes near it, rather than keeping what it was when last seen.
        bool outside = inScroll && (!go.ActiveSelf || !world.Overlaps(clip));
        bool wasInView = go.InView;
        go.InView = !outside;
        go.Culled = cull && outside;
        if (!go.ActiveSelf) return;
        // What leaves the view in this pass is laid out whole one last time: a component that lays out the view in the
        // middle of its frame (or anything after) reads the places of what it saw before at their new places, not at
        // the ones they had when last drawn. Only objects that were in view pay for it, once.
        if (go.Culled && !wasInView) return;
        // Invisible subtrees are laid out again before they are next drawn.
        if (cull && go.Alpha <= 0f) return;

        var scroll = go.ScrollView;
        if (scroll != null)
        {
            clip = clip.Intersect(world);
            inScroll = true;
        }
        var size = new Vector2(local.Width, local.Height);
        var kids = go.ChildList;
        go.DrawFirst = 0;
        go.DrawEnd = int.MaxValue;
        if (group is IKeptArrangement stack)
        {
            // Kept or arranged anew, only the children near the viewport need a visit, and those near it last time:
            // every other one was culled when last visited, and a child moved far off by the new arrangement is not
            // drawn until it comes near again (it is laid out then).
            if (cull && inScroll && VisitNear(go, stack, size, clip, inScroll)) return;
            stack.VisitedFirst = stack.VisitedEnd = -1;
        }
        for (int i = 0; i < kids.Count; i++)
            Node(kids[i], size, r.WorldOrigin, r.WorldScale, clip, cull, inScroll);
    }

    /// <summary>
    /// Lays out only the children of a stack near the viewport, and those that were near it last time (to cull the ones
    /// that left). Every other child was culled (or hidden) when it was last visited; children only join at the end and
    /// a removal makes the next pass visit them all, so an index names the same child from one pass to the next.
    /// </summary>
    static bool VisitNear(GameObject go, IKeptArrangement stack, Vector2 size, RectF clip, bool inScroll)
    {
        var r = go.Rect;
        float scale = r.WorldScale.Y;
        if (!(scale > 0) || r.WorldScale.X != scale) return false;
        if (!stack.TryNear((clip.Y - r.WorldOrigin.Y) / scale, (clip.Bottom - r.WorldOrigin.Y) / scale, out int first, out int end))
            return false;
        var kids = go.ChildList;
        int before = stack.VisitedFirst, after = stack.VisitedEnd;
        if (before < 0)
        {
            // The last pass visited every child: this one still has to, to cull them all.
            before = 0;
            after = kids.Count;
        }
        for (int i = first; i < end; i++)
            Node(kids[i], size, r.WorldOrigin, r.WorldScale, clip, true, inScroll);
        for (int i = Math.Min(before, kids.Count); i < Math.Min(after, kids.Count); i++)
            if (i < first || i >= end) Node(kids[i], size, r.WorldOrigin, r.WorldScale, clip, true, inScroll);
        stack.VisitedFirst = first;
        stack.VisitedEnd = end;
        go.DrawFirst = first;
        go.DrawEnd = end;
        return true;
    }

    /// <summary>
    /// The width the next pass will give an object, worked out from the rectangles above it rather than from the last
    /// pass: right also for an object that was never laid out (a row still hidden, a page not yet shown). A child of a
    /// vertical stack takes the stack's width less its padding; anything else its rectangle resolved in its parent's.
    /// </summary>
    internal static float WidthOf(GameObject go, Vector2 canvas)
    {
        var parent = go.Parent;
        float parentWidth = parent == null ? canvas.X : WidthOf(parent, canvas);
        var r = go.Rect;
        if (parent?.LayoutGroup is VerticalLayout v)
            return Math.Min(parentWidth - v.PaddingLeft - v.PaddingRight, r.MaxWidth);
        float height = parent == null ? canvas.Y : parent.Rect.LocalRect.Height;
        return r.Resolve(new Vector2(parentWidth, height)).Width;
    }

    /// <summary>Whether a stacked child's height is its own rectangle's (no text, no stack, no grid, no fixed height sizes it).</summary>
    internal static bool TakesOwnHeight(GameObject go)
    {
        var le = go.LayoutElement;
        if (le != null && le.PreferredHeight >= 0) return false;
        if (go.LayoutGroup is VerticalLayout or GridLayout) return false;
        return !(go.Label != null && (le == null || le.FitText));
    }

    /// <summary>The height an object asks for at a given width: a stack's or a grid's content, a label's wrapped text, or its fixed height.</summary>
    public static float PreferredHeight(GameObject go, float width) => PreferredHeight(go, width, null);

    /// <summary>
    /// As <see cref="PreferredHeight(GameObject, float)"/>, for a stack arranging its rows: the rows that are their own
    /// height anywhere inside a nested stack are kept by <paramref name="owner"/>, which compares them as it compares its
    /// own. A stack far from a scroll viewport is not visited, so nothing else would see such a row change.
    /// </summary>
    internal static float PreferredHeight(GameObject go, float width, VerticalLayout? owner)
    {
        var le = go.LayoutElement;
        if (le != null && le.PreferredHeight >= 0) return le.PreferredHeight;
        float h;
        var group = go.LayoutGroup;
        if (group is VerticalLayout v) h = v.NaturalHeight(go, width, owner);
        // Worked out here rather than read from the grid's rectangle after it was last laid out: a grid far from the
        // viewport is not laid out, and the rows after it would stand where its old height put them.
        else if (group is GridLayout g) h = g.NaturalHeight(Math.Min(width, go.Rect.MaxWidth), go);
        else
        {
            var label = go.Label;
            h = label != null && (le == null || le.FitText) ? label.PreferredHeight(width) : go.Rect.SizeDelta.Y;
        }
        if (le != null && h < le.MinHeight) h = le.MinHeight;
        return h;
    }
}
