/*
 * Shows a fake ad whose close button is locked until a countdown has run. Show makes the canvas
 * visible, stores the callback and starts Countdown, which unlocks the button at the end; Close
 * hides the canvas and calls back. The fields must be set before Show, as the countdown reads its
 * length from secondsDelay.
 */
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Ads;

/// <summary>
/// A stand-alone fake ad screen: the close button works only after <see cref="secondsDelay"/> seconds, counted
/// down on its label. No flow of the game opens it.
/// </summary>
public sealed class DummyAdsPlaceholder : BaseSingletonBehaviour<DummyAdsPlaceholder>
{
    public float secondsDelay;
    public Button? closeAdsButton;
    public Label? closeAdsText;

    private UIHideableCanvas? _uiHideableCanvas;
    private Action? _onClose;
    private Routine? _countdown;

    protected override void Awake()
    {
        base.Awake();
        _uiHideableCanvas = Node.GetComponent<UIHideableCanvas>();
    }

    public void Show(Action? onCloseCallback)
    {
        _uiHideableCanvas?.SetVisible(true);
        if (closeAdsButton != null) closeAdsButton.Interactable = false;
        _onClose = onCloseCallback;
        // The old countdown is stopped first; otherwise it could unlock the button early during
        // the new showing.
        StopRoutine(_countdown);
        _countdown = StartRoutine(Countdown());
    }

    public void Close()
    {
        _uiHideableCanvas?.SetVisible(false);
        var cb = _onClose;
        // Cleared before the call, so a repeated Close does not report twice and a callback that
        // calls Show keeps its new callback.
        _onClose = null;
        cb?.Invoke();
    }

    private System.Collections.IEnumerator Countdown()
    {
        float t = secondsDelay;
        // Whole steps of one real second: 2.5 shows 2.5, 1.5 and 0.5 and unlocks after three
        // seconds. Zero or less unlocks without waiting.
        while (t > 0)
        {
            if (closeAdsText != null) closeAdsText.Text = t.ToString("N", System.Globalization.CultureInfo.CurrentCulture);
            yield return Wait.RealSeconds(1f);
            t -= 1f;
        }
        if (closeAdsText != null) closeAdsText.Text = "close";
        if (closeAdsButton != null) closeAdsButton.Interactable = true;
    }
}
