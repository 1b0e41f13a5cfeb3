using Veridan.Engine.Widgets;

namespace Veridan.Engine.Automation;

/// <summary>What a user can see: active, not fully transparent, and at least partly inside the window and every scroll viewport around it.</summary>
public static class Visibility
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "the object seen: a scene object, not the type")]
    public readonly record struct Seen(GameObject Object, int Depth, RectF Visible, RectF Clip);

    /// <summary>Every visible object in drawing order, with the part of it that shows.</summary>
    public static List<Seen> Collect(Runtime rt)
    {
        rt.LayoutAll();
        var list = new List<Seen>();
        var canvas = new RectF(0, 0, rt.CanvasSize.X, rt.CanvasSize.Y);
        foreach (var root in rt.AllRoots()) Walk(root, 0, 1f, canvas, list);
        return list;
    }

    static void Walk(GameObject go, int depth, float alpha, RectF clip, List<Seen> into)
    {
        if (!go.ActiveSelf || go.Destroyed) return;
        float a = alpha * go.Alpha;
        if (a <= 0f) return;
        var rect = go.Rect.WorldRect;
        var shown = rect.Intersect(clip);
        bool on = shown.Width > 0 && shown.Height > 0 || (rect.Width == 0 || rect.Height == 0) && clip.Contains(rect.Center);
        if (on && IsDrawnAlpha(go)) into.Add(new Seen(go, depth, shown, clip));
        var childClip = go.GetComponent<ScrollView>() != null ? clip.Intersect(rect) : clip;
        foreach (var c in go.Children) Walk(c, depth + 1, a, childClip, into);
    }

    /// <summary>
    /// Null when a label containing the text is drawn whole where a user sees it: inside the window and every scroll
    /// viewport around it, and not under anything painted above it (an overlay, a sheet, a dialog). Otherwise why not.
    /// </summary>
    public static string? WhyNotWhollyShown(Runtime rt, string text)
    {
        var seen = Collect(rt);
        string? why = null;
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            var t = TextOf(s.Object);
            if (t == null || !t.Contains(text, StringComparison.Ordinal)) continue;
            var rect = s.Object.Rect.WorldRect;
            string? reason = !Inside(rect, s.Clip) ? $"\"{Short(t)}\" is cut off: drawn at {Describe(rect)}, its viewport is {Describe(s.Clip)} (canvas units)"
                : CoveredBy(seen, i) is { } cover ? $"\"{Short(t)}\" is under \"{cover.Name}\""
                : null;
            if (reason == null) return null;
            why ??= reason;
        }
        return why ?? $"no visible label contains \"{text}\"";
    }

    static bool Inside(RectF r, RectF clip)
    {
        const float slack = 1f;
        if (r.Width <= 0 || r.Height <= 0) return clip.Contains(r.Center);
        return r.X >= clip.X - slack && r.Y >= clip.Y - slack && r.Right <= clip.Right + slack && r.Bottom <= clip.Bottom + slack;
    }

    /// <summary>The first object drawn after the label, outside it, that paints over the label's centre.</summary>
    static GameObject? CoveredBy(List<Seen> seen, int index)
    {
        var label = seen[index].Object;
        var center = label.Rect.WorldRect.Center;
        for (int j = index + 1; j < seen.Count; j++)
        {
            var o = seen[j].Object;
            if (IsInside(o, label) || !seen[j].Visible.Contains(center)) continue;
            var img = o.GetComponent<Image>();
            if (img != null && img.Enabled && img.Color.A * AlphaInHierarchy(o) >= 0.2f) return o;
        }
        return null;
    }

    static bool IsInside(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static float AlphaInHierarchy(GameObject o)
    {
        float a = 1;
        for (var p = o; p != null; p = p.Parent) a *= p.Alpha;
        return a;
    }

    static string Short(string t) => t.Length <= 40 ? t.Replace("\n", " ") : t[..40].Replace("\n", " ") + "…";

    static string Describe(RectF r) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"x={r.X:0} y={r.Y:0} w={r.Width:0} h={r.Height:0}");

    static bool IsDrawnAlpha(GameObject go)
    {
        var label = go.GetComponent<Label>();
        if (label != null && label.Color.A <= 0 && go.AutomationText == null) return false;
        return true;
    }

    /// <summary>The text a user reads on this object: its label's plain text, or the text carried for an icon.</summary>
    public static string? TextOf(GameObject go)
    {
        if (go.AutomationText != null) return go.AutomationText;
        var label = go.GetComponent<Label>();
        return label != null && label.Enabled ? label.PlainText : null;
    }

    public static string KindOf(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is InputField or Button or Toggle or Slider or ScrollView) return c.GetType().Name;
        foreach (var c in go.Components)
            if (c is Label or Image) return c.GetType().Name;
        return "Object";
    }
}
