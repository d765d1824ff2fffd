using System.Numerics;

namespace Brimlow.Engine.UI.Animation;

/// <summary>
/// The usual named animations, made for a node. Fades go through the node's canvas group (added when missing),
/// moves through its visual offset (<see cref="Node.LocalPosition"/>), so none of them fights the layout.
/// <see cref="Make"/> builds one by id; <see cref="AddTo"/> registers it on the node's <see cref="AnimationPlayer"/>.
/// </summary>
public static class AnimationClips
{
    public const string Appear = "Appear";
    public const string Disappear = "Disappear";
    public const string Blink = "Blink";
    public const string Punch = "Punch";
    public const string Pulse = "Pulse";
    public const string SlideIn = "SlideIn";
    public const string SplashDisappear = "SplashDisappear";
    public const string AppearNotification = "AppearNotification";
    public const string DisappearNotification = "DisappearNotification";
    public const string AppearCratePreview = "AppearCratePreview";
    public const string MatchLegendMoving = "MatchLegendMoving";
    public const string QuestItemAppear = "QuestItemAppear";
    public const string QuestItemDisappear = "QuestItemDisappear";

    public static readonly IReadOnlyList<string> Ids =
    [
        Appear, Disappear, Blink, Punch, Pulse, SlideIn, SplashDisappear, AppearNotification, DisappearNotification,
        AppearCratePreview, MatchLegendMoving, QuestItemAppear, QuestItemDisappear,
    ];

    /// <summary>Makes the clip of a known id for a node; null for an unknown id.</summary>
    public static AnimationClip? Make(string id, Node node) => id switch
    {
        Appear or AppearCratePreview => FadeScale(id, node, 0f, 1f, 0.85f, 1f, 0.22f, Ease.OutQuad, Ease.OutBack),
        Disappear => FadeScale(id, node, 1f, 0f, 1f, 0.9f, 0.2f, Ease.InQuad, Ease.InQuad),
        QuestItemAppear => FadeScale(id, node, 0f, 1f, 0.6f, 1f, 0.3f, Ease.OutQuad, Ease.OutBack),
        QuestItemDisappear => FadeScale(id, node, 1f, 0f, 1f, 0.6f, 0.25f, Ease.InQuad, Ease.InBack),
        SplashDisappear => FadeScale(id, node, 1f, 0f, 1f, 1.08f, 0.45f, Ease.InQuad, Ease.OutCubic),
        Blink => new AnimationClip(id, [Group(node).TweenAlpha(0.25f, 0.12f, 1f, play: false).SetEase(Ease.InOutSine).SetLoops(4, LoopMode.Yoyo)]),
        Pulse => new AnimationClip(id, [node.TweenScale(new Vector2(1.08f), 0.6f, Vector2.One, play: false).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo)]),
        Punch => new AnimationClip(id, [Shake(node, 18f, 0.4f)]),
        SlideIn => Slide(id, node, new Vector2(0, -120), Vector2.Zero, 0f, 1f, 0.3f, Ease.OutCubic),
        AppearNotification => Slide(id, node, new Vector2(0, 90), Vector2.Zero, 0f, 1f, 0.3f, Ease.OutBack),
        DisappearNotification => Slide(id, node, Vector2.Zero, new Vector2(0, 90), 1f, 0f, 0.25f, Ease.InQuad),
        MatchLegendMoving => Slide(id, node, Vector2.Zero, new Vector2(0, 160), 1f, 0f, 1.6f, Ease.OutQuad),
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

    private static AnimationClip FadeScale(string id, Node node, float a0, float a1, float s0, float s1, float d, Ease fade, Ease scale) =>
        new(id,
        [
            Group(node).TweenAlpha(a1, d, a0, play: false).SetEase(fade),
            node.TweenScale(new Vector2(s1), d, new Vector2(s0), play: false).SetEase(scale),
        ]);

    private static AnimationClip Slide(string id, Node node, Vector2 p0, Vector2 p1, float a0, float a1, float d, Ease ease) =>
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
