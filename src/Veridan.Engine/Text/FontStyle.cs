/*
 * Identifies a face by family, weight and slant, and converts it to and from a slot number.
 */
using Veridan.Engine.Widgets;

namespace Veridan.Engine.Text;

/// <summary>One of the eight faces a label can ask for.</summary>
public readonly record struct FontStyle(FontFamily Family, bool Bold, bool Italic)
{
    /// <summary>
    /// Bold italic adds 2 + 1 = 3 to its family's base.
    /// </summary>
    internal int Slot => (int)Family * 4 + (Bold ? 2 : 0) + (Italic ? 1 : 0);

    internal static FontStyle FromSlot(int slot) => new((FontFamily)(slot / 4), (slot & 2) != 0, (slot & 1) != 0);

    public override string ToString() =>
        Family + (Bold && Italic ? " Bold Italic" : Bold ? " Bold" : Italic ? " Italic" : " Regular");
}
