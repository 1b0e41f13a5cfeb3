namespace Veridan.Engine.Text;

/// <summary>
/// A label's text parsed and laid out ahead, on any thread, for <see cref="Widgets.Label.SetText(PreparedText)"/>: a
/// screen that fills many labels at once does the text work on a worker and hands the results over in one cheap frame.
/// </summary>
public sealed class PreparedText
{
    PreparedText(string text, TextShape shape, RichText parsed, TextLayout layout)
    {
        Text = text;
        Shape = shape;
        Parsed = parsed;
        Layout = layout;
    }

    public string Text { get; }

    /// <summary>What the text was laid out for; a label set in another shape lays the text out again itself.</summary>
    public TextShape Shape { get; }

    internal RichText Parsed { get; }
    internal TextLayout Layout { get; }

    /// <summary>Parses and lays out `text` for `shape`. Touches no scene object, so a worker may call it.</summary>
    public static PreparedText Prepare(string? text, in TextShape shape)
    {
        text ??= "";
        var parsed = shape.Rich ? RichText.Parse(text) : RichText.Literal(text);
        var layout = new TextLayout();
        TextLayoutBuilder.Build(layout, parsed, shape.Settings, FontLibrary.Shared);
        return new PreparedText(text, shape, parsed, layout);
    }
}

/// <summary>A label's way of laying text out (size, faces, alignment, spacing, width) and whether it reads markup.</summary>
public readonly record struct TextShape(TextSettings Settings, bool Rich);
