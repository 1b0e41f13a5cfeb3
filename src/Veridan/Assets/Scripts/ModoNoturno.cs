using Veridan.Engine;

namespace Veridan;

/// <summary>
/// One screen element's pair of colours: the day one and the night one. It has no behaviour; the reader's theme
/// reads it and paints the element's image and label.
/// </summary>
public sealed class ModoNoturno : Component
{
    public Color Light;
    public Color Dark;

    /// <summary>The colour for the given mode.</summary>
    public Color Cor(bool noturno) => noturno ? Dark : Light;
}
