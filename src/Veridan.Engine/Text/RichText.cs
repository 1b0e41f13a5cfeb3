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
    public static RichText Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return Literal(text);

        var tags = FindTags(text);
        MatchPairs(tags);

        var plain = new StringBuilder(text.Length);
        var runs = new List<TextRun>();
        var sizes = new List<float>();
        var colors = new List<Color>();
        int bold = 0, italic = 0, runStart = 0, next = 0;
        TextRun style = default;

        void Flush()
        {
            if (plain.Length == runStart) return;
            var run = style with { Start = runStart, Length = plain.Length - runStart };
            // Tags that change nothing ("<b><b>") leave one run rather than two alike.
            if (runs.Count > 0 && runs[^1] with { Start = 0, Length = 0 } == style)
                runs[^1] = runs[^1] with { Length = runs[^1].Length + run.Length };
            else runs.Add(run);
            runStart = plain.Length;
        }

        for (int t = 0; t <= tags.Count; t++)
        {
            int until = t < tags.Count ? tags[t].Start : text.Length;
            if (t < tags.Count && !tags[t].Matched) continue;
            plain.Append(text, next, until - next);
            if (t == tags.Count) break;
            var tag = tags[t];
            next = tag.End;
            if (tag.Kind == TagKind.LessThan)
            {
                plain.Append('<');
                continue;
            }
            Flush();
            switch (tag.Kind)
            {
                case TagKind.Bold: bold += tag.Close ? -1 : 1; break;
                case TagKind.Italic: italic += tag.Close ? -1 : 1; break;
                case TagKind.Size:
                    if (tag.Close) sizes.RemoveAt(sizes.Count - 1); else sizes.Add(tag.Size);
                    break;
                case TagKind.Color:
                    if (tag.Close) colors.RemoveAt(colors.Count - 1); else colors.Add(tag.Color);
                    break;
            }
            style = new TextRun(0, 0, sizes.Count > 0 ? sizes[^1] : 0, colors.Count > 0, colors.Count > 0 ? colors[^1] : default,
                                bold > 0, italic > 0);
        }
        Flush();
        return new RichText(plain.ToString(), runs.ToArray());
    }

    static List<Tag> FindTags(string text)
    {
        var tags = new List<Tag>();
        int i = text.IndexOf('<');
        while (i >= 0 && i < text.Length)
        {
            int close = -1;
            for (int j = i + 1; j < text.Length && j - i <= MaxTagLength; j++)
            {
                if (text[j] == '<') break;                 // this '<' is text; the next one may open a tag
                if (text[j] == '>') { close = j; break; }
            }
            if (close > 0 && TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag))
            {
                tag.Start = i;
                tag.End = close + 1;
                tags.Add(tag);
                i = text.IndexOf('<', close + 1);
            }
            else i = text.IndexOf('<', i + 1);
        }
        return tags;
    }

    /// <summary>Pairs each closing tag with the latest open tag of its kind; the rest stay unmatched.</summary>
    static void MatchPairs(List<Tag> tags)
    {
        var open = new List<int>[5];
        for (int t = 0; t < tags.Count; t++)
        {
            var tag = tags[t];
            if (tag.Kind == TagKind.LessThan)
            {
                tag.Matched = true;
                tags[t] = tag;
                continue;
            }
            var stack = open[(int)tag.Kind] ??= new List<int>();
            if (!tag.Close) stack.Add(t);
            else if (stack.Count > 0)
            {
                int o = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                var opener = tags[o]; opener.Matched = true; tags[o] = opener;
                tag.Matched = true; tags[t] = tag;
            }
        }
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
