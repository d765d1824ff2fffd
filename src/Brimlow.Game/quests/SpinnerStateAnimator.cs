using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Quests;

/// <summary>Slides the quests page's spinner frame in (top and bottom part) and out again. While it is in, the
/// keyboard and gamepad focus stays inside <see cref="focusScope"/> (the page's body: its cards, whose money and
/// fastspin rewards stay usable during the spin), so keys do not reach the top panel and the tabs.</summary>
public sealed class SpinnerStateAnimator : Behaviour
{
    public AnimationClip? top;
    public AnimationClip? bottom;
    public float duration = 0.3f;
    /// <summary>The spinner overlay's group: it takes taps only while the frame is in (optional).</summary>
    public CanvasGroup? group;
    /// <summary>Where the focus stays while the frame is in (the spinner's own node when not set).</summary>
    public Node? focusScope;

    private Node Scope => focusScope ?? Node;

    public bool IsShown { get; private set; }

    public void ShowSpinner()
    {
        IsShown = true;
        SetDuration();
        if (group != null) group.BlocksRaycasts = true;
        UiSystem.Of(Node)?.Input.OpenModalScope(Scope);
        top?.Play();
        bottom?.Play();
    }

    public void HideSpinner()
    {
        IsShown = false;
        SetDuration();
        UiSystem.Of(Node)?.Input.CloseModalScope(Scope);
        top?.PlayBackward(() =>
        {
            if (!IsShown && group != null) group.BlocksRaycasts = false;
        });
        bottom?.PlayBackward();
    }

    private void SetDuration()
    {
        foreach (var clip in new[] { top, bottom })
            if (clip != null)
                foreach (var t in clip.Tweens) t.Duration = duration;
    }
}
