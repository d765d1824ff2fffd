/*
 * Builds the node trees for the reward labels. The three Make methods share RewardLabelFrame,
 * which lays an icon above a text and returns both; each then adds its own component to that node
 * and hands it the parts it needs. The text starts empty.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Quests;

/// <summary>The labels a reward button shows: money, fastspins or an item of a tier.</summary>
internal static class QuestRewardLabelsView
{
    /// <summary>An icon over an amount, filling the label box.</summary>
    private static (Node Node, Image Icon, Label Text) RewardLabelFrame(Node box, string name, Sprite icon, Color iconColor, Color textColor)
    {
        var n = UiKit.Stretch(box, name);
        // The icon hangs from the top edge, starting 4 below it and 62 high, so its centre lies 35
        // below the edge.
        var image = UiKit.AddImage(UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(62, 62), new Vector2(0.5f, 1f)), icon, iconColor);
        image.PreserveAspect = true;
        var text = UiKit.AddLabel(UiKit.Place(n, "Text", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(QuestCardView.QUEST_REWARD_W - 24, 48), new Vector2(0.5f, 0f)),
            "", 40, textColor, bold: true);
        QuestCardView.Shrinkable(text, 22);
        return (n, image, text);
    }

    internal static LabelRewardMoney MakeMoneyLabel(Node box)
    {
        // The icon is discarded because the component is given just the text; the picture stays as
        // built here.
        var (n, _, text) = RewardLabelFrame(box, nameof(LabelRewardMoney), UiSprites.Icon("money", 96), Color.FromHex(UiTheme.MoneyGreen), Color.FromHex(UiTheme.MoneyGreen));
        var label = n.AddComponent<LabelRewardMoney>();
        label.text = text;
        return label;
    }

    internal static LabelRewardFastspins MakeFastspinsLabel(Node box)
    {
        var (n, _, text) = RewardLabelFrame(box, nameof(LabelRewardFastspins), UiSprites.Icon("fastspin", 96), Color.FromHex(UiTheme.FastspinsBlue), Color.FromHex("#8FDCFF"));
        var label = n.AddComponent<LabelRewardFastspins>();
        label.text = text;
        return label;
    }

    internal static LabelRewardAnyGun MakeAnyGunLabel(Node box)
    {
        // White leaves the sprite's own colours unchanged. The image is kept, as the component
        // receives it along with a sprite per tier.
        var (n, picture, text) = RewardLabelFrame(box, nameof(LabelRewardAnyGun), UiSprites.Icon("tab_inventory", 96), Color.White, UiTheme.Text);
        text.FontSize = 30;
        // The maximum is lowered with the size, so the text stays below the frame's 40.
        text.MaxFontSize = 30;
        // Centred on the icon: 4 of margin plus half of 62 is 35.
        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -35), new Vector2(130, 110), new Vector2(0.5f, 0.5f));
        // The glow is created after the icon and text, so it is moved to the front of the child
        // order to be drawn behind them.
        glow.SiblingIndex = 0;
        var glowImage = UiKit.AddImage(glow, UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.3f));
        var label = n.AddComponent<LabelRewardAnyGun>();
        label.picture = picture;
        label.glow = glowImage;
        label.text = text;
        // one picture per tier (drawn in the tier's colour)
        label.spriteMythical = UiSprites.Icon("tab_inventory", 96);
        label.spriteLegendary = UiSprites.Icon("star_outline", 96);
        label.spriteAncient = UiSprites.Icon("star", 96);
        label.spriteUnusual = UiSprites.Icon("trophy", 96);
        return label;
    }
}
