using Veridan.Engine.Widgets;

namespace Veridan.Engine.Text;

/// <summary>
/// Places rich text: one glyph per character with its face and advance, lines broken at "\n" and, when wrapping, after
/// spaces and dashes (a word wider than the line is broken between characters), each line aligned in the width.
/// </summary>
internal static class TextLayoutBuilder
{
    // Sums of the same advances in the same order are equal, so text laid out in its own preferred width never wraps;
    // the slack only absorbs widths that went through other arithmetic on the way.
    const float Slack = 0.001f;

    public static void Build(TextLayout into, RichText text, in TextSettings given, FontLibrary fonts)
    {
        var s = Sanitize(given);
        into.Reset(fonts, s, text.Plain.Length);
        var plain = text.Plain;
        var runs = text.RunArray;
        bool wrap = s.Wrap && float.IsFinite(s.Width);

        var state = new LineState();
        // The style at the current position, for the height of empty lines.
        state.EmptySize = s.Size;
        state.EmptyFace = fonts.Get(s.Style);

        int paragraphStart = 0, paragraphSource = 0;
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            float size = run.Size > 0 ? Math.Clamp(run.Size * s.TagScale, RichText.MinSize, RichText.MaxSize) : s.Size;
            var style = new FontStyle(s.Style.Family, s.Style.Bold || run.Bold, s.Style.Italic || run.Italic);
            int end = run.Start + run.Length;
            var face = fonts.Get(style);
            state.EmptySize = size;
            state.EmptyFace = face;
            for (int i = run.Start; i < end; i++)
            {
                char c = plain[i];
                if (c == '\n')
                {
                    BreakParagraph(into, paragraphStart, into.GlyphCount, paragraphSource, i, wrap, s, ref state);
                    paragraphStart = into.GlyphCount;
                    paragraphSource = i + 1;
                    continue;
                }
                int cp = c;
                if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(plain[i + 1]))
                {
                    cp = char.ConvertToUtf32(c, plain[i + 1]);
                    i++;
                }
                AddGlyph(into, fonts, face, style, size, cp, i - (cp > 0xFFFF ? 1 : 0), run);
            }
        }
        BreakParagraph(into, paragraphStart, into.GlyphCount, paragraphSource, plain.Length, wrap, s, ref state);

        into.Height = state.Top;
        into.Width = state.MaxWidth;
        into.BoxWidth = float.IsFinite(s.Width) ? s.Width : state.MaxWidth;
        if (!float.IsFinite(s.Width) && s.Align != TextAlign.Left) AlignInWidest(into, s.Align);
    }

    /// <summary>Unbounded text has no box to align in until its widest line is known.</summary>
    static void AlignInWidest(TextLayout layout, TextAlign align)
    {
        var glyphs = layout.GlyphStore;
        var lines = layout.LineStore;
        for (int l = 0; l < lines.Length; l++)
        {
            ref var line = ref lines[l];
            float offset = layout.Width - line.Width;
            if (align == TextAlign.Center) offset /= 2;
            line.X += offset;
            for (int i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++) glyphs[i].X += offset;
        }
    }

    static TextSettings Sanitize(in TextSettings s) => s with
    {
        Size = float.IsFinite(s.Size) ? Math.Clamp(s.Size, RichText.MinSize, RichText.MaxSize) : 40f,
        LineSpacing = float.IsFinite(s.LineSpacing) ? Math.Clamp(s.LineSpacing, 0.1f, 10f) : 1.25f,
        Width = float.IsNaN(s.Width) ? float.PositiveInfinity : Math.Max(0, s.Width),
        TagScale = float.IsFinite(s.TagScale) && s.TagScale > 0 ? s.TagScale : 1f,
    };

    static void AddGlyph(TextLayout into, FontLibrary fonts, FontFace face, FontStyle style, float size, int cp, int source, in TextRun run)
    {
        Shaped shaped;
        // Most characters are letters and spaces the style's own face has: no stand-in to look for, no special case.
        int glyph = cp > 0x20 && cp < 0x7F || cp == ' ' || cp >= 0xA0 && cp < 0x2000 ? face.GlyphIndex(cp) : 0;
        if (glyph != 0)
        {
            shaped = default;
            shaped.Codepoint = cp;
            shaped.Face = face;
            shaped.Advance = size * face.GlyphAdvance(glyph);
            bool blank = cp == ' ' || cp >= 0xA0 && char.IsWhiteSpace((char)cp);
            shaped.Visible = !blank;
            shaped.Hangs = shaped.Break = blank && cp != 0xA0;
            shaped.Dash = cp is '-' or '/';
        }
        else if (!TryShape(fonts, style, size, cp, out shaped)) return;
        ref var g = ref into.AddGlyph();
        g = default;
        g.Source = source;
        g.Size = size;
        g.HasColor = run.HasColor;
        g.Color = run.Color;
        g.Codepoint = shaped.Codepoint;
        g.Face = (byte)shaped.Face.Index;
        g.Advance = shaped.Advance;
        g.Visible = shaped.Visible;
        g.Hangs = shaped.Hangs;
        // A dash lets the line end after it when it joins two words, not when it opens one.
        g.BreakAfter = shaped.Break || shaped.Dash && into.GlyphCount >= 2 && into.GlyphAt(into.GlyphCount - 2).Visible;
    }

    internal struct Shaped
    {
        public int Codepoint;
        public FontFace Face;
        public float Advance;
        public bool Visible, Hangs, Break, Dash;
    }

    /// <summary>
    /// The face, advance and line-breaking class of one character: the single place where layout and caret measuring
    /// agree on widths. False for characters that take no place at all (carriage returns, control codes).
    /// </summary>
    internal static bool TryShape(FontLibrary fonts, FontStyle style, float size, int cp, out Shaped shaped)
    {
        shaped = default;
        if (cp == '\r' || cp < 0x20 && cp != '\t' || cp is >= 0x7F and < 0xA0) return false;
        switch (cp)
        {
            case '\t':
            {
                int space = ' ';
                shaped.Face = fonts.Resolve(style, ref space);
                shaped.Codepoint = '\t';
                shaped.Advance = 4 * size * shaped.Face.Advance(' ');
                shaped.Break = shaped.Hangs = true;
                return true;
            }
            case 0x200B:                                            // zero-width space: a break, no room
                shaped.Codepoint = cp; shaped.Break = true; shaped.Face = fonts.Get(style);
                return true;
            case 0x00AD or 0x200C or 0x200D or 0x2060 or 0xFEFF:    // soft hyphen, joiners, word joiner, BOM: nothing
                shaped.Codepoint = cp; shaped.Face = fonts.Get(style);
                return true;
        }
        int resolved = cp;
        shaped.Face = fonts.Resolve(style, ref resolved);
        shaped.Codepoint = resolved;
        shaped.Advance = size * shaped.Face.Advance(resolved);
        bool blank = cp <= 0xFFFF && char.IsWhiteSpace((char)cp);
        bool noBreak = cp is 0xA0 or 0x2007 or 0x202F;
        shaped.Visible = !blank;
        shaped.Hangs = shaped.Break = blank && !noBreak;
        shaped.Dash = IsBreakingDash(cp);
        return true;
    }

    /// <summary>The width of plain text on one line, exactly as layout would place it.</summary>
    internal static float MeasureLine(FontLibrary fonts, FontStyle style, float size, ReadOnlySpan<char> text)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (TryShape(fonts, style, size, cp, out var shaped)) width += shaped.Advance;
        }
        return width;
    }

    static bool IsBreakingDash(int cp) => cp is '-' or '/' or 0x2010 or 0x2013 or 0x2014;

    struct LineState
    {
        public float Top;
        public float MaxWidth;
        public float EmptySize;
        public FontFace EmptyFace;
    }

    /// <summary>Breaks the glyphs [start, end) of one paragraph, the characters [sourceStart, sourceEnd), into lines.</summary>
    static void BreakParagraph(TextLayout into, int start, int end, int sourceStart, int sourceEnd, bool wrap,
                               in TextSettings s, ref LineState state)
    {
        var glyphs = into.GlyphStore;
        int lineStart = start, lastBreak = -1;
        float x = 0;
        for (int i = start; i < end; i++)
        {
            float adv = glyphs[i].Advance;
            while (wrap && !glyphs[i].Hangs && i > lineStart && x + adv > s.Width + Slack)
            {
                int cut = lastBreak >= lineStart ? lastBreak + 1 : i;
                EmitLine(into, lineStart, cut, lineStart == start ? sourceStart : glyphs[lineStart].Source, glyphs[cut].Source, s, ref state);
                lineStart = cut;
                lastBreak = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += glyphs[k].Advance;
            }
            x += adv;
            if (glyphs[i].BreakAfter) lastBreak = i;
        }
        EmitLine(into, lineStart, end, lineStart == start ? sourceStart : glyphs[lineStart].Source, sourceEnd, s, ref state);
    }

    static void EmitLine(TextLayout into, int start, int end, int sourceStart, int sourceEnd, in TextSettings s, ref LineState state)
    {
        var glyphs = into.GlyphStore;
        float width = 0, pen = 0, maxSize = 0, ascent = 0, descent = 0;
        var faces = into.Fonts.FaceArray;
        int lastFace = -1;
        float lastSize = -1;
        for (int i = start; i < end; i++)
        {
            ref var g = ref glyphs[i];
            pen += g.Advance;
            if (!g.Hangs) width = pen;
            // Runs of one face and size are the rule: their extent is taken once per run.
            if (g.Face == lastFace && g.Size == lastSize) continue;
            lastFace = g.Face;
            lastSize = g.Size;
            var face = faces[g.Face];
            maxSize = Math.Max(maxSize, g.Size);
            ascent = Math.Max(ascent, g.Size * face.Ascender);
            descent = Math.Max(descent, g.Size * face.Descender);
        }
        if (end == start)
        {
            maxSize = state.EmptySize;
            ascent = maxSize * state.EmptyFace.Ascender;
            descent = maxSize * state.EmptyFace.Descender;
        }

        float height = maxSize * s.LineSpacing;
        float baseline = state.Top + (height - (ascent + descent)) / 2 + ascent;
        float offset = float.IsFinite(s.Width)
            ? s.Align switch { TextAlign.Center => (s.Width - width) / 2, TextAlign.Right => s.Width - width, _ => 0 }
            : 0;
        float x = offset;
        for (int i = start; i < end; i++)
        {
            ref var g = ref glyphs[i];
            g.X = x;
            g.Baseline = baseline;
            x += g.Advance;
        }

        ref var line = ref into.AddLine();
        line.FirstGlyph = start;
        line.GlyphCount = end - start;
        line.SourceStart = sourceStart;
        line.SourceEnd = sourceEnd;
        line.X = offset;
        line.Top = state.Top;
        line.Height = height;
        line.Baseline = baseline;
        line.Width = width;
        state.Top += height;
        state.MaxWidth = Math.Max(state.MaxWidth, width);
    }
}
