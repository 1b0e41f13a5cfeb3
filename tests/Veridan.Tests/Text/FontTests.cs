/*
 * Checks the fonts from the lookup of a face by style down to the parsing of font files. Most
 * tests ask FontLibrary.Shared, so they run against the fonts of the machine at hand and state
 * only what should hold for whichever faces it has. The fallback test builds small libraries from
 * chosen paths, and the damage test hands altered bytes straight to TrueTypeReader.
 */
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;
using Xunit;

namespace Veridan.Tests.Text;

public class FontTests
{
    /// <summary>
    /// Two families, two weights and two slants give eight styles; the fallback test below walks
    /// the same list.
    /// </summary>
    public static IEnumerable<object[]> AllStyles() =>
        from family in new[] { FontFamily.Sans, FontFamily.Serif }
        from bold in new[] { false, true }
        from italic in new[] { false, true }
        select new object[] { new FontStyle(family, bold, italic) };

    [Theory]
    [MemberData(nameof(AllStyles))]
    public void Every_face_has_Portuguese_letters_and_punctuation(FontStyle style)
    {
        var face = FontLibrary.Shared.Get(style);
        foreach (var c in "ãõçáéíóúâêôàÃÕÇÁÉÍÓÚÂÊÔÀ—“”‘’…«»")
            Assert.True(face.HasGlyph(c), $"{face} lacks {c}");
        Assert.True(face.Advance('ã') > 0);
        Assert.True(face.Ascender > 0 && face.Descender > 0);
    }

    [Theory]
    [InlineData(FontFamily.Sans)]
    [InlineData(FontFamily.Serif)]
    public void Bold_is_wider_than_regular(FontFamily family)
    {
        var text = RichText.Parse("Gênesis, Êxodo e Levítico");
        float regular = TextLayout.Build(text, new TextSettings(40, new FontStyle(family, false, false))).Width;
        float bold = TextLayout.Build(text, new TextSettings(40, new FontStyle(family, true, false))).Width;
        Assert.True(bold > regular, $"bold {bold} <= regular {regular}");
    }

    [Fact]
    public void Faces_are_distinct_where_the_system_has_them()
    {
        var fonts = FontLibrary.Shared;
        var regular = fonts.Get(new FontStyle(FontFamily.Sans, false, false));
        var bold = fonts.Get(new FontStyle(FontFamily.Sans, true, false));
        var italic = fonts.Get(new FontStyle(FontFamily.Sans, false, true));
        Assert.True(bold.IsBold && !regular.IsBold && italic.IsItalic, $"{regular} {bold} {italic}");
    }

    [Theory]
    [InlineData(0x2192)]   // →
    [InlineData(0x25B6)]   // ▶
    [InlineData(0x2605)]   // ★
    [InlineData(0x2713)]   // ✓
    [InlineData(0x2600)]   // ☀, the night-mode control by night
    [InlineData(0x263E)]   // ☾, the night-mode control by day
    public void Icon_symbols_resolve_to_a_face_that_has_them(int codepoint)
    {
        var fonts = FontLibrary.Shared;
        int cp = codepoint;
        // Resolve may change the codepoint through the ref, so the test checks both that it came
        // back unchanged and that the returned face has it.
        var face = fonts.Resolve(new FontStyle(FontFamily.Serif, true, true), ref cp);
        Assert.Equal(codepoint, cp);
        Assert.True(face.HasGlyph(codepoint));
    }

    [Fact]
    public void Codepoints_no_face_has_become_the_replacement_character()
    {
        int cp = 0x10FFFD;      // private use, in no font
        var face = FontLibrary.Shared.Resolve(new FontStyle(FontFamily.Sans, false, false), ref cp);
        // Either substitute is accepted, as long as the returned face can draw the one that was
        // chosen.
        Assert.True(cp is 0xFFFD or '?');
        Assert.True(face.HasGlyph(cp));
    }

    static string SansRegularPath => FontLibrary.Shared.Get(new FontStyle(FontFamily.Sans, false, false)).Path;

    [Fact]
    public void Missing_faces_stand_in_for_each_other_and_no_font_at_all_is_refused()
    {
        // Only slot 0 is given a path, so the library holds one face and all eight styles must
        // return that same object.
        var only = FontLibrary.TryCreate(s => s.Slot == 0 ? new[] { SansRegularPath } : Array.Empty<string>(), out _)!;
        Assert.Single(only.Faces);
        Assert.All(FontTests.AllStyles(), s => Assert.Same(only.Faces[0], only.Get((FontStyle)s[0])));

        // One path does not exist and the other is no font file; neither may yield a face, so
        // creation gives null and the message.
        var none = FontLibrary.TryCreate(_ => new[] { "/nonexistent/font.ttf", "/etc/hostname" }, out var error);
        Assert.Null(none);
        Assert.Equal(FontLibrary.NoFontMessage, error);
    }

    [Fact]
    public void Damaged_font_files_are_refused_without_throwing()
    {
        var bytes = File.ReadAllBytes(SansRegularPath);
        // A TrueType file opens with a 12-byte header: 0, 4 and 11 bytes cut into it, 12 leaves it
        // without table records, and the longer cuts lose table data.
        foreach (var length in new[] { 0, 4, 11, 12, 100, 1000, 4096 })
            Assert.False(TrueTypeReader.TryRead(bytes.AsSpan(0, Math.Min(length, bytes.Length)), out _));

        // Table offsets pointing past the end of the file.
        var broken = (byte[])bytes.Clone();
        // The table count is a big-endian 16-bit number at byte 4: bytes 0 and 18 give 18 tables.
        int tables = (broken[4] << 8) | broken[5];
        for (int t = 0; t < tables; t++)
        {
            // Records of 16 bytes follow the header, with the table's offset at byte 8 of each.
            // Setting its high byte to 0x7F makes the offset at least 0x7F000000, about 2.1
            // billion.
            int rec = 12 + t * 16;
            broken[rec + 8] = 0x7F;
        }
        Assert.False(TrueTypeReader.TryRead(broken, out _));

        // Random bytes behind a valid header.
        var noise = new byte[20000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        noise[0] = 0; noise[1] = 1; noise[2] = 0; noise[3] = 0;
        // The result is not checked: the call only has to return without throwing.
        TrueTypeReader.TryRead(noise, out _);
    }
}
