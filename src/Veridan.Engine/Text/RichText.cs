using System.Globalization;
using System.Text;

namespace Veridan.Engine.Text;

/// <summary>A stretch of the shown text with one style. Size 0 means the label's own size; Bold/Italic add to the label's.</summary>
public readonly record struct TextRun(int Start, int Length, float Size, bool HasColor, Color Color, bool Bold, bool Italic);

/// <summary>Rich text split into the text as shown and its styled runs.</summary>
public sealed class RichText
{
    public const float MinSize = 1f;
    public const float MaxSize = 1000f;

    // Longer "tags" are text that happens to hold a '<'.
    const int MaxTagLength = 64;

    RichText(string plain, TextRun[] runs)
    {
        Plain = plain;
        Runs = runs;
    }

    public static readonly RichText Empty = new("", Array.Empty<TextRun>());

    /// <summary>The text with its markup removed, as it is drawn.</summary>
    public string Plain { get; }

    /// <summary>Runs covering the whole of Plain, in order, none empty.</summary>
    public IReadOnlyList<TextRun> Runs { get; }

    internal TextRun[] RunArray => (TextRun[])Runs;

    /// <summary>Text shown as it stands, markup and all.</summary>
    public static RichText Literal(string? text) =>
        string.IsNullOrEmpty(text) ? Empty : new RichText(text, new[] { new TextRun(0, text.Length, 0, false, default, false, false) });

    /// <summary>Stands for one literal "&lt;" in rich text; <see cref="Escape"/> writes it.</summary>
    public const string LessThan = "<lt>";

    /// <summary>
    /// Text that shows exactly as given inside rich text: every "&lt;" becomes <see cref="LessThan"/>, so nothing in it can
    /// open or close a tag. Text from outside (a document, a download, the user) goes through here before it is marked up.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? text.Replace("<", LessThan, StringComparison.Ordinal) : text;
    }

    /// <summary><see cref="Escape"/> appended to a builder, without a string of its own.</summary>
    public static void AppendEscaped(StringBuilder into, ReadOnlySpan<char> text)
    {
        int at;
        while ((at = text.IndexOf('<')) >= 0)
        {
            into.Append(text[..at]).Append(LessThan);
            text = text[(at + 1)..];
        }
        into.Append(text);
    }

    enum TagKind : byte { Bold, Italic, Size, Color, LessThan }

    struct Tag
    {
        public int Start, End;          // End is one past the '>'
        public TagKind Kind;
        public bool Close;
        public bool Matched;
        public float Size;
        public Color Color;
    }

    /// <summary>
    /// Reads &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#RRGGBB[AA]&gt; with their closing tags. Each kind keeps its own
    /// nesting, so tags of different kinds may close in any order. A tag without a partner, an unknown tag or a tag with a
    /// bad value stays in the text as typed. &lt;lt&gt; stands alone for a literal "&lt;" (see <see cref="Escape"/>).
    /// </summary>
    /// <remarks>
    /// A chapter sets dozens of labels in one frame, so a parse allocates only what it returns: the tags, the nesting
    /// stacks and the text being built live in buffers kept per thread (layout may run on a worker).
    /// </remarks>
    public static RichText Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return Literal(text);

        var w = _scratch ??= new Scratch();
        FindTags(text, w);
        if (!MatchPairs(w)) return Literal(text);

        var plain = w.Plain;
        if (plain.Length < text.Length) plain = w.Plain = new char[Math.Max(text.Length, plain.Length * 2)];
        w.RunCount = w.SizeCount = w.ColorCount = 0;
        int length = 0, bold = 0, italic = 0, runStart = 0, next = 0;
        TextRun style = default;
        var tags = w.Tags;
        for (int t = 0; t <= w.TagCount; t++)
        {
            if (t < w.TagCount && !tags[t].Matched) continue;
            int until = t < w.TagCount ? tags[t].Start : text.Length;
            text.AsSpan(next, until - next).CopyTo(plain.AsSpan(length));
            length += until - next;
            if (t == w.TagCount) break;
            ref var tag = ref tags[t];
            next = tag.End;
            if (tag.Kind == TagKind.LessThan)
            {
                plain[length++] = '<';
                continue;
            }
            AddRun(w, style, runStart, length);
            runStart = length;
            switch (tag.Kind)
            {
                case TagKind.Bold: bold += tag.Close ? -1 : 1; break;
                case TagKind.Italic: italic += tag.Close ? -1 : 1; break;
                case TagKind.Size:
                    if (tag.Close) w.SizeCount--; else Push(ref w.Sizes, ref w.SizeCount, tag.Size);
                    break;
                case TagKind.Color:
                    if (tag.Close) w.ColorCount--; else Push(ref w.Colors, ref w.ColorCount, tag.Color);
                    break;
            }
            style = new TextRun(0, 0, w.SizeCount > 0 ? w.Sizes[w.SizeCount - 1] : 0, w.ColorCount > 0,
                                w.ColorCount > 0 ? w.Colors[w.ColorCount - 1] : default, bold > 0, italic > 0);
        }
        AddRun(w, style, runStart, length);
        return new RichText(new string(plain, 0, length), w.Runs.AsSpan(0, w.RunCount).ToArray());
    }

    [ThreadStatic] static Scratch? _scratch;

    /// <summary>One thread's working space for <see cref="Parse"/>, grown as texts need and kept.</summary>
    sealed class Scratch
    {
        public Tag[] Tags = new Tag[16];
        public int TagCount;
        public readonly int[][] Open = [new int[4], new int[4], new int[4], new int[4], new int[4]];
        public readonly int[] OpenCount = new int[5];
        public char[] Plain = new char[256];
        public TextRun[] Runs = new TextRun[8];
        public int RunCount;
        public float[] Sizes = new float[4];
        public int SizeCount;
        public Color[] Colors = new Color[4];
        public int ColorCount;
    }

    static void Push<T>(ref T[] stack, ref int count, T value)
    {
        if (count == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[count++] = value;
    }

    /// <summary>Ends the run [start, end) in `style`; tags that change nothing ("&lt;b&gt;&lt;b&gt;") leave one run rather than two alike.</summary>
    static void AddRun(Scratch w, in TextRun style, int start, int end)
    {
        if (end == start) return;
        if (w.RunCount > 0)
        {
            ref var last = ref w.Runs[w.RunCount - 1];
            if (last.Size == style.Size && last.HasColor == style.HasColor && last.Color == style.Color &&
                last.Bold == style.Bold && last.Italic == style.Italic)
            {
                last = last with { Length = last.Length + end - start };
                return;
            }
        }
        Push(ref w.Runs, ref w.RunCount, style with { Start = start, Length = end - start });
    }

    static void FindTags(string text, Scratch w)
    {
        w.TagCount = 0;
        int i = text.IndexOf('<');
        while (i >= 0 && i < text.Length)
        {
            int close = -1;
            int last = Math.Min(text.Length - 1, i + MaxTagLength);
            for (int j = i + 1; j <= last; j++)
            {
                char c = text[j];
                if (c == '<') break;                 // this '<' is text; the next one may open a tag
                if (c == '>') { close = j; break; }
            }
            if (close > 0 && TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag))
            {
                tag.Start = i;
                tag.End = close + 1;
                Push(ref w.Tags, ref w.TagCount, tag);
                i = text.IndexOf('<', close + 1);
            }
            else i = text.IndexOf('<', i + 1);
        }
    }

    /// <summary>Pairs each closing tag with the latest open tag of its kind; the rest stay unmatched. False when none matched.</summary>
    static bool MatchPairs(Scratch w)
    {
        Array.Clear(w.OpenCount);
        var tags = w.Tags;
        bool any = false;
        for (int t = 0; t < w.TagCount; t++)
        {
            ref var tag = ref tags[t];
            if (tag.Kind == TagKind.LessThan)
            {
                tag.Matched = any = true;
                continue;
            }
            int kind = (int)tag.Kind;
            if (!tag.Close) Push(ref w.Open[kind], ref w.OpenCount[kind], t);
            else if (w.OpenCount[kind] > 0)
            {
                int o = w.Open[kind][--w.OpenCount[kind]];
                tags[o].Matched = true;
                tag.Matched = any = true;
            }
        }
        return any;
    }

    static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        body = body.Trim();
        if (body.Length > 0 && body[0] == '/')
        {
            tag.Close = true;
            body = body[1..].TrimStart();
        }
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(eq + 1)..].Trim());

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Italic;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Size;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Color;
        else if (name.Equals("lt", StringComparison.Ordinal)) { tag.Kind = TagKind.LessThan; return !tag.Close && eq < 0; }
        else return false;

        bool hasValue = tag.Kind is TagKind.Size or TagKind.Color;
        if (tag.Close || !hasValue) return eq < 0;        // "</b>", "<i>"; "<b=1>" is not a tag
        if (eq < 0) return false;
        if (tag.Kind == TagKind.Size)
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !float.IsFinite(size))
                return false;
            tag.Size = Math.Clamp(size, MinSize, MaxSize);
            return true;
        }
        return value.Length > 0 && value[0] == '#' && Color.TryParseHex(value, out tag.Color);
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
