using System.Numerics;
using Brimlow.Engine.UI.Animation;
using Brimlow.Scene;
using Brimlow.UI;
using Brimlow.UI.Settings;

using static Brimlow.UI.UiKit;

namespace Brimlow.Ads;

/// <summary>The settings row that reopens the consent form, shown where the deployment's consent zone asks for consent.</summary>
internal static class AdsConsentRowView
{
    public static void Build(SceneSlots ctx, AdsSettings settings)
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
