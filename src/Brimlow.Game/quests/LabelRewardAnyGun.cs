using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Quests;

/// <summary>An item-of-a-tier reward: the tier's picture and name.</summary>
public sealed class LabelRewardAnyGun : Behaviour
{
    public Image? picture;
    /// <summary>A soft light behind the picture, in the tier's colour (optional).</summary>
    public Image? glow;
    public Label? text;
    public Sprite? spriteMythical;
    public Sprite? spriteLegendary;
    public Sprite? spriteAncient;
    public Sprite? spriteUnusual;
    /// <summary>The reward button's fill under the text: the tier colour takes a shade that reads on it.</summary>
    public Color textBackground = Color.FromHex("#111829");

    public void Init(Brimlow.Schemas.Reward reward)
    {
        var tier = (reward.Proto() as RewardGunOfRarity)?.rewardRarity;
        if (tier == null) return;
        var sprite = tier.name switch
        {
            "mythical" => spriteMythical,
            "legendary" => spriteLegendary,
            "ancient" => spriteAncient,
            "unusual" => spriteUnusual,
            _ => null,
        };
        if (picture != null)
        {
            if (sprite != null) picture.Sprite = sprite;
            picture.Color = tier.color;
        }
        if (glow != null) glow.Color = new Color(tier.color.R, tier.color.G, tier.color.B, glow.Color.A);
        if (text != null)
        {
            text.Text = tier.locName.GetCurrentTranslation();
            // a shade of the tier colour that reads on the reward button (the picture keeps the colour itself)
            text.Color = Brimlow.Crates.TierCue.ReadableOn(tier.color, textBackground);
        }
    }
}
