/*
 * Measures the colours of Design and Palette as numbers, without drawing a screen. Pairs builds
 * one case per combination of text and background, with a name that says where it occurs. The
 * theory passes each case to Ratio, which blends the text over its background and compares the
 * Luminance of the two. A failing case reports its name and the ratio it reached, so a changed
 * colour can be traced to the pairing it broke.
 */
using Veridan.Engine;
using Veridan.Toolkit;

namespace Veridan.Tests.Home;

/// <summary>Body text of every colour pairing the screens use reaches the WCAG AA contrast ratio of 4.5 : 1.</summary>
public class DesignContrastTests
{
    static double Luminance(Color c)
    {
        // Undoes the sRGB gamma, so channels have to be in the range 0 to 1; a value of 0.5
        // becomes about 0.214.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>The ratio of a (possibly translucent) text colour drawn over an opaque background.</summary>
    static double Ratio(Color text, Color background)
    {
        // Alpha is applied here as the blend weight, and the text is made opaque first so that it
        // isn't counted twice. White at 0.82 over black is judged as a grey of 0.82.
        var shown = Color.Lerp(background, text with { A = 1 }, text.A);
        double a = Luminance(shown), b = Luminance(background);
        // Taking the lighter colour as the numerator makes the result independent of which one is
        // the text. White on black gives 1.05 / 0.05 = 21.
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    public static TheoryData<string, Color, Color> Pairs()
    {
        var d = new TheoryData<string, Color, Color>();
        var menu = new (string Name, Color Deep, Color Tint)[]
        {
            ("Bíblia", Design.Menu.BibliaDeep, Design.Menu.BibliaTint), ("Chave", Design.Menu.ChaveDeep, Design.Menu.ChaveTint),
            ("Dicionário", Design.Menu.DicionarioDeep, Design.Menu.DicionarioTint), ("Favoritos", Design.Menu.FavoritosDeep, Design.Menu.FavoritosTint),
            ("Opções", Design.Menu.OpcoesDeep, Design.Menu.OpcoesTint),
        };
        foreach (var (name, deep, tint) in menu)
        {
            d.Add($"{name}: white on the band", Color.White, deep);
            d.Add($"{name}: quiet white on the band", Color.White.WithAlpha(0.82f), deep);
            d.Add($"{name}: deep label on a card", deep, Design.Day.Surface);
            d.Add($"{name}: deep glyph on its tint", deep, tint);
            d.Add($"{name}: muted text on the page", Design.Day.InkMuted, tint);
        }
        foreach (var (name, p) in new[] { ("day", Palette.Day), ("night", Palette.Night) })
        {
            d.Add($"{name}: ink on paper", p.Ink, p.Paper);
            d.Add($"{name}: muted on paper", p.InkMuted, p.Paper);
            d.Add($"{name}: muted on surface", p.InkMuted, p.Surface);
            d.Add($"{name}: muted on a field", p.InkMuted, p.SurfaceSunk);
            d.Add($"{name}: on accent", p.OnAccent, p.Accent);
            d.Add($"{name}: accent on soft accent", p.Accent, p.AccentSoft);
        }
        d.Add("toast", Design.ToastText, Design.ToastFill);
        return d;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Text_pairings_reach_AA(string pairing, Color text, Color background)
    {
        double ratio = Ratio(text, background);
        Assert.True(ratio >= 4.5, $"{pairing}: {ratio:0.00}");
    }
}
