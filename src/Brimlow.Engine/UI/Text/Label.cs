namespace Brimlow.Engine.UI;

/// <summary>
/// Text with markup (<c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;sup&gt;</c>),
/// font size, nine-way alignment, wrapping, ellipsis, line spacing and preferred sizes. The text is
/// parsed and laid out only when something it depends on changes.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 32;
    private bool _bold;
    private bool _display;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _autoSize;
    private float _minFontSize = 10, _maxFontSize = 72;

    private RichText? _parsed;
    private readonly TextLayout _layout = new();
    private bool _layoutValid;
    private float _layoutWidth = float.NaN, _layoutHeight = float.NaN;
    private float _resolvedFontSize;
    private readonly TextLayout _measureLayout = new();
    private float _prefWidth = -1;
    private ITextMeasurer? _measurer;
    internal bool PendingPrepare;

    /// <summary>Raised in the layout phase, before the text is laid out and drawn, after it changed (auto-size helpers hook here).</summary>
    public event Action<Label>? PreRenderText;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            _parsed = null;
            ContentChanged();
        }
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1, value); ContentChanged(); } } }

    /// <summary>Bold for the whole label (markup can still add bold to parts).</summary>
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; _parsed = null; ContentChanged(); } } }

    /// <summary>Drawn in the display face (page titles, prices, banners); the rest of the text uses the body face.</summary>
    public bool Display { get => _display; set { if (_display != value) { _display = value; _parsed = null; ContentChanged(); } } }

    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; ContentChanged(); } } }
    public TextOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; ContentChanged(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; ContentChanged(); } } }

    /// <summary>When false, markup is shown as typed.</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _parsed = null; ContentChanged(); } } }

    /// <summary>Shrinks (or grows) the font between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> so the text fits the rectangle.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; ContentChanged(); } } }
    public float MinFontSize { get => _minFontSize; set { _minFontSize = Math.Max(1, value); ContentChanged(); } }
    public float MaxFontSize { get => _maxFontSize; set { _maxFontSize = Math.Max(1, value); ContentChanged(); } }

    /// <summary>The measurer in use: the host's, or a fixed-width one outside a host.</summary>
    public ITextMeasurer Measurer
    {
        get
        {
            if (_measurer != null) return _measurer;
            var m = Node?.Host?.Services.Get<ITextMeasurer>();
            if (m != null) _measurer = m;
            return m ?? s_fallback;
        }
        set { _measurer = value; ContentChanged(); }
    }

    private static readonly MonoTextMeasurer s_fallback = new();
    private ITextMeasurer? _measuredWith;

    // caches made with another measurer (say, before the label joined a host) are dropped
    private void CheckMeasurer()
    {
        var m = Measurer;
        if (ReferenceEquals(m, _measuredWith)) return;
        _measuredWith = m;
        _layoutValid = false;
        _prefWidth = -1;
        _prefHeight = -1;
    }

    /// <summary>The parsed text (markup resolved).</summary>
    public RichText Parsed => _parsed ??= _richText ? UI.RichText.Parse(_text, BaseStyle)
        : new RichText(_text, _text.Length == 0 ? Array.Empty<StyledSpan>() : new[] { new StyledSpan(0, _text.Length, BaseStyle, null) });

    private TextStyle BaseStyle => (_bold ? TextStyle.Bold : TextStyle.None) | (_display ? TextStyle.Display : TextStyle.None);

    /// <summary>The text without markup.</summary>
    public string PlainText => Parsed.Plain;

    /// <summary>The font size used after auto-sizing.</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return _resolvedFontSize;
        }
    }

    /// <summary>The layout for the current rectangle (lines and runs in canvas units, Y down from the top).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            CheckMeasurer();
            if (_prefWidth < 0)
            {
                _measureLayout.Build(Parsed, Measurer, _fontSize * TextScale, false, 0, 0, TextOverflow.Overflow, _lineSpacing);
                _prefWidth = _measureLayout.Width;
            }
            return _prefWidth;
        }
    }

    /// <summary>Height of all lines wrapped at the current width, in canvas units.</summary>
    public float PreferredHeight => GetPreferredHeight(Node?.Size.X ?? 0);

    /// <summary>Height of all lines when wrapped at a width.</summary>
    public float GetPreferredHeight(float width)
    {
        CheckMeasurer();
        if (_prefHeight >= 0 && (_prefHeightWidth == width || !_wrap)) return _prefHeight;
        float scaled = _fontSize * TextScale;
        float fs = _wrap && !_autoSize && width > 0 ? WordFitSize(Parsed, Measurer, scaled, width) : scaled;
        _measureLayout.Build(Parsed, Measurer, fs, _wrap, width, 0, TextOverflow.Overflow, _lineSpacing);
        _prefHeightWidth = width;
        _prefHeight = _measureLayout.Height;
        return _prefHeight;
    }

    private float _prefHeight = -1, _prefHeightWidth = float.NaN;

    /// <summary>The interface's text size (<see cref="UiSystem.TextScale"/>).</summary>
    private float TextScale => UiSystem.Of(Node)?.TextScale ?? 1f;

    internal void TextScaleChanged() => ContentChanged();

    private void ContentChanged()
    {
        _layoutValid = false;
        _prefWidth = -1;
        _prefHeight = -1;
        SetVerticesDirty();
        SetLayoutDirty();
        if (Node != null) UiSystem.Of(Node)?.NoteLabelChanged(this);
    }

    internal void RaisePreRenderText()
    {
        if (PreRenderText == null) return;
        try { PreRenderText(this); }
        catch (Exception e) { Node?.Host?.ReportException(e, $"Label.PreRenderText on {Node?.Path}"); }
    }

    private void EnsureLayout()
    {
        CheckMeasurer();
        var size = Node?.Size ?? default;
        if (_layoutValid && size.X == _layoutWidth && size.Y == _layoutHeight) return;
        _layoutWidth = size.X;
        _layoutHeight = size.Y;
        _layoutValid = true;
        var parsed = Parsed;
        var m = Measurer;
        float scale = TextScale;
        float fs = _fontSize;
        if (_autoSize && size.X > 0 && size.Y > 0)
        {
            // the largest size in range that fits, found by bisection
            float lo = Math.Min(_minFontSize, _maxFontSize), hi = Math.Max(_minFontSize, _maxFontSize);
            // larger text: the range goes up to the scaled largest size, searched only when the largest size fits
            // (so a text that has to shrink comes out exactly as at the designed size)
            if (scale > 1f && Fits(parsed, m, hi, size)) (lo, hi) = (hi, hi * scale);
            if (!Fits(parsed, m, hi, size))
            {
                for (int i = 0; i < 12 && hi - lo > 0.25f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(parsed, m, mid, size)) lo = mid; else hi = mid;
                }
                fs = MathF.Floor(lo);
            }
            else fs = hi;
        }
        else
        {
            if (scale > 1f && size.X > 0 && size.Y > 0) fs = LargerThatFits(parsed, m, fs, fs * scale, size);
            if (_wrap && size.X > 0) fs = WordFitSize(parsed, m, fs, size.X);
        }
        _resolvedFontSize = fs;
        _layout.Build(parsed, m, fs, _wrap, size.X, size.Y, _overflow, _lineSpacing);
    }

    /// <summary>Larger text in a box of fixed size: the largest size from <paramref name="size0"/> up to
    /// <paramref name="size1"/> that still fits the box (a text that did not fit at its own size keeps that size).</summary>
    private float LargerThatFits(RichText parsed, ITextMeasurer m, float size0, float size1, System.Numerics.Vector2 box)
    {
        if (Fits(parsed, m, size1, box)) return size1;
        if (!Fits(parsed, m, size0, box)) return size0;
        float lo = size0, hi = size1;
        for (int i = 0; i < 8 && hi - lo > 0.5f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(parsed, m, mid, box)) lo = mid; else hi = mid;
        }
        return MathF.Floor(lo * 2f) / 2f;
    }

    private bool Fits(RichText parsed, ITextMeasurer m, float fs, System.Numerics.Vector2 size)
    {
        // a wrapped text fits only when no word had to be cut to fit the width
        if (_wrap && TextLayout.WidestWord(parsed, m, fs) > size.X + 0.01f) return false;
        _measureLayout.Build(parsed, m, fs, _wrap, size.X, 0, TextOverflow.Overflow, _lineSpacing);
        return _measureLayout.Height <= size.Y + 0.01f && _measureLayout.Width <= size.X + 0.01f;
    }

    /// <summary>The smallest share of its size a wrapping label shrinks to so that its longest word fits a line.</summary>
    public const float WordShrinkFloor = 0.5f;

    /// <summary>
    /// A wrapping label breaks lines between words only: when its widest word is wider than the rectangle at the
    /// set size, the size comes down until it fits (to <see cref="WordShrinkFloor"/> of the set size at most;
    /// below that the word is cut where the line is full).
    /// </summary>
    private static float WordFitSize(RichText parsed, ITextMeasurer m, float fs, float width)
    {
        float widest = TextLayout.WidestWord(parsed, m, fs);
        if (widest <= width + 0.01f) return fs;
        float floor = MathF.Max(1f, fs * WordShrinkFloor);
        float size = MathF.Max(floor, MathF.Floor(fs * width / widest));
        // measured widths are not exactly proportional to the size: step down until the word fits
        while (size > floor && TextLayout.WidestWord(parsed, m, size) > width + 0.01f) size -= 1f;
        return size;
    }

    protected internal override void Populate(DrawBuilder b, in RectF worldRect)
    {
        var baseColor = DrawColor;
        EnsureLayout();
        var layout = _layout;
        if (layout.Lines.Count == 0) return;
        float sx = b.ScaleX, sy = b.ScaleY;
        float fx = _alignment.Fraction(0), fy = _alignment.Fraction(1);
        float blockTop = worldRect.Y + (worldRect.Height - layout.Height * sy) * fy;
        var lines = layout.Lines;
        var runs = layout.Runs;
        float lineH = layout.LineHeight * sy;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float top = blockTop + line.Top * sy;
            if (top > b.Clip.YMax || top + lineH < b.Clip.Y) continue;
            float left = worldRect.X + (worldRect.Width - line.Width * sx) * fx;
            for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = runs[ri];
                var color = run.Color is { } c ? new Color(c.R, c.G, c.B, c.A * baseColor.A) * new Color(TintColor.R, TintColor.G, TintColor.B, 1) : baseColor;
                float h = Measurer.LineHeight(run.FontSize) * sy;
                var box = new RectF(left + run.X * sx, top, run.Width * sx, h);
                b.AddText(run.Text, box, run.FontSize * sy, run.Style, color);
                if ((run.Style & TextStyle.Underline) != 0)
                {
                    float thick = MathF.Max(1f, run.FontSize * sy * 0.07f);
                    b.AddQuad(Texture.White, new RectF(box.X, top + run.FontSize * sy * 1.05f, box.Width, thick), new RectF(0, 0, 1, 1), color);
                }
            }
        }
    }

    /// <summary>
    /// The caret rectangle (zero width, one line high) before the character at an index of
    /// <see cref="PlainText"/>, in the node's local space (like <see cref="Node.Rect"/>, Y up).
    /// An index past the end gives the end of the last line.
    /// </summary>
    public RectF GetCaretRect(int index)
    {
        EnsureLayout();
        var r = Node.Rect;
        var lines = _layout.Lines;
        float lh = _layout.LineHeight;
        float blockTop = r.YMax - (r.Height - _layout.Height) * _alignment.Fraction(1);
        if (lines.Count == 0)
        {
            float x0 = r.X + r.Width * _alignment.Fraction(0);
            float lineH = Measurer.LineHeight(_resolvedFontSize);
            float top0 = r.YMax - (r.Height - lineH) * _alignment.Fraction(1);
            return new RectF(x0, top0 - lineH, 0, lineH);
        }
        index = Math.Max(0, index);
        int li = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
            if (index <= lines[i].SourceStart + lines[i].SourceLength) { li = i; break; }
        var line = lines[li];
        float left = r.X + (r.Width - line.Width) * _alignment.Fraction(0);
        float x = left + line.Width;
        for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
        {
            var run = _layout.Runs[ri];
            if (index < run.SourceStart) { x = left + run.X; break; }
            if (index <= run.SourceStart + run.Text.Length && run.Text != TextLayout.Ellipsis)
            {
                int k = Math.Clamp(index - run.SourceStart, 0, run.Text.Length);
                x = left + run.X + Measurer.MeasureWidth(run.Text.AsSpan(0, k), run.FontSize, run.Style);
                break;
            }
        }
        float top = blockTop - line.Top;
        return new RectF(x, top - lh, 0, lh);
    }

    /// <summary>The index in <see cref="PlainText"/> whose caret position is nearest a local point (Y up, like <see cref="Node.Rect"/>).</summary>
    public int GetIndexAt(System.Numerics.Vector2 local)
    {
        EnsureLayout();
        var lines = _layout.Lines;
        if (lines.Count == 0) return 0;
        var r = Node.Rect;
        float blockTop = r.YMax - (r.Height - _layout.Height) * _alignment.Fraction(1);
        int li = Math.Clamp((int)MathF.Floor((blockTop - local.Y) / _layout.LineHeight), 0, lines.Count - 1);
        var line = lines[li];
        int best = line.SourceStart;
        float bestDist = float.MaxValue;
        for (int i = line.SourceStart; i <= line.SourceStart + line.SourceLength; i++)
        {
            float d = MathF.Abs(GetCaretRect(i).X - local.X);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    protected internal override RectF GetLocalDrawBounds(in RectF r)
    {
        EnsureLayout();
        float w = _layout.Width, h = _layout.Height;
        if (w <= r.Width && h <= r.Height) return r;
        float x = r.X + (r.Width - w) * _alignment.Fraction(0);
        float top = r.YMax - (r.Height - h) * _alignment.Fraction(1);
        return RectF.FromMinMax(MathF.Min(r.X, x), MathF.Min(r.Y, top - h), MathF.Max(r.XMax, x + w), MathF.Max(r.YMax, top));
    }

    // ---- layout element ----
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
