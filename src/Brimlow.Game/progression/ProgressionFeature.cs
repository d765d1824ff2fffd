using System.Numerics;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Progression;

/// <summary>The top panel (rank badge, money, fastspins, their reactions) and the notification header.</summary>
public sealed class ProgressionFeature : IGameFeature
{
    public void Build(SceneSlots ctx)
    {
        var top = ctx.TopPanel;
        var sounds = top.AddComponent<SoundSpawner>();
        sounds.volume = 0.7f;

        BuildRankBadge(top);
        var (moneyPlate, moneyLabel) = ValuePlate(top, "Money", "money", "#8CF07A", new Vector2(-40, -34));
        var (spinsPlate, spinsLabel) = ValuePlate(top, "FastSpins", "fastspin", "#5EC8F2", new Vector2(-40, -112));

        var money = moneyPlate.AddComponent<TopPanelMoneyUI>();
        money.textMoney = moneyLabel;
        money.textCurrency = UiKit.AddLabel(UiKit.Place(moneyPlate, "Currency", new Vector2(0f, 0.5f), new Vector2(76, 0), new Vector2(40, 60), new Vector2(0f, 0.5f)),
            "$", 40, Color.FromHex("#8CF07A"), bold: true);
        money.OnMoneyEarned.Add(() => Pulse(moneyPlate));
        money.OnMoneyEarned.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Coin));
        money.OnMoneySpent.Add(() => Pulse(moneyPlate, 0.94f));
        money.OnMoneySpent.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Spend));

        var spins = spinsPlate.AddComponent<FastSpinsUI>();
        spins.textFastspins = spinsLabel;
        spins.OnFastspinsEarned.Add(() => Pulse(spinsPlate));
        spins.OnFastspinsEarned.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Coin));
        spins.OnFastspinsSpent.Add(() => Pulse(spinsPlate, 0.94f));

        AnimationClips.AddTo(moneyPlate, AnimationClips.Punch);
        AnimationClips.AddTo(spinsPlate, AnimationClips.Punch);
        var needMoney = moneyPlate.AddComponent<NeedMoneyEvent>();
        needMoney.OnNeed.Add(() => AnimationPlayer.On(moneyPlate).Restart(AnimationClips.Punch));
        needMoney.OnNeed.Add(() => FlashRed(moneyPlate, moneyLabel));
        needMoney.OnNeed.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Error));
        var needSpins = spinsPlate.AddComponent<NeedFastspinsEvent>();
        needSpins.OnNeed.Add(() => AnimationPlayer.On(spinsPlate).Restart(AnimationClips.Punch));
        needSpins.OnNeed.Add(() => FlashRed(spinsPlate, spinsLabel));
        needSpins.OnNeed.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Error));
        moneyPlate.AddComponent<IncomeMoneyEvent>();
        spinsPlate.AddComponent<IncomeFastSpinsEvent>();

        BuildNotificationHeader(ctx.Canvas);
    }

    /// <summary>
    /// The badge, title, bar and experience text end at x 560 of the panel, so the round video button the ads part
    /// puts between them and the money plates (x 576-664) has a row of its own.
    /// </summary>
    private static void BuildRankBadge(Node top)
    {
        var rank = UiKit.Place(top, "XPRankUI", new Vector2(0f, 1f), new Vector2(40, -26), new Vector2(520, 160), new Vector2(0f, 1f));
        var iconNode = UiKit.Place(rank, "Icon", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(150, 150), new Vector2(0f, 0.5f));
        var icon = UiKit.AddImage(iconNode, Sprite.Transparent);
        icon.PreserveAspect = true;
        var numberNode = UiKit.Place(iconNode, "RankNumber", new Vector2(1f, 0f), new Vector2(6, -4), new Vector2(64, 50), new Vector2(1f, 0f));
        UiKit.AddImage(numberNode, UiSprites.Panel(18, "#0B1020", UiTheme.Accent, 2));
        var number = UiKit.AddLabel(UiKit.Stretch(numberNode, "Text"), "1", 30, UiTheme.AccentColor, bold: true);
        var title = UiKit.AddLabel(UiKit.Place(rank, "Title", new Vector2(0f, 1f), new Vector2(170, -8), new Vector2(350, 60), new Vector2(0f, 1f)),
            "", 40, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        // long titles ("Legende von Brimlow") shrink to the room beside the badge instead of running past it
        title.AutoSize = true;
        title.MinFontSize = 24;
        title.MaxFontSize = 40;
        var barNode = UiKit.Place(rank, "ProgressBar", new Vector2(0f, 0f), new Vector2(170, 50), new Vector2(350, 30), new Vector2(0f, 0f));
        UiKit.AddImage(barNode, UiSprites.Panel(14, "#0B1020", UiTheme.PanelBorder, 2));
        var fillNode = UiKit.Stretch(barNode, "Fill", 4, 4, 4, 4);
        var fill = UiKit.AddImage(fillNode, UiSprites.Gradient(UiTheme.Accent, UiTheme.AccentDeep));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var bar = barNode.AddComponent<ProgressBar>();
        bar.imageFill = fill;
        var exp = UiKit.AddLabel(UiKit.Place(rank, "Exp", new Vector2(0f, 0f), new Vector2(170, 4), new Vector2(350, 44), new Vector2(0f, 0f)),
            "", 28, UiTheme.TextDim, TextAnchor.MiddleLeft);

        var ui = rank.AddComponent<XPRankUI>();
        ui.iconRank = icon;
        ui.textRankNumber = number;
        ui.textRank = title;
        ui.progressBar = bar;
        ui.textExp = exp;
    }

    private static (Node Plate, Label Value) ValuePlate(Node top, string name, string icon, string colorHex, Vector2 pos)
    {
        var plate = UiKit.Place(top, name, new Vector2(1f, 1f), pos, new Vector2(360, 72), new Vector2(1f, 1f));
        UiKit.AddImage(plate, UiSprites.Panel(30, "#0B1020", "#2F3D63", 2));
        var iconNode = UiKit.Place(plate, "Icon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(56, 56), new Vector2(0f, 0.5f));
        UiKit.AddImage(iconNode, UiSprites.Icon(icon, 64), Color.FromHex(colorHex));
        var label = UiKit.AddLabel(UiKit.Place(plate, "Value", new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(240, 64), new Vector2(1f, 0.5f)),
            "0", 42, UiTheme.Text, TextAnchor.MiddleRight, bold: true);
        label.RichText = true;
        return (plate, label);
    }

    private static void Pulse(Node n, float peak = 1.1f) =>
        n.TweenScale(Vector2.One, 0.25f, new Vector2(peak)).SetEase(Ease.OutQuad);

    /// <summary>
    /// The short-of hint: the plate's number turns red and fades back. The plate itself is nearly black, so tinting it
    /// would only darken it; the light number shows the red.
    /// </summary>
    private static void FlashRed(Node plate, Label value)
    {
        new Tween(plate, value, TweenProperty.Color, new Vector4(1f, 0.3f, 0.3f, 1f), Vector4.One, 0.8f,
            v => value.TintColor = new Color(v.X, v.Y, v.Z, v.W)).SetEase(Ease.InQuad).Restart();
    }

    private static void BuildNotificationHeader(Node canvas)
    {
        var header = UiKit.Place(canvas, "RunningExpInfo", new Vector2(0.5f, 1f), new Vector2(0, -ShellFeature.TOP_PANEL_HEIGHT + 6), new Vector2(760, 84), new Vector2(0.5f, 1f));
        var c = header.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = 30;
        var box = UiKit.Stretch(header, "BoxLabels");
        var info = header.AddComponent<RunningExpInfo>();
        info.boxLabels = box;
        info.plateTemplates = MakePlate;
    }

    private static NotificationPlate MakePlate(NotificationKind kind)
    {
        var (fill, border, icon, text) = kind switch
        {
            NotificationKind.EarnMoney => ("#14301C", "#4BAF3A", "money", "#8CF07A"),
            NotificationKind.SpentMoney => ("#30161A", "#B8424A", "money", "#FF8A8A"),
            NotificationKind.EarnFastspins => ("#12283A", "#2B8FC0", "fastspin", "#7FD8FF"),
            NotificationKind.SpentFastspins => ("#1E2233", "#3D5290", "fastspin", "#9AA6C8"),
            NotificationKind.RankUp => ("#33260E", UiTheme.Accent, "exp", "#FFD34D"),
            NotificationKind.MatchWon => ("#14301C", "#4BAF3A", "trophy", "#8CF07A"),
            NotificationKind.MatchLost => ("#30161A", "#B8424A", "trophy", "#FF8A8A"),
            _ => ("#1E2233", "#3D5290", "trophy", "#EEF2FF"),
        };
        var n = new Node("NotificationPlate" + kind);
        n.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var body = UiKit.Stretch(n, "Body");
        UiKit.AddImage(body, UiSprites.Panel(36, fill, border, 3));
        var iconImage = UiKit.AddImage(UiKit.Place(body, "Icon", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(56, 56), new Vector2(0f, 0.5f)),
            UiSprites.Icon(icon, 64), Color.FromHex(text));
        string caption = kind switch
        {
            NotificationKind.MatchWon => Catalogue.Translations.Translate("Notification/MatchWon"),
            NotificationKind.MatchLost => Catalogue.Translations.Translate("Notification/MatchLost"),
            NotificationKind.MatchDrawn => Catalogue.Translations.Translate("Notification/MatchDrawn"),
            _ => "",
        };
        var label = UiKit.AddLabel(UiKit.Stretch(body, "Text", 90, 0, 24, 0), caption, 40, Color.FromHex(text), TextAnchor.MiddleCenter, bold: true);
        label.RichText = true;
        AnimationClips.AddTo(body, AnimationClips.AppearNotification);
        var disappear = AnimationClips.AddTo(body, AnimationClips.DisappearNotification);
        var plate = n.AddComponent<NotificationPlate>();
        plate.textInfo = label;
        plate.iconNotification = kind == NotificationKind.RankUp ? iconImage : null;
        plate.animationTarget = body;
        plate.summedAnimationsLength = disappear.Length;
        return plate;
    }
}
