using Veridan.Engine;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>The app's design tokens: palette, type scale, spacing and shapes, in canvas units. Every screen draws from here.</summary>
public static class Design
{
    /// <summary>Day palette: warm paper, deep ink, one calm blue accent.</summary>
    public static class Day
    {
        public static readonly Color Paper = Color.Hex("#F7F5F0");
        public static readonly Color Surface = Color.Hex("#FFFFFF");
        public static readonly Color SurfaceSunk = Color.Hex("#EFECE4");
        public static readonly Color Ink = Color.Hex("#1E2230");
        public static readonly Color InkMuted = Color.Hex("#5E6577");
        public static readonly Color Line = Color.Hex("#E4E0D6");
        public static readonly Color Accent = Color.Hex("#2F5FD0");
        public static readonly Color AccentSoft = Color.Hex("#E6ECFA");
        public static readonly Color OnAccent = Color.Hex("#FFFFFF");
        public static readonly Color Marked = Color.Hex("#A63D24");
        public static readonly Color Selected = Color.Hex("#2F5FD0");
        public static readonly Color Danger = Color.Hex("#B3261E");
    }

    /// <summary>Night palette for the reader: low glare, same roles.</summary>
    public static class Night
    {
        public static readonly Color Paper = Color.Hex("#14161C");
        public static readonly Color Surface = Color.Hex("#1E222B");
        public static readonly Color SurfaceSunk = Color.Hex("#272C37");
        public static readonly Color Ink = Color.Hex("#E4E1D8");
        public static readonly Color InkMuted = Color.Hex("#9AA0AE");
        public static readonly Color Line = Color.Hex("#2E3340");
        public static readonly Color Accent = Color.Hex("#7EA2F2");
        public static readonly Color AccentSoft = Color.Hex("#263353");
        public static readonly Color Marked = Color.Hex("#E9967A");
        public static readonly Color Selected = Color.Hex("#8FB0F7");
        public static readonly Color OnAccent = Color.Hex("#14161C");
        public static readonly Color Danger = Color.Hex("#F2B8B5");
    }

    /// <summary>
    /// The home menu's colour variants, one calm hue per screen: a deep tone (white text on it, and it as text on white,
    /// pass WCAG AA) and a pale tint of the same hue for the page behind.
    /// </summary>
    public static class Menu
    {
        public static readonly Color BibliaDeep = Color.Hex("#2F55B8");
        public static readonly Color BibliaTint = Color.Hex("#EDF1FA");
        public static readonly Color ChaveDeep = Color.Hex("#0E6B66");
        public static readonly Color ChaveTint = Color.Hex("#E6F2F0");
        public static readonly Color DicionarioDeep = Color.Hex("#6A48A6");
        public static readonly Color DicionarioTint = Color.Hex("#F1EDF8");
        public static readonly Color FavoritosDeep = Color.Hex("#A23B55");
        public static readonly Color FavoritosTint = Color.Hex("#F9ECEF");
        public static readonly Color OpcoesDeep = Color.Hex("#4A5568");
        public static readonly Color OpcoesTint = Color.Hex("#EEF0F3");
    }

    /// <summary>Layout limits for wide windows, in units.</summary>
    public static class Layout
    {
        /// <summary>The widest a screen's column grows: about 75 characters of body text a line.</summary>
        public const float Column = 2000;

        /// <summary>The column of a screen of short rows in smaller type (the options).</summary>
        public const float NarrowColumn = 1500;
    }

    /// <summary>The keyboard focus ring: an accent line with a light halo between it and the control, in units.</summary>
    public static class Focus
    {
        public static readonly Color Ring = Color.Hex("#2F5FD0");
        public static readonly Color Halo = Color.Hex("#FFFFFF");
        public const float Width = 6;
        public const float Gap = 5;
    }

    /// <summary>Shared overlay colours.</summary>
    public static readonly Color Scrim = new(0.08f, 0.09f, 0.12f, 0.55f);
    public static readonly Color ToastFill = Color.Hex("#2A2F3C");
    public static readonly Color ToastText = Color.Hex("#FFFFFF");

    /// <summary>Type scale (font sizes in units).</summary>
    public static class Type
    {
        public const float Display = 88;
        public const float Title = 64;
        public const float Headline = 52;
        public const float Reading = 50;     // verse text, serif
        public const float Body = 44;
        public const float Label = 40;
        public const float Caption = 36;
        public const float Small = 32;
    }

    /// <summary>
    /// The largest size each style is set in at the usual text size: icons (Sans) at 96, display titles (Sans and Serif
    /// bold) at <see cref="Type.Display"/>, reading text at <see cref="Type.Reading"/>. The window rasterises each face
    /// for these at its opening size; text drawn larger (a larger window, a larger text size) grows the face's atlas.
    /// No screen sets text in Sans italic, Sans bold italic or Serif bold italic: those are left out, and their faces
    /// are rasterised only if some text (a tag in a dictionary's text, the widget gallery) first asks for them.
    /// </summary>
    public static readonly (FontStyle Style, float Size)[] LargestText =
    [
        (new(FontFamily.Sans, false, false), 96),
        (new(FontFamily.Sans, true, false), Type.Display),
        (new(FontFamily.Serif, false, false), Type.Reading),
        (new(FontFamily.Serif, true, false), Type.Display),
        (new(FontFamily.Serif, false, true), Type.Reading),
    ];

    /// <summary>Spacing steps and the screen margin.</summary>
    public static class Space
    {
        public const float XS = 8;
        public const float S = 16;
        public const float M = 24;
        public const float L = 40;
        public const float XL = 64;
        public const float Margin = 56;
    }

    /// <summary>Shapes and fixed heights.</summary>
    public static class Shape
    {
        public const float CardRadius = 36;
        public const float FieldRadius = 28;
        public const float ButtonRadius = 28;
        public const float SheetRadius = 48;
        public const float HeaderHeight = 200;
        public const float FieldHeight = 120;
        public const float RowMinHeight = 120;
        public const float IconButton = 120;
        public const float ToastHeight = 132;
        public const float TopButton = 132;
        public const float DialogWidth = 880;
        public const float LoadingCard = 280;
    }

    /// <summary>Glyphs used as icons (present in DejaVu Sans).</summary>
    public static class Icon
    {
        public const string Back = "←";
        public const string Forward = "→";
        public const string Up = "↑";
        public const string Close = "✕";
        public const string Moon = "☾";
        public const string Sun = "☀";
        public const string Star = "★";
        public const string StarOutline = "☆";
        public const string Share = "↗";
        public const string Check = "✓";
        public const string Info = "ℹ";
        public const string Reload = "↻";
        public const string Search = "⚲";
        public const string Prev = "‹";
        public const string Next = "›";
        public const string Book = "✚";
        public const string Cross = "✝";
        public const string Gear = "⚙";
        public const string Letters = "Aa";
    }
}
