using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>Which of its two layouts a root canvas shows: the tall one it was built in, or the wide one.</summary>
public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// Scales a root canvas to the window. In portrait, canvas units relate to the reference resolution
/// (1080 x 1920) by matching the width, the height or a blend of both, and windows wider than
/// <see cref="MaxAspect"/> get the game area centred with bars left and right. A window at least
/// <see cref="LandscapeAspect"/> times as wide as tall is landscape instead: the canvas covers the whole
/// window, at least <see cref="LandscapeReference"/> units in both directions (wider or taller as the window is)
/// but never at fewer than <see cref="MinScale"/> pixels per unit, so text stays at least that large; only a
/// window smaller than <see cref="LandscapeMinWindow"/> scales everything down evenly below that.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private Vector2 _reference = new(1080, 1920);
    private float _match;
    private float _maxAspect = 1080f / 1920f;
    private float _landscapeAspect;
    private Vector2 _landscapeReference = new(2480, 1440);
    private float _minScale = 0.5f;
    private Vector2 _landscapeMinWindow = new(1240, 600);

    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Changed(); } }

    /// <summary>0 matches the width, 1 the height, in between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>Widest width/height of the portrait game area; wider windows are letterboxed. 0 = never.</summary>
    public float MaxAspect { get => _maxAspect; set { _maxAspect = value; Changed(); } }

    /// <summary>Width/height from which the window is landscape. 0 = always portrait.</summary>
    public float LandscapeAspect { get => _landscapeAspect; set { _landscapeAspect = Math.Max(0f, value); Changed(); } }

    /// <summary>The least size of a landscape canvas in units, when the window is large enough for <see cref="MinScale"/>.</summary>
    public Vector2 LandscapeReference { get => _landscapeReference; set { _landscapeReference = Vector2.Max(value, Vector2.One); Changed(); } }

    /// <summary>The fewest window pixels per canvas unit in landscape (above <see cref="LandscapeMinWindow"/>).</summary>
    public float MinScale { get => _minScale; set { _minScale = Math.Max(0.01f, value); Changed(); } }

    /// <summary>The smallest landscape window laid out at <see cref="MinScale"/>; smaller ones scale down evenly.</summary>
    public Vector2 LandscapeMinWindow { get => _landscapeMinWindow; set { _landscapeMinWindow = Vector2.Max(value, Vector2.One); Changed(); } }

    private void Changed() => Node?.MarkDrawDirty();

    /// <summary>The orientation for a window size.</summary>
    public ScreenOrientation OrientationFor(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        return _landscapeAspect > 0 && w / h >= _landscapeAspect ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    }

    /// <summary>Game area (window pixels) and pixels per canvas unit for a window size.</summary>
    public (RectF Area, float Scale) Compute(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        if (OrientationFor(screenWidth, screenHeight) == ScreenOrientation.Landscape)
        {
            float s = Math.Max(_minScale, Math.Min(w / _landscapeReference.X, h / _landscapeReference.Y));
            float shrink = Math.Min(1f, Math.Min(w / _landscapeMinWindow.X, h / _landscapeMinWindow.Y));
            if (shrink < 1f) s = _minScale * shrink;
            return (new RectF(0, 0, w, h), s);
        }
        float aw = w, ah = h;
        if (_maxAspect > 0 && w / h > _maxAspect) aw = h * _maxAspect;
        var area = new RectF((w - aw) * 0.5f, 0, aw, ah);
        float refW = Math.Max(1, _reference.X), refH = Math.Max(1, _reference.Y);
        float logW = MathF.Log2(aw / refW), logH = MathF.Log2(ah / refH);
        float scale = MathF.Pow(2, logW + (logH - logW) * _match);
        return (area, scale);
    }
}
