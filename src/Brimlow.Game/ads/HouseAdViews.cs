/*
 * Holds the screens on which the house ad layer and the consent service draw: the sponsored break,
 * the banner strip and the consent form. Each takes its content and callbacks through one Show
 * method and finds its canvas or popup on its own node in Awake. The break and the form report
 * back through callbacks that are cleared before they are called, so each is delivered once. The
 * banner reports nothing and stays until HideBanner.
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
    /// <summary>
    /// Set only by Countdown reaching its end and reset by ShowBreak, so Close can tell a watched
    /// break from one cut short.
    /// </summary>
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
        // False means nothing was changed and none of the callbacks will be called.
        if (IsDestroyed || _canvas == null || IsBreakShowing) return false;
        _finished = false;
        _onFinished = onFinished;
        _onClosed = onClosed;
        if (textTitle != null) textTitle.Text = creative.Title;
        if (picture != null)
        {
            // The picture may arrive after this screen is gone, so the callback checks the
            // captured image before setting its sprite.
            var target = picture;
            IconLoader.LoadAssetAsyncIfValid(Host, creative.PictureAddress, s => { if (!target.IsDestroyed) target.Sprite = s; });
        }
        _canvas.SetVisible(true);
        Animate();
        StopRoutine(_countdown);
        // The floor of 0.1 keeps the length above zero, since Countdown divides by it and must run
        // at least one step.
        _countdown = StartRoutine(Countdown(Math.Max(0.1f, seconds)));
        onShown();
        return true;
    }

    private void Animate()
    {
        if (pictureHolder != null)
        {
            // Swings between 0.94 and 1.08 in real time, like the countdown, and repeats until
            // Close kills the tween.
            pictureHolder.TweenScale(new Vector2(1.08f), 0.9f, new Vector2(0.94f)).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1, LoopMode.Yoyo);
        }
        glow?.TweenAlpha(0.85f, 1.3f, 0.35f).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1, LoopMode.Yoyo);
    }

    private IEnumerator Countdown(float seconds)
    {
        float left = seconds;
        // Updates once a frame. With 10 seconds and 7.3 left, the label shows 8 and the bar is at
        // 0.27. Rounding up keeps the label from reading 0 while time remains.
        while (left > 0f)
        {
            if (textCountdown != null)
                textCountdown.Text = string.Format(CultureInfo.InvariantCulture, Translations.Translate("Ads/Break/RewardIn"), (int)MathF.Ceiling(left));
            if (progressFill != null) progressFill.FillAmount = 1f - left / seconds;
            yield return null;
            left -= Host.UnscaledDeltaTime;
        }
        // Set before the callback, so a Close made from within it already reports a finished
        // break. The screen stays open until Close is called.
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
        // Without this the countdown would run on behind the hidden screen and mark the break as
        // finished.
        StopRoutine(_countdown);
        _countdown = null;
        pictureHolder?.KillTweens();
        glow?.Node.KillTweens();
        _canvas?.SetVisible(false);
        // Dropped without being called: a break closed early does not report a finish.
        _onFinished = null;
        var cb = _onClosed;
        // The screen is hidden and the field cleared before the call, so the callback can start
        // another break without being refused or losing its new callbacks.
        _onClosed = null;
        cb?.Invoke(_finished);
    }
}

/// <summary>The banner strip along the bottom of the window: a house promotion of one crate.</summary>
public sealed class HouseBannerView : BaseSingletonBehaviour<HouseBannerView>, IHouseBannerScreen
{
    public Image? picture;
    public Label? textTitle;
    public Node? shine;

    private Canvas? _canvas;
    private GraphicRaycaster? _raycaster;

    /// <summary>
    /// The canvas's enabled state is the only record of whether the strip is shown; without a
    /// canvas this is false.
    /// </summary>
    public bool IsBannerShowing => _canvas is { Enabled: true };

    protected override void Awake()
    {
        base.Awake();
        _canvas = Node.GetComponent<Canvas>();
        _raycaster = Node.GetComponent<GraphicRaycaster>();
        // Starts hidden until the first ShowBanner. Only the canvas and raycaster are switched, so
        // the node's own active state is left alone.
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (_canvas != null) _canvas.Enabled = shown;
        if (_raycaster != null) _raycaster.Enabled = shown;
    }

    public HouseCreative? Creative { get; private set; }

    /// <summary>
    /// Remembered so that OnDestroy unsubscribes from the very object Start subscribed to, even if
    /// the shared instance has changed since.
    /// </summary>
    private StorageService? _storage;

    protected override void Start()
    {
        _storage = StorageService.instance;
        if (_storage != null) _storage.OnLanguageRevalidate += Retitle;
    }

    protected override void OnDestroy()
    {
        if (_storage != null) _storage.OnLanguageRevalidate -= Retitle;
        base.OnDestroy();
    }

    // The promotion's title follows a language change at once, not at the next banner.
    private void Retitle()
    {
        // There is nothing to retitle before the first ShowBanner. HideBanner keeps Creative, so a
        // hidden strip follows the language as well.
        if (Creative == null || textTitle == null) return;
        // A crate that is no longer found leaves the old title in place.
        if (AssetStorage.instance?.CasesBase.GetValueOrDefault(Creative.CrateName) is not { } crate) return;
        // Makes a copy with only the title replaced; the crate name and the picture address stay.
        Creative = Creative with { Title = HouseCreative.TitleOf(crate) };
        textTitle.Text = Creative.Title;
    }

    public void ShowBanner(HouseCreative creative, int heightDp)
    {
        if (IsDestroyed) return;
        Creative = creative;
        // One dp is one canvas unit on the desktop canvas (see BannerBottomPadding).
        Node.SizeDelta = new Vector2(Node.SizeDelta.X, heightDp);
        if (textTitle != null) textTitle.Text = creative.Title;
        if (picture != null)
        {
            var target = picture;
            IconLoader.LoadAssetAsyncIfValid(Host, creative.PictureAddress, s => { if (!target.IsDestroyed) target.Sprite = s; });
        }
        SetShown(true);
        // Repeats in real time until HideBanner kills the tween.
        if (shine != null)
            shine.TweenAnchoredPosition(new Vector2(1200, 0), 2.4f, new Vector2(-200, 0)).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1);
    }

    public void HideBanner()
    {
        if (IsDestroyed) return;
        shine?.KillTweens();
        SetShown(false);
    }
}

/// <summary>The desktop consent form: two answers, the current one marked.</summary>
public sealed class ConsentFormView : BaseSingletonBehaviour<ConsentFormView>, IConsentFormScreen
{
    public Button? buttonPersonalized;
    public Button? buttonNonPersonalized;
    public Node? markPersonalized;
    public Node? markNonPersonalized;

    private PopupBase? _popup;
    private Action<ConsentStatus>? _onAnswer;
    private ConsentStatus _current;

    /// <summary>
    /// A waiting callback is what counts as an open form, not the state of the popup.
    /// </summary>
    public bool IsFormShowing => _onAnswer != null;

    protected override void Awake()
    {
        base.Awake();
        _popup = Node.GetComponent<PopupBase>();
        // Esc keeps the answer there is (nothing personal when there is none).
        if (_popup != null) _popup.onEscape = () => Answer(_current == ConsentStatus.Unknown ? ConsentStatus.NonPersonalized : _current);
    }

    public bool ShowForm(ConsentStatus current, Action<ConsentStatus> onAnswer)
    {
        // Needs the popup found in Awake. While one question is open a second is refused, so its
        // callback cannot replace the first.
        if (_popup == null || IsDestroyed || IsFormShowing) return false;
        _current = current;
        _onAnswer = onAnswer;
        // With Unknown, neither mark is shown.
        markPersonalized?.SetActive(current == ConsentStatus.Personalized);
        markNonPersonalized?.SetActive(current is ConsentStatus.NonPersonalized or ConsentStatus.PartlyPersonalized);
        _popup.Appear();
        return true;
    }

    /// <summary>
    /// The single way out for both buttons and Esc; it does nothing when no question is waiting.
    /// </summary>
    public void Answer(ConsentStatus status)
    {
        var cb = _onAnswer;
        if (cb == null) return;
        // Released before the popup closes and the callback runs, so IsFormShowing is already
        // false for the code that receives the answer.
        _onAnswer = null;
        _popup?.Disappear();
        cb(status);
    }
}
