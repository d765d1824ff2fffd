using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.UI;

namespace Brimlow.Quests;

/// <summary>Takes the player to the page where the quest is advanced.</summary>
public sealed class ButtonQuestTargetRedirector : Behaviour
{
    /// <summary>The visible shortcut button, shown only while the quest is unfinished and has somewhere to go (optional).</summary>
    public Node? goButton;

    private Quest? _quest;

    public void Init(Quest quest)
    {
        Unbind();
        _quest = quest;
        quest.OnProgressChanged += Redraw;
        Redraw(quest.Progress, quest.AmountToGo);
    }

    public void Unbind()
    {
        if (_quest != null) _quest.OnProgressChanged -= Redraw;
        _quest = null;
    }

    private void Redraw(float progress, float amountToGo) => goButton?.SetActive(progress < amountToGo && HasTarget(_quest?.TryProto()));

    public static bool HasTarget(QuestBase? template) => template is QuestOpenCertainCase or QuestDropGun or QuestOpenAnyCases
        or QuestCraftContracts or QuestMatchesDraw or QuestMatchesWin or QuestMatchesLose or QuestMatchesPlay;

    /// <summary>True while the quest is unfinished and its kind has a page to go to.</summary>
    public bool CanNavigate => _quest != null && !_quest.IsCompleted && HasTarget(_quest.TryProto());

    public void NavigateToTarget()
    {
        var quest = _quest;
        if (quest == null || quest.IsCompleted) return;
        var nav = PageNavigator.instance;
        if (nav == null) return;
        switch (quest.Proto())
        {
            case QuestOpenCertainCase or QuestDropGun:
                nav.GoToCertainCase(quest.TargetCaseProtoName);
                break;
            case QuestOpenAnyCases:
                nav.GoToAllCases();
                break;
            case QuestCraftContracts:
                nav.GoToContracts();
                break;
            case QuestMatchesDraw or QuestMatchesWin or QuestMatchesLose or QuestMatchesPlay:
                nav.GoToMatches();
                break;
        }
    }
}
