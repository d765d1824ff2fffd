using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Progression;

/// <summary>One plate of the notification header: a text, an icon, an appear and a disappear animation.</summary>
public class NotificationPlate : Behaviour
{
    public Label? textInfo;
    public Image? iconNotification;

    /// <summary>Length of the disappear animation, in seconds.</summary>
    public float summedAnimationsLength = 0.2f;

    /// <summary>The node the animations play on (the plate's own node when not set).</summary>
    public Node? animationTarget;

    public NotificationKind Kind { get; internal set; }
    public string Text { get; private set; } = string.Empty;
    public string? IconRef { get; private set; }

    public void SetText(string text)
    {
        Text = text;
        ApplyText(text);
    }

    public void SetIcon(string iconRef)
    {
        IconRef = iconRef;
        ApplyIcon(iconRef);
    }

    public void PlayAppear() => Play(RunningExpInfo.APPEAR_ANIMATION);

    public void PlayDisappear() => Play(RunningExpInfo.DISAPPEAR_ANIMATION);

    private void Play(string id)
    {
        var player = (animationTarget ?? Node).GetComponent<AnimationPlayer>();
        if (player != null && player.Has(id)) player.Restart(id);
    }

    private void ApplyText(string text)
    {
        if (textInfo != null) textInfo.Text = text;
    }

    private void ApplyIcon(string iconRef) => IconLoader.LoadAssetAsyncIfValid(Node.Host, iconRef, sprite =>
    {
        if (iconNotification != null && !iconNotification.IsDestroyed)
        {
            iconNotification.Sprite = sprite;
            iconNotification.Color = Color.White;
        }
    });

    /// <summary>A bare plate, for scenes without templates.</summary>
    public static NotificationPlate CreateDefault(NotificationKind kind) =>
        new Node("NotificationPlate" + kind).AddComponent<NotificationPlate>();
}
