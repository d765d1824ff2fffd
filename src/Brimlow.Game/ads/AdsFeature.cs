using System.Numerics;
using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Ads;

/// <summary>
/// Advertising and consent: the ads manager and the consent flows (services), the banner margin that keeps the
/// banner's strip free under the pages and tabs, the house ad layer's views (banner strip, sponsored break,
/// consent form), the rewarded-video popup with its top-panel button, and the settings row that reopens the
/// consent form (shown where the deployment's consent zone asks for consent). The ad layer and the consent service are the ones registered with the host, else the house ones.
/// </summary>
public sealed class AdsFeature : IGameFeature
{
    public const int ADS_BANNER_SORT_ORDER = 20;
    public const int ADS_BREAK_SORT_ORDER = 900;
    public const int ADS_CONSENT_SORT_ORDER = 950;

    public void Build(SceneSlots ctx)
    {
        var settings = ctx.Scene.Host.Services.Get<AdsSettings>() ?? AdsSettings.Load();
        var host = ctx.Scene.Host;
        if (host.Services.Get<IAdsService>() == null)
            host.Services.Set<IAdsService>(new HouseAdsService(
                () => SponsoredBreakView.instance is { IsDestroyed: false } v ? v : null,
                () => HouseBannerView.instance is { IsDestroyed: false } b ? b : null,
                HouseCreatives, settings.SponsoredBreakSeconds, settings.BannerHeightDp));
        if (host.Services.Get<IConsentService>() == null)
            host.Services.Set<IConsentService>(new HouseConsentService(() => ConsentPreferenceFile.DefaultPath, settings.ConsentZone,
                () => ConsentFormView.instance is { IsDestroyed: false } f ? f : null));

        var ads = ctx.AddService<AdsManager>();
        ads.adsKeyAndroid = settings.AdsKeyAndroid;
        ads.adsKeyIos = settings.AdsKeyIos;
        ads.adsKeyDesktop = settings.AdsKeyDesktop;
        ctx.AddService<GDPRFlow>();
        ctx.AddService<GDPRDistinctForm>().adsPrivacyPolicy = settings.AdsPrivacyPolicy;
        ctx.AddService<AttFlow>();

        var canvas = ctx.Canvas;
        BuildBannerMargin(ctx, canvas);
        BuildHouseBanner(canvas);
        var layer = ctx.PopupLayer;
        BuildSponsoredBreak(layer);
        BuildWatchAdsPopup(layer);
        BuildConsentForm(layer);
        BuildDummyAdsPlaceholder(layer);
        BuildShowAdsButton(ctx.TopPanel);
        BuildConsentRow(ctx, settings);
    }

    /// <summary>The game's crates as house promotions; with personal ads allowed, those open at the player's rank first.</summary>
    private static IReadOnlyList<HouseCreative> HouseCreatives(bool personalised)
    {
        var catalogue = AssetStorage.instance;
        if (catalogue == null) return Array.Empty<HouseCreative>();
        var crates = catalogue.CasesBase.Values.Where(c => c != null && !c.hidden && !string.IsNullOrEmpty(c.refIcon)).ToList();
        if (personalised && StorageService.instance?.Player is { } player)
        {
            int rank = player.GetRank();
            crates = crates.OrderBy(c => c.opensAtRank != null && c.opensAtRank.index <= rank ? 0 : 1).ToList();
        }
        return crates.Select(c => new HouseCreative(c.name, HouseCreative.TitleOf(c), c.refIcon)).ToList();
    }

    private static void BuildBannerMargin(SceneSlots ctx, Node canvas)
    {
        var margin = UiKit.Stretch(canvas, nameof(BannerBottomPadding));
        var padding = margin.AddComponent<BannerBottomPadding>();
        padding.liftedNodes.Add(ctx.Pages);
        padding.liftedNodes.Add(ctx.TabBar);
    }

    private static void BuildHouseBanner(Node canvas)
    {
        var strip = canvas.CreateChild(nameof(HouseBannerView));
        strip.SetRect(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 140), new Vector2(0.5f, 0f));
        var c = strip.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = ADS_BANNER_SORT_ORDER;
        strip.AddComponent<GraphicRaycaster>();
        UiKit.AddImage(strip, UiSprites.Gradient("#2A1B4A", "#120C24"), raycast: true);
        var clip = UiKit.Stretch(strip, "Shine");
        var shine = UiKit.Place(clip, "Glint", new Vector2(0f, 0.5f), new Vector2(-200, 0), new Vector2(220, 300));
        UiKit.AddImage(shine, UiSprites.Glow("#FFD34D"), new Color(1, 1, 1, 0.18f));
        // Everything in the strip follows its height (the banner height the ad layer reports).
        var pictureNode = strip.CreateChild("Picture");
        pictureNode.SetRect(Vector2.Zero, new Vector2(0f, 1f), new Vector2(24, 0), new Vector2(64, -6), new Vector2(0f, 0.5f));
        var picture = UiKit.AddImage(pictureNode, Sprite.Transparent);
        picture.PreserveAspect = true;
        var title = UiKit.AddLabel(UiKit.Stretch(strip, "Title", 104, 0, 220, 0), "", 34, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var tag = strip.CreateChild("Tag");
        tag.SetRect(new Vector2(1f, 0f), Vector2.One, new Vector2(-30, 0), new Vector2(170, -12), new Vector2(1f, 0.5f));
        UiKit.AddImage(tag, UiSprites.Panel(12, "#0B1020", UiTheme.Accent, 2));
        LocalizedText.On(UiKit.AddLabel(UiKit.Stretch(tag, "Text"), "", 24, UiTheme.AccentColor, bold: true), "Ads/Banner/Tag", upperCase: true);
        var view = strip.AddComponent<HouseBannerView>();
        view.picture = picture;
        view.textTitle = title;
        view.shine = shine;
    }

    private static void BuildSponsoredBreak(Node layer)
    {
        var root = UiKit.Stretch(layer, nameof(SponsoredBreakView));
        var c = root.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = ADS_BREAK_SORT_ORDER;
        root.AddComponent<GraphicRaycaster>();
        UiKit.AddImage(UiKit.Stretch(root, "Background"), UiSprites.Gradient("#1B1240", "#05070D"), raycast: true);
        var glow = UiKit.AddImage(UiKit.Place(root, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1300, 1300)), UiSprites.Glow("#FF8A2A"), new Color(1, 1, 1, 0.5f));

        var sponsor = UiKit.Place(root, "Sponsored", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(900, 70), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(sponsor, "", 40, UiTheme.TextDim, bold: true), "Ads/Break/Sponsored", upperCase: true);
        var holder = UiKit.Place(root, "PictureHolder", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(620, 620));
        var picture = UiKit.AddImage(UiKit.Stretch(holder, "Picture"), Sprite.Transparent);
        picture.PreserveAspect = true;
        var title = UiKit.AddLabel(UiKit.Place(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(980, 110)), "", 60, UiTheme.Text, bold: true);
        var hint = UiKit.Place(root, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(940, 80));
        LocalizedText.On(UiKit.AddLabel(hint, "", 36, UiTheme.TextDim), "Ads/Break/Hint");

        var bar = UiKit.Place(root, "ProgressBar", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(800, 40));
        UiKit.AddImage(bar, UiSprites.Panel(18, "#0B1020", UiTheme.PanelBorder, 3));
        var fill = UiKit.AddImage(UiKit.Stretch(bar, "Fill", 5, 5, 5, 5), UiSprites.Gradient(UiTheme.Accent, UiTheme.AccentDeep));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var countdown = UiKit.AddLabel(UiKit.Place(root, "TextCountdown", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(900, 70)), "", 44, UiTheme.AccentColor, bold: true);

        var close = UiKit.Place(root, "ButtonCloseBreak", new Vector2(1f, 1f), new Vector2(-40, -60), new Vector2(110, 110), new Vector2(1f, 1f));
        var closeImage = UiKit.AddImage(close, UiSprites.Panel(30, "#1E2944", "#34446E", 2), raycast: true);
        UiKit.AddImage(UiKit.Place(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56)), UiSprites.Icon("close", 64), UiTheme.Text);
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;

        // A popup of its own, so Esc closes the break (an early close: no reward) rather than the popup under it.
        var group = root.AddComponent<CanvasGroup>();
        var popupBase = root.AddComponent<PopupBase>();
        popupBase.appearAnimations = [group.TweenAlpha(1f, 0.2f, 1f, play: false)];
        var view = root.AddComponent<SponsoredBreakView>();
        view.picture = picture;
        view.pictureHolder = holder;
        view.glow = glow;
        view.textTitle = title;
        view.textCountdown = countdown;
        view.progressFill = fill;
        view.closeButton = closeButton;
        closeButton.OnClick += view.Close;
        popupBase.onEscape = view.Close;
    }

    private static void BuildWatchAdsPopup(Node layer)
    {
        var p = UiKit.CreatePopup(layer, nameof(PopupWatchAds), new Vector2(900, 900), sortOrder: 40);
        var title = UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(700, 90), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 54, UiTheme.Text, bold: true), "Ads/Popup/Title", upperCase: true);
        var close = UiKit.Place(p.Panel, "ButtonClose", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(100, 100), new Vector2(1f, 1f));
        var closeImage = UiKit.AddImage(close, UiSprites.Panel(26, "#1E2944", "#34446E", 2), raycast: true);
        UiKit.AddImage(UiKit.Place(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), UiSprites.Icon("close", 64), UiTheme.Text);
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;

        var badge = UiKit.Place(p.Panel, "Badge", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(200, 200), new Vector2(0.5f, 1f));
        UiKit.AddImage(badge, UiSprites.Circle("#26335C"));
        UiKit.AddImage(UiKit.Place(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120)), UiSprites.Icon("ad_video", 128), UiTheme.AccentColor);
        AnimationClips.AddTo(badge, AnimationClips.Pulse);
        badge.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;

        var hint = UiKit.Place(p.Panel, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(800, 70), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(hint, "", 36, UiTheme.TextDim), "Ads/Popup/Hint");
        var money = RewardRow(p.Panel, "RewardMoney", "money", "#8CF07A", -470);
        var spins = RewardRow(p.Panel, "RewardFastspins", "fastspin", "#5EC8F2", -570);

        var watch = UiKit.Place(p.Panel, "ButtonWatchAds", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(560, 130), new Vector2(0.5f, 0f));
        var watchButton = UiKit.AddButton(watch, "");
        watch.Find("Label")!.Destroy();
        var watchText = UiKit.Stretch(watch, "TextWatchAds");
        LocalizedText.On(UiKit.AddLabel(watchText, "", 46, Color.FromHex("#1A1206"), bold: true), "Ads/Popup/Watch", upperCase: true);
        var waitText = UiKit.Stretch(watch, "TextWillWait");
        LocalizedText.On(UiKit.AddLabel(waitText, "", 40, Color.FromHex("#1A1206"), bold: true), "Ads/Popup/Wait");

        var popup = p.Root.AddComponent<PopupWatchAds>();
        popup.textGiveMoney = money;
        popup.textGiveFastspins = spins;
        popup.buttonWatchAds = watchButton;
        popup.textWatchAds = watchText;
        popup.textWillWait = waitText;
        watchButton.OnClick += popup.WatchAds;
        closeButton.OnClick += popup.Disappear;
        AddClickSound(watch);
        AddClickSound(close);
    }

    private static Label RewardRow(Node panel, string name, string icon, string colorHex, float y)
    {
        var row = UiKit.Place(panel, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(520, 84), new Vector2(0.5f, 1f));
        UiKit.AddImage(row, UiSprites.Panel(30, "#0B1020", "#2F3D63", 2));
        UiKit.AddImage(UiKit.Place(row, "Icon", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(60, 60), new Vector2(0f, 0.5f)), UiSprites.Icon(icon, 64), Color.FromHex(colorHex));
        return UiKit.AddLabel(UiKit.Stretch(row, "Value", 100, 0, 30, 0), "0", 46, UiTheme.Text, TextAnchor.MiddleRight, bold: true);
    }

    private static void BuildShowAdsButton(Node top)
    {
        var n = UiKit.Place(top, nameof(ButtonShowAdsPopup), new Vector2(1f, 1f), new Vector2(-416, -58), new Vector2(88, 88), new Vector2(1f, 1f));
        var bg = UiKit.AddImage(n, UiSprites.Circle("#26335C"), raycast: true);
        var icon = UiKit.Place(n, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        UiKit.AddImage(icon, UiSprites.Icon("ad_video", 64), UiTheme.AccentColor);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var show = n.AddComponent<ButtonShowAdsPopup>();
        button.OnClick += show.ShowPopup;
        AddClickSound(n);
        icon.TweenScale(new Vector2(1.12f), 0.8f, Vector2.One).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1, LoopMode.Yoyo);
    }

    private static void BuildConsentForm(Node layer)
    {
        var p = UiKit.CreatePopup(layer, nameof(ConsentFormView), new Vector2(920, 1040), sortOrder: ADS_CONSENT_SORT_ORDER);
        var title = UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(820, 90), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 52, UiTheme.Text, bold: true), "Consent/Title");
        var text = UiKit.Place(p.Panel, "Text", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(820, 380), new Vector2(0.5f, 1f));
        var label = UiKit.AddLabel(text, "", 36, UiTheme.TextDim);
        label.Wrap = true;
        LocalizedText.On(label, "Consent/Text");

        var (yes, yesMark) = ConsentChoice(p.Panel, "ButtonPersonalized", "Consent/Personalized", -580, UiTheme.Accent, UiTheme.AccentDeep, Color.FromHex("#1A1206"));
        var (no, noMark) = ConsentChoice(p.Panel, "ButtonNonPersonalized", "Consent/NonPersonalized", -760, "#2C3D6E", "#3D5290", UiTheme.Text);

        var view = p.Root.AddComponent<ConsentFormView>();
        view.buttonPersonalized = yes;
        view.buttonNonPersonalized = no;
        view.markPersonalized = yesMark;
        view.markNonPersonalized = noMark;
        yes.OnClick += () => view.Answer(ConsentStatus.Personalized);
        no.OnClick += () => view.Answer(ConsentStatus.NonPersonalized);
        AddClickSound(yes.Node);
        AddClickSound(no.Node);
    }

    private static (Button Button, Node Mark) ConsentChoice(Node panel, string name, string key, float y, string fill, string border, Color textColor)
    {
        var n = UiKit.Place(panel, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(760, 140), new Vector2(0.5f, 1f));
        var button = UiKit.AddButton(n, "", 40, fill, border);
        var caption = n.Find("Label")!.GetComponent<Label>()!;
        caption.Wrap = true;
        caption.Color = textColor;
        LocalizedText.On(caption, key);
        caption.Node.OffsetMin = new Vector2(90, 0);
        caption.Node.OffsetMax = new Vector2(-90, 0);
        var mark = UiKit.Place(n, "Current", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(56, 56), new Vector2(1f, 0.5f));
        UiKit.AddImage(mark, UiSprites.Icon("check", 64), textColor);
        mark.SetActive(false);
        return (button, mark);
    }

    private static void BuildDummyAdsPlaceholder(Node layer)
    {
        var root = UiKit.Stretch(layer, nameof(DummyAdsPlaceholder));
        var c = root.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = ADS_BREAK_SORT_ORDER;
        root.AddComponent<GraphicRaycaster>();
        UiKit.AddImage(UiKit.Stretch(root, "Background"), UiSprites.Gradient("#101830", "#05070D"), raycast: true);
        var close = UiKit.Place(root, "ButtonCloseAds", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(420, 120), new Vector2(0.5f, 0f));
        var button = UiKit.AddButton(close, "", 44, "#2C3D6E", "#3D5290");
        var text = close.Find("Label")!.GetComponent<Label>()!;
        text.Color = UiTheme.Text;
        root.AddComponent<UIHideableCanvas>();
        var dummy = root.AddComponent<DummyAdsPlaceholder>();
        dummy.secondsDelay = 5f;
        dummy.closeAdsButton = button;
        dummy.closeAdsText = text;
        button.OnClick += dummy.Close;
    }

    private static void BuildConsentRow(SceneSlots ctx, AdsSettings settings)
    {
        var row = ctx.Settings.Row(SettingsSection.More, SettingsOrder.AdsConsent, nameof(ButtonShowAdsConsent), "ad_video", "Settings/AdsConsent", "Settings/AdsConsentHint");
        var arrow = UiKit.Place(row.Value, "Arrow", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(52, 52), new Vector2(1f, 0.5f));
        UiKit.AddImage(arrow, UiSprites.Icon("arrow_right", 64), UiTheme.TextDim);
        var loading = UiKit.Place(row.Value, "Loading", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(56, 56), new Vector2(1f, 0.5f));
        var spinner = UiKit.AddImage(loading, UiSprites.Outline(28, UiTheme.Accent, 6), UiTheme.AccentColor);
        spinner.TweenAlpha(0.3f, 0.5f, 1f).SetEase(Ease.InOutSine).SetRealTime().SetLoops(-1, LoopMode.Yoyo);
        var consent = row.Node.AddComponent<ButtonShowAdsConsent>();
        consent.textButton = arrow;
        consent.imageLoading = loading;
        consent.consentButton = row.Button;
        row.Button.OnClick += consent.ShowConsent;
        AddClickSound(row.Node);
        // The privacy choice is offered where a privacy regime applies (the deployment's consent zone).
        row.Node.SetActive(settings.ConsentZone != ConsentZone.None);
    }
}
