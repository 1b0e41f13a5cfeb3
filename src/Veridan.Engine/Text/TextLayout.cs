namespace Veridan.Engine.Text;

/// <summary>A label's text broken into styled runs and lines for a given width. Built when text, size or width change.</summary>
public sealed class TextLayout
{
    public float Width { get; internal set; }
    public float Height { get; internal set; }
}
