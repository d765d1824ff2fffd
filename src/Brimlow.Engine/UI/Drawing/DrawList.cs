namespace Brimlow.Engine.UI;

public enum DrawCommandKind : byte
{
    /// <summary>A textured quad: <see cref="DrawCommand.Texture"/>, <see cref="DrawCommand.Dest"/>, <see cref="DrawCommand.Uv"/>, <see cref="DrawCommand.Color"/>.</summary>
    Quad,
    /// <summary>A run of text on one line: <see cref="DrawCommand.Text"/> drawn with its top-left corner at Dest's position.</summary>
    Text,
    /// <summary>Start clipping to <see cref="DrawCommand.Dest"/> (already intersected with the enclosing clip).</summary>
    PushClip,
    /// <summary>Go back to the enclosing clip rectangle.</summary>
    PopClip,
}

/// <summary>
/// One drawing step. All rectangles are in window pixels, Y down. Colours are straight alpha with
/// the canvas-group alpha already multiplied in. Underlines come as separate quads.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>Quad: destination. Text: the run's box (top-left, measured width, line height). Clip: the clip rectangle.</summary>
    public RectF Dest;
    /// <summary>Quad: source rectangle in 0..1 texture coordinates (Y down).</summary>
    public RectF Uv;
    public Color Color;
    public Texture? Texture;
    public string? Text;
    /// <summary>Text: font size in window pixels.</summary>
    public float FontSize;
    public TextStyle Style;
    /// <summary>The clip rectangle in force for this command.</summary>
    public RectF Clip;
    /// <summary>The node that emitted the command.</summary>
    public Node? Node;

    public override readonly string ToString() => Kind switch
    {
        DrawCommandKind.Quad => $"Quad {Texture?.Name} {Dest} {Color.ToHex()} ({Node?.Path})",
        DrawCommandKind.Text => $"Text \"{Text}\" {Dest} {FontSize:0.#}px {Style} ({Node?.Path})",
        _ => $"{Kind} {Dest}",
    };
}

/// <summary>The commands of one frame, in drawing order (back to front).</summary>
public sealed class DrawList
{
    internal DrawCommand[] Items = new DrawCommand[256];
    internal int CountValue;

    public int Count => CountValue;

    /// <summary>Bumped whenever the list's content changed.</summary>
    public int Version { get; internal set; }

    public ReadOnlySpan<DrawCommand> Commands => new(Items, 0, CountValue);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)CountValue) throw new ArgumentOutOfRangeException(nameof(index));
            return ref Items[index];
        }
    }

    internal void Clear() => CountValue = 0;

    internal void AddRange(DrawCommand[] src, int count)
    {
        if (CountValue + count > Items.Length) Array.Resize(ref Items, Math.Max(Items.Length * 2, CountValue + count));
        Array.Copy(src, 0, Items, CountValue, count);
        CountValue += count;
    }

    /// <summary>All text runs, in order (for tests).</summary>
    public IEnumerable<string> Texts()
    {
        for (int i = 0; i < CountValue; i++)
            if (Items[i].Kind == DrawCommandKind.Text) yield return Items[i].Text!;
    }

    /// <summary>The whole text a node drew, runs joined (lines joined with '\n').</summary>
    public string? TextOf(Node node)
    {
        System.Text.StringBuilder? sb = null;
        float lastTop = float.NaN;
        for (int i = 0; i < CountValue; i++)
        {
            ref var c = ref Items[i];
            if (c.Kind != DrawCommandKind.Text || !ReferenceEquals(c.Node, node)) continue;
            sb ??= new System.Text.StringBuilder();
            if (!float.IsNaN(lastTop) && c.Dest.Y > lastTop + 0.5f) sb.Append('\n');
            lastTop = c.Dest.Y;
            sb.Append(c.Text);
        }
        return sb?.ToString();
    }

    /// <summary>True when some command was emitted by the node.</summary>
    public bool Draws(Node node)
    {
        for (int i = 0; i < CountValue; i++)
            if (ReferenceEquals(Items[i].Node, node) && Items[i].Kind is DrawCommandKind.Quad or DrawCommandKind.Text) return true;
        return false;
    }

    /// <summary>Index of the first text command containing the given text, or -1.</summary>
    public int FindText(string text)
    {
        for (int i = 0; i < CountValue; i++)
            if (Items[i].Kind == DrawCommandKind.Text && Items[i].Text!.Contains(text, StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>What a graphic uses to emit commands: the current clip, alpha and pixels-per-unit scale.</summary>
public sealed class DrawBuilder
{
    private DrawCommand[] _items = new DrawCommand[64];
    private int _count;

    internal Node? CurrentNode;

    /// <summary>The clip rectangle in force (window pixels).</summary>
    public RectF Clip { get; internal set; }

    /// <summary>Effective canvas-group alpha, multiplied into every colour.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Window pixels per local unit of the graphic's node (canvas scale x parent scales).</summary>
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;

    internal int Count => _count;
    internal DrawCommand[] Items => _items;

    internal void Reset(DrawCommand[] storage)
    {
        _items = storage;
        _count = 0;
    }

    internal DrawCommand[] Detach(out int count)
    {
        count = _count;
        return _items;
    }

    /// <summary>Adds a quad unless it lies completely outside the clip rectangle or is fully transparent
    /// (its colour or its picture: an invisible raycast target catches input but draws nothing).</summary>
    public void AddQuad(Texture texture, in RectF dest, in RectF uv, Color color)
    {
        float a = color.A * Alpha;
        if (a <= 0 || dest.Width <= 0 || dest.Height <= 0 || !dest.Overlaps(Clip) || texture.IsFullyTransparent) return;
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Quad;
        c.Dest = dest;
        c.Uv = uv;
        c.Color = new Color(color.R, color.G, color.B, a);
        c.Texture = texture;
        c.Text = null;
        c.FontSize = 0;
        c.Style = TextStyle.None;
        c.Clip = Clip;
        c.Node = CurrentNode;
    }

    /// <summary>Adds a quad cut to the horizontal span [xMin, xMax] (texture coordinates cut to match).</summary>
    public void AddQuadClippedX(Texture texture, in RectF dest, in RectF uv, Color color, float xMin, float xMax)
    {
        if (dest.X >= xMin && dest.XMax <= xMax) { AddQuad(texture, dest, uv, color); return; }
        float x0 = MathF.Max(dest.X, xMin), x1 = MathF.Min(dest.XMax, xMax);
        if (x1 <= x0) return;
        float u0 = uv.X + (x0 - dest.X) / dest.Width * uv.Width;
        float u1 = uv.X + (x1 - dest.X) / dest.Width * uv.Width;
        AddQuad(texture, new RectF(x0, dest.Y, x1 - x0, dest.Height), new RectF(u0, uv.Y, u1 - u0, uv.Height), color);
    }

    /// <summary>Adds a run of text (box = top-left, width and line height in window pixels) unless it is clipped away.</summary>
    public void AddText(string text, in RectF box, float fontSizePixels, TextStyle style, Color color)
    {
        float a = color.A * Alpha;
        if (a <= 0 || string.IsNullOrEmpty(text) || !box.Overlaps(Clip) && box.Width > 0) return;
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Text;
        c.Dest = box;
        c.Uv = default;
        c.Color = new Color(color.R, color.G, color.B, a);
        c.Texture = null;
        c.Text = text;
        c.FontSize = fontSizePixels;
        c.Style = style;
        c.Clip = Clip;
        c.Node = CurrentNode;
    }

    internal void AddClip(DrawCommandKind kind, in RectF rect)
    {
        ref var c = ref Next();
        c.Kind = kind;
        c.Dest = rect;
        c.Uv = default;
        c.Color = default;
        c.Texture = null;
        c.Text = null;
        c.FontSize = 0;
        c.Style = TextStyle.None;
        c.Clip = rect;
        c.Node = CurrentNode;
    }

    /// <summary>Drops a push-clip that was followed by nothing.</summary>
    internal void PopClipOrCollapse(in RectF outer)
    {
        if (_count > 0 && _items[_count - 1].Kind == DrawCommandKind.PushClip) _count--;
        else AddClip(DrawCommandKind.PopClip, outer);
    }

    private ref DrawCommand Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_count++];
    }
}
