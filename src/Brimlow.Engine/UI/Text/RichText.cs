namespace Brimlow.Engine.UI;

[Flags]
public enum TextStyle : byte
{
    None = 0,
    Bold = 1,
    Underline = 2,
    Superscript = 4,
    /// <summary>Drawn in the display face (titles, prices, banners) instead of the body face.</summary>
    Display = 8,
}

/// <summary>A stretch of plain text with one style.</summary>
public readonly record struct StyledSpan(int Start, int Length, TextStyle Style, Color? Color);

/// <summary>Text with its markup resolved into plain characters and styled spans.</summary>
public sealed class RichText
{
    public RichText(string plain, IReadOnlyList<StyledSpan> spans)
    {
        Plain = plain;
        Spans = spans;
    }

    /// <summary>The characters to show, markup removed (malformed markup kept as characters).</summary>
    public string Plain { get; }

    /// <summary>Consecutive spans covering <see cref="Plain"/>, in order.</summary>
    public IReadOnlyList<StyledSpan> Spans { get; }

    /// <summary>
    /// Parses <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;u&gt;</c> and
    /// <c>&lt;sup&gt;</c> with their closing tags. A tag takes effect only when it is properly paired
    /// and nested; anything else (unknown tags, bad colours, unclosed or crossed tags) is shown as
    /// the text it is. Never throws.
    /// </summary>
    public static RichText Parse(string? text, TextStyle baseStyle = TextStyle.None)
    {
        text ??= "";
        if (text.IndexOf('<') < 0)
            return new RichText(text, text.Length == 0 ? Array.Empty<StyledSpan>() : new[] { new StyledSpan(0, text.Length, baseStyle, null) });

        // 1. find tag candidates
        var tags = new List<Tag>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            int next = text.IndexOf('<', i + 1);
            if (next >= 0 && next < close) continue; // "<<b>": the first '<' is text
            if (TryReadTag(text.AsSpan(i + 1, close - i - 1), out var kind, out bool closing, out var color))
            {
                tags.Add(new Tag(i, close - i + 1, kind, closing, color));
                i = close;
            }
        }

        // 2. pair them with a stack; unmatched ones stay text
        var stack = new List<int>();
        for (int t = 0; t < tags.Count; t++)
        {
            var tag = tags[t];
            if (!tag.Closing) { stack.Add(t); continue; }
            if (stack.Count > 0 && tags[stack[^1]].Kind == tag.Kind)
            {
                int open = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                tags[open] = tags[open] with { Matched = true };
                tags[t] = tag with { Matched = true };
            }
        }

        // 3. emit plain text and spans
        var plain = new System.Text.StringBuilder(text.Length);
        var spans = new List<StyledSpan>();
        var styleStack = new List<(TagKind Kind, Color? Color)>();
        int pos = 0;
        int spanStart = 0;
        TextStyle curStyle = baseStyle;
        Color? curColor = null;

        void Flush()
        {
            if (plain.Length > spanStart) spans.Add(new StyledSpan(spanStart, plain.Length - spanStart, curStyle, curColor));
            spanStart = plain.Length;
        }

        foreach (var tag in tags)
        {
            if (!tag.Matched) continue;
            plain.Append(text, pos, tag.Index - pos);
            pos = tag.Index + tag.Length;
            Flush();
            if (tag.Closing) { if (styleStack.Count > 0) styleStack.RemoveAt(styleStack.Count - 1); }
            else styleStack.Add((tag.Kind, tag.Color));
            curStyle = baseStyle;
            curColor = null;
            foreach (var (k, c) in styleStack)
            {
                switch (k)
                {
                    case TagKind.Bold: curStyle |= TextStyle.Bold; break;
                    case TagKind.Underline: curStyle |= TextStyle.Underline; break;
                    case TagKind.Superscript: curStyle |= TextStyle.Superscript; break;
                    case TagKind.Color: curColor = c; break;
                }
            }
        }
        plain.Append(text, pos, text.Length - pos);
        Flush();
        return new RichText(plain.ToString(), spans);
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out TagKind kind, out bool closing, out Color? color)
    {
        kind = default;
        color = null;
        closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Bold; return true; }
        if (body.Equals("u", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Underline; return true; }
        if (body.Equals("sup", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Superscript; return true; }
        if (closing)
        {
            if (body.Equals("color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Color; return true; }
            return false;
        }
        if (body.Length > 6 && body[..6].Equals("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body[6..];
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            if (value.Length > 0 && value[0] == '#' && Color.TryParseHex(value, out var c))
            {
                kind = TagKind.Color;
                color = c;
                return true;
            }
        }
        return false;
    }

    private enum TagKind { Bold, Underline, Superscript, Color }

    private readonly record struct Tag(int Index, int Length, TagKind Kind, bool Closing, Color? Color, bool Matched = false);
}
