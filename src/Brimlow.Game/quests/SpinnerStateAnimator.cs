using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Quests;

/// <summary>Slides the quests page's spinner frame in (top and bottom part) and out again. While it is in, it
/// holds the keyboard and gamepad focus as a popup does, so keys do not reach the page and top panel under it.</summary>
public sealed class SpinnerStateAnimator : Behaviour
{
    public AnimationClip? top;
    public AnimationClip? bottom;
    public float duration = 0.3f;
    /// <summary>The spinner overlay's group: it takes taps only while the frame is in (optional).</summary>
    public CanvasGroup? group;

    public bool IsShown { get; private set; }

    public void ShowSpinner()
    {
        IsShown = true;
        SetDuration();
        if (group != null) group.BlocksRaycasts = true;
        UiSystem.Of(Node)?.Input.OpenModalScope(Node);
        top?.Play();
        bottom?.Play();
    }

    public void HideSpinner()
    {
        IsShown = false;
        SetDuration();
        UiSystem.Of(Node)?.Input.CloseModalScope(Node);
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
