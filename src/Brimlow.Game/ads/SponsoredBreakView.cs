/*
 * Runs one break at a time. ShowBreak stores the finish and close callbacks, makes the canvas
 * visible, starts the looping tweens and the countdown routine, then calls onShown. When the time
 * runs out, the countdown marks the break finished and calls onFinished, but the screen stays up
 * until Close. Close stops the routine and tweens, hides the canvas and passes the finished flag
 * to onClosed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Ads;

/// <summary>
/// The sponsored break: a full-screen overlay promoting one of the game's crates with an animated picture and a
/// countdown. The close button works at any time, but only a break that ran to the end counts as watched.
/// </summary>
public sealed class SponsoredBreakView : BaseSingletonBehaviour<SponsoredBreakView>, IHouseBreakScreen
{
    public Image? picture;
    public Node? pictureHolder;
    public Image? glow;
    public Label? textTitle;
    public Label? textCountdown;
    public Image? progressFill;
    public Button? closeButton;

    private UIHideableCanvas? _canvas;
    private Routine? _countdown;
    private Action? _onFinished;
    private Action<bool>? _onClosed;
    private bool _finished;

    public bool IsBreakShowing => _canvas?.IsVisible() ?? false;

    /// <summary>True once the shown break ran to its end.</summary>
    public bool Finished => _finished;

    protected override void Awake()
    {
        base.Awake();
        _canvas = Node.GetComponent<UIHideableCanvas>();
    }

    public bool ShowBreak(HouseCreative creative, float seconds, Action onShown, Action onFinished, Action<bool> onClosed)
    {
        // A refusal returns before any field changes, so the callbacks and countdown of a break
        // already on screen are untouched, and none of the new callbacks is called.
        if (IsDestroyed || _canvas == null || IsBreakShowing) return false;
        _finished = false;
        _onFinished = onFinished;
        _onClosed = onClosed;
        if (textTitle != null) textTitle.Text = creative.Title;
        if (picture != null)
        {
            var target = picture;
            // The load may complete after the image is destroyed, hence the check inside the
            // callback.
            IconLoader.LoadAssetAsyncIfValid(Host, creative.PictureAddress, s => { if (!target.IsDestroyed) target.Sprite = s; });
        }
        _canvas.SetVisible(true);
        Animate();
        StopRoutine(_countdown);
        // The floor of 0.1 seconds gives a zero or negative duration at least one pass through the
        // countdown loop.
        _countdown = StartRoutine(Countdown(Math.Max(0.1f, seconds)));
        onShown();
        return true;
    }

    private void Animate()
    {
        if (pictureHolder != null)
        {
            pictureHolder.TweenScale(new Vector2(1.08f), 0.9f, new Vector2(0.94f)).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1, LoopMode.Yoyo);
        }
        glow?.TweenAlpha(0.85f, 1.3f, 0.35f).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1, LoopMode.Yoyo);
    }

    private IEnumerator Countdown(float seconds)
    {
        float left = seconds;
        while (left > 0f)
        {
            // Rounding up keeps the label above 0 while time is left: with 4.2 of 5 seconds
            // remaining it shows 5 and the bar stands at 0.16.
            if (textCountdown != null)
                textCountdown.Text = string.Format(CultureInfo.InvariantCulture, Translations.Translate("Ads/Break/RewardIn"), (int)MathF.Ceiling(left));
            if (progressFill != null) progressFill.FillAmount = 1f - left / seconds;
            yield return null;
            left -= Host.UnscaledDeltaTime;
        }
        // Set before onFinished runs, so a Close made from that callback already reports true.
        _finished = true;
        if (progressFill != null) progressFill.FillAmount = 1f;
        if (textCountdown != null) textCountdown.Text = Translations.Translate("Ads/Break/Earned");
        var cb = _onFinished;
        _onFinished = null;
        cb?.Invoke();
    }

    /// <summary>Bound to the close button.</summary>
    public void Close()
    {
        if (!IsBreakShowing) return;
        StopRoutine(_countdown);
        _countdown = null;
        pictureHolder?.KillTweens();
        glow?.Node.KillTweens();
        _canvas?.SetVisible(false);
        // Dropping onFinished means an early close reports only onClosed(false). Both fields are
        // cleared before the call, so callbacks stored by a break started from within it are not
        // wiped.
        _onFinished = null;
        var cb = _onClosed;
        _onClosed = null;
        cb?.Invoke(_finished);
    }
}
