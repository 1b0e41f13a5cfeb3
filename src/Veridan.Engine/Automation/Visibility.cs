using Veridan.Engine.Widgets;

namespace Veridan.Engine.Automation;

/// <summary>What a user can see: active, not fully transparent, and at least partly inside the window and every scroll viewport around it.</summary>
public static class Visibility
{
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
