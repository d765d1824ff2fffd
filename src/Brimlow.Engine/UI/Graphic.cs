namespace Brimlow.Engine.UI;

/// <summary>
/// Base of everything a node draws. <see cref="Color"/> is the author's colour; <see cref="TintColor"/>
/// is multiplied on top by widget transitions (button hover/pressed looks), so neither overwrites the other.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _raycastTarget = true;

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>Multiplied with <see cref="Color"/> when drawing; set by selectables' transitions.</summary>
    public Color TintColor { get => _tint; set { if (_tint != value) { _tint = value; SetVerticesDirty(); } } }

    /// <summary>Whether this graphic catches the pointer (alpha does not matter: a clear image still catches).</summary>
    public bool RaycastTarget { get => _raycastTarget; set { if (_raycastTarget != value) { _raycastTarget = value; SetVerticesDirty(); } } }

    /// <summary>The colour drawn: colour x tint.</summary>
    public Color DrawColor => _color * _tint;

    /// <summary>Asks for the draw list to be rebuilt.</summary>
    public void SetVerticesDirty() => Node?.MarkDrawDirty();

    /// <summary>Asks for the layout around this node to be rebuilt (its preferred size changed).</summary>
    public void SetLayoutDirty()
    {
        if (Node != null) UiSystem.Of(Node)?.MarkLayoutForRebuild(Node);
    }

    /// <summary>
    /// The local rectangle (like <see cref="Node.Rect"/>, Y up) this graphic may draw in; override when
    /// drawing outside the node's rectangle, or the drawing may be culled.
    /// </summary>
    protected internal virtual RectF GetLocalDrawBounds(in RectF localRect) => localRect;

    /// <summary>Emits this graphic's draw commands for its rectangle in window pixels.</summary>
    protected internal abstract void Populate(DrawBuilder builder, in RectF worldRect);

    protected override void OnEnable()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnDisable()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>9-slice: corners kept, edges and middle stretched.</summary>
    Sliced,
    /// <summary>Only the <see cref="Image.FillAmount"/> part, from the left (or right) edge.</summary>
    Filled,
}

public enum FillOrigin { Left, Right }

/// <summary>
/// A sprite (or a plain colour) on the node's rectangle: simple, 9-sliced or horizontally filled,
/// optionally with rounded corners (<see cref="CornerRadius"/>, a generated 9-slice sprite).
/// With a clear colour or <see cref="Sprite.Transparent"/> it draws nothing but still catches input.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private FillOrigin _fillOrigin;
    private bool _preserveAspect;
    private float _cornerRadius;

    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }

    /// <summary>0..1 part drawn when <see cref="Type"/> is Filled.</summary>
    public float FillAmount { get => _fillAmount; set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); } } }
    public FillOrigin FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Corner radius in canvas units; when above zero and no sprite is set, a rounded rectangle is drawn.</summary>
    public float CornerRadius { get => _cornerRadius; set { if (_cornerRadius != value) { _cornerRadius = Math.Max(0, value); SetVerticesDirty(); } } }

    /// <summary>Sizes the node to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var s = _sprite.NativeSize;
        Node.SetSizeWithCurrentAnchors(Axis.Horizontal, s.X);
        Node.SetSizeWithCurrentAnchors(Axis.Vertical, s.Y);
    }

    /// <summary>The sprite actually drawn (the rounded sprite when a corner radius is set).</summary>
    public Sprite EffectiveSprite => _sprite ?? (_cornerRadius > 0 ? Sprite.RoundedRect((int)MathF.Ceiling(_cornerRadius)) : Sprite.White);

    protected internal override void Populate(DrawBuilder b, in RectF worldRect)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        var sprite = EffectiveSprite;
        var dest = worldRect;
        bool sliced = (_type == ImageType.Sliced || (_sprite == null && _cornerRadius > 0) || (_type == ImageType.Filled && sprite.HasBorder)) && sprite.HasBorder;
        if (_preserveAspect && !sliced && sprite.SourceRect.Height > 0 && dest.Height > 0)
        {
            float spriteAspect = sprite.SourceRect.Width / sprite.SourceRect.Height;
            float rectAspect = dest.Width / dest.Height;
            if (spriteAspect > rectAspect)
            {
                float h = dest.Width / spriteAspect;
                dest = new RectF(dest.X, dest.Y + (dest.Height - h) * (1 - Node.Pivot.Y), dest.Width, h);
            }
            else
            {
                float w = dest.Height * spriteAspect;
                dest = new RectF(dest.X + (dest.Width - w) * Node.Pivot.X, dest.Y, w, dest.Height);
            }
        }
        // horizontal fill limit in window pixels
        float fillMin = dest.X, fillMax = dest.XMax;
        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            if (_fillOrigin == FillOrigin.Left) fillMax = dest.X + dest.Width * _fillAmount;
            else fillMin = dest.XMax - dest.Width * _fillAmount;
        }
        var uv = sprite.Uv;
        if (!sliced)
        {
            b.AddQuadClippedX(sprite.Texture, dest, uv, color, fillMin, fillMax);
            return;
        }
        // 9-slice: borders in sprite pixels -> canvas units -> window pixels
        var border = sprite.Border;
        float unitsPerPixel = 100f / sprite.PixelsPerUnit;
        if (_sprite == null && _cornerRadius > 0) unitsPerPixel = _cornerRadius / border.Left;
        float sx = b.ScaleX * unitsPerPixel, sy = b.ScaleY * unitsPerPixel;
        float l = border.Left * sx, r = border.Right * sx, t = border.Top * sy, bo = border.Bottom * sy;
        // shrink the borders when the rectangle is smaller than them
        if (l + r > dest.Width && l + r > 0) { float k = dest.Width / (l + r); l *= k; r *= k; }
        if (t + bo > dest.Height && t + bo > 0) { float k = dest.Height / (t + bo); t *= k; bo *= k; }
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var src = sprite.SourceRect;
        Span<float> xs = stackalloc float[] { dest.X, dest.X + l, dest.XMax - r, dest.XMax };
        Span<float> ys = stackalloc float[] { dest.Y, dest.Y + t, dest.YMax - bo, dest.YMax };
        Span<float> us = stackalloc float[] { src.X / tw, (src.X + border.Left) / tw, (src.XMax - border.Right) / tw, src.XMax / tw };
        Span<float> vs = stackalloc float[] { src.Y / th, (src.Y + border.Top) / th, (src.YMax - border.Bottom) / th, src.YMax / th };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                var d = RectF.FromMinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]);
                if (d.Width <= 0 || d.Height <= 0) continue;
                var u = RectF.FromMinMax(us[xi], vs[yi], us[xi + 1], vs[yi + 1]);
                b.AddQuadClippedX(sprite.Texture, d, u, color, fillMin, fillMax);
            }
    }

    // ---- layout element: the sprite's natural size ----
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => _sprite == null ? 0 : _type == ImageType.Sliced ? (_sprite.Border.Horizontal) * 100f / _sprite.PixelsPerUnit : _sprite.NativeSize.X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite == null ? 0 : _type == ImageType.Sliced ? (_sprite.Border.Vertical) * 100f / _sprite.PixelsPerUnit : _sprite.NativeSize.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
