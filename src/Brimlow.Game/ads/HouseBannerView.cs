/*
 * Shows a promotion for one crate in a strip and turns a click on it into a visit to that crate's
 * shop page. ShowBanner stores the creative, fills the strip and makes it visible. Retitle and
 * OpenPromotedCrate later work from that stored creative. HideBanner stops the glint and the
 * drawing but keeps the creative, so a language change still updates a hidden strip.
 */
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Ads;

/// <summary>The banner strip along the bottom of the window: a house promotion of one crate.</summary>
public sealed class HouseBannerView : BaseSingletonBehaviour<HouseBannerView>, IHouseBannerScreen
{
    public Image? picture;
    public Label? textTitle;
    public Node? shine;

    private Canvas? _canvas;
    private GraphicRaycaster? _raycaster;

    public bool IsBannerShowing => _canvas is { Enabled: true };

    protected override void Awake()
    {
        base.Awake();
        _canvas = Node.GetComponent<Canvas>();
        _raycaster = Node.GetComponent<GraphicRaycaster>();
        SetShown(false);
    }

    /// <summary>
    /// Switches drawing and pointer hits together and leaves the node itself alone, so the language
    /// subscription stays in place while the strip is hidden.
    /// </summary>
    private void SetShown(bool shown)
    {
        if (_canvas != null) _canvas.Enabled = shown;
        if (_raycaster != null) _raycaster.Enabled = shown;
    }

    public HouseCreative? Creative { get; private set; }

    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same object, even if the singleton
    /// has changed by then.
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
        if (Creative == null || textTitle == null) return;
        // A crate missing from the catalogue leaves the old title in place.
        if (AssetStorage.instance?.CasesBase.GetValueOrDefault(Creative.CrateName) is not { } crate) return;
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
            // The load may finish after the image is destroyed, so the callback checks the
            // captured image first.
            var target = picture;
            IconLoader.LoadAssetAsyncIfValid(Host, creative.PictureAddress, s => { if (!target.IsDestroyed) target.Sprite = s; });
        }
        SetShown(true);
        // The glint slides from x -200 to 1200 in 2.4 seconds and loops endlessly until HideBanner
        // kills it.
        if (shine != null)
            shine.TweenAnchoredPosition(new Vector2(1200, 0), 2.4f, new Vector2(-200, 0)).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1);
    }

    /// <summary>Opens the promoted crate in the crate shop (the banner's click), as the crate cell would.</summary>
    public void OpenPromotedCrate()
    {
        // Creative outlives HideBanner, so visibility is checked too.
        if (Creative == null || !IsBannerShowing) return;
        var navigator = Brimlow.UI.PageNavigator.instance;
        if (navigator == null)
        {
            Log.Warning("Banner: no page navigator to open " + Creative.CrateName);
            return;
        }
        navigator.GoToCertainCase(Creative.CrateName);
    }

    public void HideBanner()
    {
        if (IsDestroyed) return;
        shine?.KillTweens();
        SetShown(false);
    }
}
