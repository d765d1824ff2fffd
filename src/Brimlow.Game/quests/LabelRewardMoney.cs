using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Quests;

/// <summary>A money reward: the amount without cents, with the currency sign.</summary>
public sealed class LabelRewardMoney : Behaviour
{
    public Label? text;

    public void Init(Brimlow.Schemas.Reward reward)
    {
        if (text != null) text.Text = reward.RewardAmount.FormatCurrency(false, true);
    }
}
