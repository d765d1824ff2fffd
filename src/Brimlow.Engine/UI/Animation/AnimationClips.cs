using System.Numerics;

namespace Brimlow.Engine.UI.Animation;

/// <summary>
/// The usual named animations, made for a node, and the shapes they are made of (<see cref="FadeScale"/>,
/// <see cref="Slide"/>), with which a game builds its own named clips. Fades go through the node's canvas group
/// (added when missing), moves through its visual offset (<see cref="Node.LocalPosition"/>), so none of them fights
/// the layout. <see cref="Make"/> builds one by id; <see cref="AddTo"/> registers it on the node's <see cref="AnimationPlayer"/>.
/// </summary>
public static class AnimationClips
{
    public const string Appear = "Appear";
    public const string Disappear = "Disappear";
    public const string Blink = "Blink";
    public const string Punch = "Punch";
    public const string Pulse = "Pulse";
    public const string SlideIn = "SlideIn";

    public static readonly IReadOnlyList<string> Ids = [Appear, Disappear, Blink, Punch, Pulse, SlideIn];

    /// <summary>Makes the clip of a known id for a node; null for an unknown id.</summary>
    public static AnimationClip? Make(string id, Node node) => id switch
    {
        Appear => FadeScale(id, node, 0f, 1f, 0.85f, 1f, 0.22f, Ease.OutQuad, Ease.OutBack),
        Disappear => FadeScale(id, node, 1f, 0f, 1f, 0.9f, 0.2f, Ease.InQuad, Ease.InQuad),
        Blink => new AnimationClip(id, [Group(node).TweenAlpha(0.25f, 0.12f, 1f, play: false).SetEase(Ease.InOutSine).SetLoops(4, LoopMode.Yoyo)]),
        Pulse => new AnimationClip(id, [node.TweenScale(new Vector2(1.08f), 0.6f, Vector2.One, play: false).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo)]),
        Punch => new AnimationClip(id, [Shake(node, 18f, 0.4f)]),
        SlideIn => Slide(id, node, new Vector2(0, -120), Vector2.Zero, 0f, 1f, 0.3f, Ease.OutCubic),
        _ => null,
    };

    /// <summary>Registers the clip of a known id on the node's animation player (added when missing) and returns it.</summary>
    public static AnimationClip AddTo(Node node, string id)
    {
        var clip = Make(id, node) ?? throw new ArgumentException($"no built-in animation \"{id}\"", nameof(id));
        return AnimationPlayer.On(node).Add(clip);
    }

    /// <summary>The appear animations of a popup: the popup's group fades in (first: its duration is the closing
    /// time) and the panel scales up with a little overshoot.</summary>
    public static List<Tween> PopupAppear(Node popup, Node panel, float duration = 0.2f) =>
    [
        Group(popup).TweenAlpha(1f, duration, 0f, play: false).SetEase(Ease.OutQuad).SetRealTime(),
        panel.TweenScale(Vector2.One, duration * 1.25f, new Vector2(0.85f), play: false).SetEase(Ease.OutBack).SetRealTime(),
    ];

    private static CanvasGroup Group(Node node) => node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();

    /// <summary>A fade of the node's group from <paramref name="a0"/> to <paramref name="a1"/> with a scale from
    /// <paramref name="s0"/> to <paramref name="s1"/>, together over <paramref name="d"/> seconds.</summary>
    public static AnimationClip FadeScale(string id, Node node, float a0, float a1, float s0, float s1, float d, Ease fade, Ease scale) =>
        new(id,
        [
            Group(node).TweenAlpha(a1, d, a0, play: false).SetEase(fade),
            node.TweenScale(new Vector2(s1), d, new Vector2(s0), play: false).SetEase(scale),
        ]);

    /// <summary>A move of the node's visual offset from <paramref name="p0"/> to <paramref name="p1"/> over
    /// <paramref name="d"/> seconds, with a fade from <paramref name="a0"/> to <paramref name="a1"/> in its first 80 %.</summary>
    public static AnimationClip Slide(string id, Node node, Vector2 p0, Vector2 p1, float a0, float a1, float d, Ease ease) =>
        new(id,
        [
            node.TweenLocalPosition(p1, d, p0, play: false).SetEase(ease),
            Group(node).TweenAlpha(a1, d * 0.8f, a0, play: false).SetEase(Ease.OutQuad),
        ]);

    /// <summary>A short sideways shake that dies out and ends where it began.</summary>
    private static Tween Shake(Node node, float amplitude, float duration)
    {
        var rest = node.LocalPosition;
        return new Tween(node, node, TweenProperty.LocalPosition, Vector4.Zero, new Vector4(1, 0, 0, 0), duration, v =>
        {
            float t = v.X;
            node.LocalPosition = rest + new Vector2(MathF.Sin(t * MathF.PI * 8f) * amplitude * (1f - t), 0);
        }).SetEase(Ease.Linear);
    }
}
