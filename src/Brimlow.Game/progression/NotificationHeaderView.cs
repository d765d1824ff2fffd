using System.Numerics;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Progression;

/// <summary>The header under the top panel where the earn, spend, rank and match notifications run.</summary>
internal static class NotificationHeaderView
{
    /// <summary>Above the popups (which stack from their own orders up), below the sponsored break's full screen.</summary>
    private const int HINT_OVER_POPUPS_SORT_ORDER = 100;

    public static void Build(Node canvas)
    {
        var header = UiKit.Place(canvas, "RunningExpInfo", new Vector2(0.5f, 1f), new Vector2(0, -ShellFeature.TOP_PANEL_HEIGHT + 6), new Vector2(760, 84), new Vector2(0.5f, 1f));
        var c = header.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortOrder = 30;
        var box = UiKit.Stretch(header, "BoxLabels");
        var info = header.AddComponent<RunningExpInfo>();
        // never over a popup or the page title
        header.AddComponent<NoticePlacement>().canvas = c;
        info.boxLabels = box;
        info.plateTemplates = MakePlate;
        MakePicturesAhead();
    }

    /// <summary>The kinds in the order their pictures are made ahead: the plates a first crate opening shows first.</summary>
    private static readonly NotificationKind[] s_aheadOrder =
    [
        NotificationKind.SpentMoney, NotificationKind.SpentFastspins, NotificationKind.EarnMoney, NotificationKind.EarnFastspins,
        NotificationKind.RankUp, NotificationKind.NeedFastspins, NotificationKind.MatchWon, NotificationKind.MatchLost, NotificationKind.MatchDrawn,
    ];

    /// <summary>
    /// Makes every plate's panel and icon pictures on a worker while the game starts, so the first plate of a kind
    /// (the money spent on the first crate opening) is not drawn from its recipe in the frame that shows it.
    /// The pictures are shared and made once; a plate asked for before its pictures are ready makes them itself.
    /// </summary>
    private static void MakePicturesAhead() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        foreach (var kind in s_aheadOrder)
        {
            var (fill, border, icon, _) = Look(kind);
            try
            {
                UiSprites.Panel(PanelRadius, fill, border, PanelBorder);
                UiSprites.Icon(icon, IconSize);
            }
            catch (Exception e)
            {
                Log.ErrAsync("Making the " + kind + " plate's pictures ahead failed (the plate makes them when shown): " + e.Message);
                return;
            }
        }
    }, null);

    private const int PanelRadius = 36;
    private const int PanelBorder = 3;
    private const int IconSize = 64;

    /// <summary>A kind's panel fill and border, icon, and text colour.</summary>
    private static (string Fill, string Border, string Icon, string Text) Look(NotificationKind kind) =>
        kind switch
        {
            NotificationKind.EarnMoney => ("#14301C", "#4BAF3A", "money", UiTheme.MoneyGreen),
            NotificationKind.SpentMoney => ("#30161A", "#B8424A", "money", "#FF8A8A"),
            NotificationKind.EarnFastspins => ("#12283A", "#2B8FC0", "fastspin", "#7FD8FF"),
            NotificationKind.SpentFastspins => ("#1E2233", UiTheme.SecondaryBorder, "fastspin", "#9AA6C8"),
            NotificationKind.RankUp => ("#33260E", UiTheme.Accent, "exp", "#FFD34D"),
            NotificationKind.MatchWon => ("#14301C", "#4BAF3A", "trophy", UiTheme.MoneyGreen),
            NotificationKind.MatchLost => ("#30161A", "#B8424A", "trophy", "#FF8A8A"),
            NotificationKind.NeedFastspins => ("#12283A", "#2B8FC0", "ad_video", "#7FD8FF"),
            _ => ("#1E2233", UiTheme.SecondaryBorder, "trophy", "#EEF2FF"),
        };

    private static NotificationPlate MakePlate(NotificationKind kind)
    {
        var (fill, border, icon, text) = Look(kind);
        var n = new Node("NotificationPlate" + kind);
        n.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        if (kind == NotificationKind.NeedFastspins)
        {
            // the out-of-fastspins hint comes with the video popup: it is drawn over the popup's dimming, not under it
            var above = n.AddComponent<Canvas>();
            above.OverrideSorting = true;
            above.SortOrder = HINT_OVER_POPUPS_SORT_ORDER;
        }
        var body = UiKit.Stretch(n, "Body");
        UiKit.AddImage(body, UiSprites.Panel(PanelRadius, fill, border, PanelBorder));
        var iconImage = UiKit.AddImage(UiKit.Place(body, "Icon", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(56, 56), new Vector2(0f, 0.5f)),
            UiSprites.Icon(icon, IconSize), Color.FromHex(text));
        string caption = kind switch
        {
            NotificationKind.MatchWon => Catalogue.Translations.Translate("Notification/MatchWon"),
            NotificationKind.MatchLost => Catalogue.Translations.Translate("Notification/MatchLost"),
            NotificationKind.MatchDrawn => Catalogue.Translations.Translate("Notification/MatchDrawn"),
            _ => "",
        };
        var label = UiKit.AddLabel(UiKit.Stretch(body, "Text", 90, 0, 24, 0), caption, 40, Color.FromHex(text), TextAnchor.MiddleCenter, bold: true);
        label.RichText = true;
        if (kind == NotificationKind.NeedFastspins)
        {
            // a sentence, not a number: it may need a smaller size to fit the plate
            label.AutoSize = true;
            label.MinFontSize = 24;
            label.MaxFontSize = 36;
        }
        var appear = AnimationClips.Slide(RunningExpInfo.APPEAR_ANIMATION, body, new Vector2(0, 90), Vector2.Zero, 0f, 1f, 0.3f, Ease.OutBack);
        AnimationPlayer.On(body).Add(appear);
        var disappear = AnimationClips.Slide(RunningExpInfo.DISAPPEAR_ANIMATION, body, Vector2.Zero, new Vector2(0, 90), 1f, 0f, 0.25f, Ease.InQuad);
        AnimationPlayer.On(body).Add(disappear);
        var plate = n.AddComponent<NotificationPlate>();
        plate.textInfo = label;
        plate.iconNotification = iconImage;
        plate.animationTarget = body;
        plate.summedAnimationsLength = disappear.Length;
        return plate;
    }
}
