using System.Diagnostics.CodeAnalysis;

namespace Veridan.Engine.Text;

/// <summary>
/// The faces labels are measured and drawn with: Sans and Serif, each regular, italic, bold and bold italic. A face that
/// the system lacks is stood in for by its nearest relative (the family's regular, then Sans), so only a system without
/// any usable font is refused.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>Letters every face must have: a font without Portuguese accents is no use to us.</summary>
    const string RequiredLetters = "AaZz09ãçéêõÁÍÚ";

    public const string NoFontMessage =
        "No usable font found: Veridan needs a TrueType font with Portuguese letters (DejaVu Sans, Noto Sans or Liberation Sans). " +
        "Install one, for example with 'sudo apt install fonts-dejavu-core', and start again.";

    static readonly Lazy<(FontLibrary? Library, string Error)> SystemFonts = new(LoadSystem, LazyThreadSafetyMode.ExecutionAndPublication);

    readonly FontFace[] _slots;
    readonly FontFace[] _faces;

    FontLibrary(FontFace[] slots, FontFace[] faces)
    {
        _slots = slots;
        _faces = faces;
    }

    /// <summary>The system's fonts, found once per process. Throws with <see cref="NoFontMessage"/> when there are none.</summary>
    public static FontLibrary Shared => SystemFonts.Value.Library ?? throw new InvalidOperationException(SystemFonts.Value.Error);

    /// <summary>For start-up checks: false (and the message to show) when the system has no usable font.</summary>
    public static bool TryGetShared([NotNullWhen(true)] out FontLibrary? library, out string error)
    {
        (library, error) = SystemFonts.Value;
        return library != null;
    }

    /// <summary>The distinct faces in use; a face's Index is its position here.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    internal FontFace[] FaceArray => _faces;

    public FontFace Get(FontStyle style) => _slots[style.Slot];

    /// <summary>
    /// The face that draws a codepoint in a style: the style's own face, else the Sans face of the same weight and slant,
    /// else Sans regular. Codepoints no face has come back as the replacement character.
    /// </summary>
    public FontFace Resolve(FontStyle style, ref int codepoint)
    {
        var face = _slots[style.Slot];
        if (face.HasGlyph(codepoint)) return face;
        var sans = _slots[style.Slot & 3];
        if (sans.HasGlyph(codepoint)) return sans;
        var plain = _slots[0];
        if (plain.HasGlyph(codepoint)) return plain;
        if (face.HasGlyph(0xFFFD)) { codepoint = 0xFFFD; return face; }
        if (plain.HasGlyph(0xFFFD)) { codepoint = 0xFFFD; return plain; }
        codepoint = '?';
        return face;
    }

    static (FontLibrary?, string) LoadSystem()
    {
        var lib = TryCreate(FontDiscovery.Candidates, out var error);
        return (lib, error);
    }

    /// <summary>Builds a library from candidate files per face (best first). Null, with a message, when no face is usable.</summary>
    internal static FontLibrary? TryCreate(Func<FontStyle, IEnumerable<string>> candidates, out string error)
    {
        var found = new FontFace?[8];
        // Two at a time: the window opens meanwhile on another thread, and a start on a few cores should not starve it.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 2 }, slot => found[slot] = Pick(FontStyle.FromSlot(slot), candidates(FontStyle.FromSlot(slot))));

        var regular = found[0] ?? found[4] ?? found.FirstOrDefault(f => f != null);
        if (regular == null)
        {
            error = NoFontMessage;
            return null;
        }
        var slots = new FontFace[8];
        for (int slot = 0; slot < 8; slot++)
        {
            int family = slot & 4, style = slot & 3;
            // Nearest stand-in: same family regular, Sans of the same style, Sans regular.
            slots[slot] = found[slot] ?? found[family] ?? found[style] ?? regular;
        }

        // One face object per file, so the renderer loads each file once.
        var byPath = new Dictionary<string, FontFace>(StringComparer.Ordinal);
        var faces = new List<FontFace>();
        for (int slot = 0; slot < 8; slot++)
        {
            if (byPath.TryGetValue(slots[slot].Path, out var same)) { slots[slot] = same; continue; }
            slots[slot].Index = faces.Count;
            faces.Add(slots[slot]);
            byPath.Add(slots[slot].Path, slots[slot]);
        }
        error = "";
        return new FontLibrary(slots, faces.ToArray());
    }

    /// <summary>The first candidate of the right weight and slant; failing that, the first usable one.</summary>
    static FontFace? Pick(FontStyle style, IEnumerable<string> files)
    {
        FontFace? firstUsable = null;
        foreach (var file in files)
        {
            if (!FontFace.TryLoad(file, out var face) || !HasLetters(face!)) continue;
            if (face!.IsBold == style.Bold && face.IsItalic == style.Italic) return face;
            firstUsable ??= face;
        }
        return firstUsable;
    }

    static bool HasLetters(FontFace face)
    {
        foreach (var c in RequiredLetters)
            if (!face.HasGlyph(c)) return false;
        return true;
    }
}
