namespace Veridan.Engine.Widgets;

/// <summary>Small constructors for the common widget shapes, so scene builders read as layouts.</summary>
public static class Ui
{
    public static GameObject Box(GameObject parent, string name, Color color, float radius = 0, bool catchesTaps = false)
    {
        var go = parent.Child(name);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Radius = radius;
        img.RaycastTarget = catchesTaps;
        return go;
    }

    public static Label Text(GameObject parent, string name, string text, float size, Color color,
        TextAlign align = TextAlign.Left, bool bold = false, FontFamily family = FontFamily.Sans)
    {
        var go = parent.Child(name);
        go.Rect.Stretch();
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Align = align;
        l.Bold = bold;
        l.Family = family;
        l.VAlign = VerticalAlign.Middle;
        return l;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(GameObject parent, string name, string caption, Color fill, Color textColor,
        Action<GameObject>? onClick, float radius = 24, float fontSize = 40, bool bold = true)
    {
        var go = Box(parent, name, fill, radius, catchesTaps: true);
        var b = go.AddComponent<Button>();
        b.OnClick = onClick;
        var l = Text(go, "Caption", caption, fontSize, textColor, TextAlign.Center, bold);
        l.Wrap = false;
        return b;
    }

    /// <summary>A button drawn as an icon glyph that automation reads as `caption`.</summary>
    public static Button IconButton(GameObject parent, string name, string glyph, string caption, Color color,
        Action<GameObject>? onClick, float size = 56, Color? background = null, float radius = 0)
    {
        var go = Box(parent, name, background ?? Color.Transparent, radius, catchesTaps: true);
        go.AutomationText = caption;
        var b = go.AddComponent<Button>();
        b.OnClick = onClick;
        var l = Text(go, "Icone", glyph, size, color, TextAlign.Center);
        l.Wrap = false;
        l.RichText = false;
        return b;
    }

    /// <summary>A text field with a placeholder, its text and placeholder labels as children.</summary>
    public static InputField Input(GameObject parent, string name, string placeholder, Color fill, Color textColor,
        Color placeholderColor, float fontSize = 40, float radius = 24, float padding = 32)
    {
        var go = Box(parent, name, fill, radius, catchesTaps: true);
        var field = go.AddComponent<InputField>();
        var ph = Text(go, "Placeholder", placeholder, fontSize, placeholderColor);
        ph.GameObject.Rect.Stretch(padding, 0, padding, 0);
        ph.Wrap = false;
        var tx = Text(go, "Text", "", fontSize, textColor);
        tx.GameObject.Rect.Stretch(padding, 0, padding, 0);
        tx.Wrap = false;
        tx.RichText = false;
        field.TextLabel = tx;
        field.PlaceholderLabel = ph;
        field.CaretColor = textColor;
        return field;
    }

    /// <summary>A vertical scroll view whose content stacks its rows and grows with them.</summary>
    public static ScrollView VerticalList(GameObject parent, string name, out GameObject content, float spacing = 0, float padding = 0)
    {
        var go = parent.Child(name);
        var sv = go.AddComponent<ScrollView>();
        content = go.Child("Content");
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0, 1);
        content.Rect.SizeDelta = new(0, 0);
        var v = content.AddComponent<VerticalLayout>();
        v.Spacing = spacing;
        v.Padding(padding);
        v.FitHeight = true;
        sv.Content = content;
        return sv;
    }

    /// <summary>A horizontal scroll view whose content lines up its items and grows with them.</summary>
    public static ScrollView HorizontalList(GameObject parent, string name, out GameObject content, float spacing = 0)
    {
        var go = parent.Child(name);
        var sv = go.AddComponent<ScrollView>();
        sv.Vertical = false;
        sv.Horizontal = true;
        sv.ShowIndicator = false;
        content = go.Child("Content");
        content.Rect.AnchorMin = new(0, 0);
        content.Rect.AnchorMax = new(0, 1);
        content.Rect.Pivot = new(0, 1);
        content.Rect.SizeDelta = new(0, 0);
        var h = content.AddComponent<HorizontalLayout>();
        h.Spacing = spacing;
        h.FitWidth = true;
        sv.Content = content;
        return sv;
    }

    /// <summary>A full-screen panel shown while its animator's "On" is true; its dimmed backdrop takes the taps beneath it.</summary>
    public static (GameObject Panel, Animator Animator) Overlay(GameObject parent, string name, Color backdrop, ModalKind modal = ModalKind.Dialog)
    {
        var go = Box(parent, name, backdrop, catchesTaps: true);
        go.Rect.Stretch();
        go.GetComponent<Image>()!.FillsCanvas = true;    // the dimming reaches past a centred column to the window's edges
        var anim = go.AddComponent<Animator>();
        go.AddComponent<Panel>().Modal = modal;
        return (go, anim);
    }
}
