/*
 * Replaces the template's fixed amount with one scaled to income: 0.5 x 1234 gives 620.
 */
using Brimlow.Quests;

namespace Brimlow.Catalogue;

public partial class QuestSpendMoney
{
    public override Quest? GenerateQuest(QuestWorld world)
    {
        var quest = base.GenerateQuest(world);
        if (quest != null) quest.AmountToGo = MoneyTarget(dynamicMultToMatchIncome, world.AvgMatchIncome());
        return quest;
    }
}
