using System.Globalization;
using Brimlow.Core;
using Brimlow.Quests;

namespace Brimlow.Catalogue;

/// <summary>Making a quest from its template; the kinds that need a target or a scaled amount override it.</summary>
public partial class QuestBase
{
    /// <summary>A new quest of this template for the running game, or null when none can be made.</summary>
    public Quest? GenerateQuest() => GenerateQuest(QuestWorld.Live());

    /// <summary>The base quest: a reward picked from <see cref="availableRewards"/> and sized now, a new
    /// identifier, the template's target and no progress. Null (logged) when the template offers no usable reward.</summary>
    public virtual Quest? GenerateQuest(QuestWorld world)
    {
        var rewards = availableRewards.Where(r => r != null && r is not RewardCertainGun).ToList();
        if (rewards.Count < availableRewards.Count)
            Log.Err("Quest template " + name + " lists rewards that cannot be paid; they are left out");
        if (rewards.Count == 0)
        {
            Log.Err("Quest template " + name + " has no reward to offer");
            return null;
        }
        var reward = world.Pick(rewards);
        return new Quest
        {
            Guid = System.Guid.NewGuid().ToString("D"),
            ProtoName = name,
            Reward = new Brimlow.Schemas.Reward { ProtoName = reward.name, RewardAmount = reward.CalculateReward(world) },
            AmountToGo = amountToGo,
            Progress = 0f,
        };
    }

    /// <summary>The description in the current language, its counted words in the form for their numbers and its
    /// placeholders filled with <paramref name="parameters"/>.</summary>
    public string GetLocalizedDesc(params object[] parameters)
    {
        string format = locDesc.GetCurrentTranslation();
        try
        {
            format = PluralText.Resolve(format, Localization.Current.CurrentLanguage, parameters);
            return string.Format(CultureInfo.InvariantCulture, format, parameters);
        }
        catch (FormatException e)
        {
            Log.Err("Quest description " + locDesc.Key + " does not fit its values: " + e.Message);
            return format;
        }
    }

    public bool CheckCompletion(float progress, float requiredAmount) => progress >= requiredAmount;

    /// <summary>10 x the whole number nearest to (multiplier x income / 10), halves to even, in single precision.</summary>
    public static float MoneyTarget(float dynamicMultToMatchIncome, float avgMatchIncome)
    {
        float tens = dynamicMultToMatchIncome * avgMatchIncome / 10f;
        if (!float.IsFinite(tens) || tens < 0f) tens = 0f;
        return 10f * MathF.Round(tens, MidpointRounding.ToEven);
    }
}
