using Brimlow.Engine.UI;
using Brimlow.Scene;
using Brimlow.UI;

namespace Brimlow.Quests;

/// <summary>
/// The quests page: the list of quest cards (the quest manager <see cref="QuestsUI"/> lives on it), the page's own
/// spinner and drop popup for item rewards, and the mark on the quests tab.
/// </summary>
public sealed class QuestsFeature : IGameFeature
{
    public void Build(SceneSlots ctx)
    {
        var page = ctx.Page(PageId.Quests);
        var pageNode = page.Node;
        var body = ctx.PageBody(PageId.Quests);

        // the list
        var sv = UiKit.ScrollColumn(body, nameof(QuestsUI), 24, 6, 24, 6, 14, new RectOffset(0, 0, 6, 20));
        sv.Movement = ScrollView.MovementType.Clamped;
        var content = sv.Content!;
        var chest = body.CreateChild("QuestCardPool");
        chest.SetActive(false);

        var manager = sv.Node.AddComponent<QuestsUI>();
        manager.cardContainer = content;
        manager.poolChest = chest;
        manager.cardTemplate = QuestCardView.Build;
        QuestsLandscape.Build(sv);

        // item rewards: the page's spinner and drop popup
        var spinnerRoot = QuestSpinnerView.Build(body, page, out var spinner);
        var popup = DropPopupView.Build(pageNode);
        var popups = pageNode.AddComponent<PopupManagerQuests>();
        popups.spinner = spinner;
        popups.dropLootPopup = popup;
        popups.spinnerStateAnimator = spinnerRoot;

        // the tab mark: a quest to collect, or a reward item waiting in the popup
        QuestsTabMarkView.Build(ctx.Tab(PageId.Quests));
    }
}
