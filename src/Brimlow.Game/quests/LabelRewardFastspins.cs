/*
 * Writes a reward's amount into a label with grouped digits and no decimals, so 1500 reads 1,500.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Quests;

/// <summary>A fastspins reward: the number of fastspins.</summary>
public sealed class LabelRewardFastspins : Behaviour
{
    public Label? text;

    public void Init(Brimlow.Schemas.Reward reward)
    {
        if (text != null) text.Text = string.Format(CultureInfo.InvariantCulture, "{0:N0}", reward.RewardAmount);
    }
}
