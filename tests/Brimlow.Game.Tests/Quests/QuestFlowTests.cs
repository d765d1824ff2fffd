/*
 * Plays quests from progress to payment in the running game. Each test boots a host, seeds chosen
 * quests with the helpers of QuestPageTests, and then works through clicks or keys. Money and
 * fastspin rewards are paid at once, while an item reward is first stored in Quests.BufferItem,
 * then shown by a spinner, and leaves the buffer when the popup's take or sell button is pressed.
 * The last test carries such a waiting item through a quit and a second start by copying the save
 * folder.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Quests;
using static Brimlow.Game.Tests.Quests.QuestPageTests;

namespace Brimlow.Game.Tests.Quests;

/// <summary>Completing quests through play and collecting them by clicks, item rewards and their spinner.</summary>
[Collection(GameCollection.Name)]
public class QuestFlowTests
{
    private const string Cases = "Canvas/Pages/PageCases";
    private const string Preview = Cases + "/Body/CratePreview";

    [Fact]
    public void Opening_crates_completes_a_quest_that_is_claimed_by_a_click_and_replaced_by_another_kind_in_its_place()
    {
        using var game = Boot();
        var storage = StorageService.instance!;
        // The first quest stands at 3 of the 5 crates its template asks, so the two crates opened
        // below finish it exactly. The other five start at 0, so the tab mark can be put down to
        // this one quest.
        Seed(game,
            Q("quest_openanycases_easy", 3f, "reward_fastspins_2", 2f),
            Q("quest_craftcontracts_easy", 0f, "reward_fastspins_1", 1f),
            Q("quest_earnmoney_medium", 0f, "reward_money_x3", 75f, target: 50000f),
            Q("quest_matchesplay_medium", 0f, "reward_fastspins_3", 3f),
            Q("quest_matcheswin_epic", 0f, "reward_fastspins_5", 5f),
            Q("quest_matcheslose_legendary", 0f, "reward_fastspins_10", 10f));
        // Kept in a variable because claiming takes the quest out of Items, and the later checks
        // still need this very object.
        var quest = storage.Quests.Items[0];

        // open two crates by clicks, taking the first drop and selling the second
        game.Click("Canvas/Tabs/TabButtonCases");
        var cell = CrateShopUI.instance!.CommunityCells[0];
        game.Click(Cases + "/Body/CrateShopScroll/Content/RectCommunityCases/" + cell.Node.Name);
        game.RunFrames(20);
        var spinner = CratePreviewDescPanel.instance!.dropSpinner!;
        foreach (var button in new[] { "ButtonTake", "ButtonSell" })
        {
            // Sets the balance to exactly the price before each opening, so neither the player's
            // starting money nor the outcome of the first drop decides whether the second crate
            // can be bought.
            storage.Player.SetMoney(cell.CrateScriptable!.Price);
            game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrate");
            // Waits for the spinner instead of a fixed time, with 540 frames as the limit; the
            // drop popup is clicked only after the spin has ended.
            Assert.True(game.RunUntil(() => !spinner.IsSpinning(), 60 * 9));
            game.Click(Cases + "/DropLootPopup/Panel/" + button);
            game.RunFrames(30);
        }
        Assert.Equal(5f, quest.Progress);
        Assert.True(game.Find(Tab + "/NotifyMark").ActiveSelf);

        game.Click(Tab);
        game.RunFrames(30);
        Assert.Equal("5 / 5", game.Text(Card("QuestOpenAnyCases") + "/Body/ProgressBar/Count"));
        Assert.Equal("CLAIM", game.Text(RewardButton("QuestOpenAnyCases") + "/Caption"));
        int spins = storage.Player.Fastspins;
        game.Click(RewardButton("QuestOpenAnyCases"));
        // Checked with no frames run after the click: the payment, the statistics and the removal
        // from Items belong to the claim itself and do not wait for the card to fade.
        Assert.Equal(spins + 2, storage.Player.Fastspins);
        Assert.Equal(1, storage.Statistics.QuestsCompleted);
        Assert.DoesNotContain(quest, storage.Quests.Items);
        // a second click while the card fades pays nothing
        game.Get<QuestItemUI>(Card("QuestOpenAnyCases")).Complete();
        Assert.Equal(spins + 2, storage.Player.Fastspins);

        // After the fade the old card is gone and the list is back at six. The new quest took the
        // first slot of the list, so it is also the first card: it has the same difficulty, Easy,
        // but a kind that none of the other five has.
        game.RunFrames(40);
        Assert.Null(game.TryFind(Card("QuestOpenAnyCases")));
        Assert.Equal(6, storage.Quests.Items.Count);
        var cards = QuestsUI.instance!.CardsInOrder();
        Assert.Equal(6, cards.Count);
        var added = cards[0].Quest!;
        Assert.Equal(QuestDifficulty.Easy, added.Proto()!.difficulty);
        Assert.Equal(6, storage.Quests.Items.Select(q => q.Proto()!.GetType()).Distinct().Count());
        Assert.IsNotType<QuestOpenAnyCases>(added.Proto());
        Assert.True(game.IsVisible(cards[0].Node));
        // The finished quest has been collected and no other one is complete, so the mark goes
        // out.
        Assert.False(game.Find(Tab + "/NotifyMark").ActiveSelf);
        game.AssertNoExceptions();
    }

    [Fact]
    public void An_item_reward_spins_on_the_quests_page_rests_only_item_reward_buttons_and_is_offered_in_the_popup()
    {
        using var game = Boot();
        var storage = StorageService.instance!;
        // Two finished quests (crates 5 of 5, matches 12 of 5) stand beside unfinished ones, and
        // the rewards mix fastspins, money and items, so the button checks below cover both reward
        // types in both states.
        Seed(game,
            Q("quest_openanycases_easy", 5f, "reward_fastspins_2", 2f),
            Q("quest_craftcontracts_easy", 0f, "reward_fastspins_1", 1f),
            Q("quest_earnmoney_medium", 0f, "reward_gun_mythical", 1f, target: 50000f),
            Q("quest_matchesplay_medium", 12f, "reward_gun_mythical", 1f, target: 5f),
            Q("quest_matcheswin_epic", 0f, "reward_money_x6", 150f),
            Q("quest_matcheslose_legendary", 0f, "reward_gun_unusual", 1f));
        game.Click(Tab);
        game.RunFrames(30);

        game.Click(RewardButton("QuestMatchesPlay"));
        var popups = PopupManagerQuests.instance!;
        Assert.True(popups.spinner!.IsSpinning());
        // The item is already chosen and stored when the spin begins; the spinner merely leads up
        // to it. That is why this same object can be compared with the strip and with the
        // inventory afterwards.
        var pending = storage.Quests.BufferItem;
        Assert.NotNull(pending);
        var proto = pending.Proto();
        Assert.Equal("mythical", proto.rarity.name);
        Assert.True(proto.basePrice >= Config.MIN_PRICE_REWARD_GUN);
        game.RunFrames(3);
        // The item rewards are blocked even on unfinished quests, while money and fastspin buttons
        // stay usable whether their quest is finished or not.
        Assert.False(game.Get<ButtonQuestReward>(RewardButton("QuestEarnMoney")).Interactable);
        Assert.False(game.Get<ButtonQuestReward>(RewardButton("QuestMatchesLose")).Interactable);
        Assert.True(game.Get<ButtonQuestReward>(RewardButton("QuestMatchesWin")).Interactable);
        Assert.True(game.Get<ButtonQuestReward>(RewardButton("QuestOpenAnyCases")).Interactable);
        Assert.True(game.IsVisible(Page + "/Body/QuestSpinner/Bottom/Window"));

        Assert.True(game.RunUntil(() => !popups.spinner.IsSpinning(), 60 * 9));
        // The index gunsInLine is where the strip comes to rest, so the item there must be the
        // stored one.
        Assert.Equal(pending.ProtoName, popups.spinner.StripItems[popups.spinner.gunsInLine].name);
        Assert.True(popups.spinner.StripItems.All(i => i.rarity.name == "mythical" && i.basePrice >= 15f));
        game.RunFrames(30);
        Assert.True(game.IsVisible(Popup + "/Panel"));
        Assert.True(game.Get<ButtonQuestReward>(RewardButton("QuestEarnMoney")).Interactable);
        int items = storage.Inventory.Items.Count;
        float exp = storage.Player.Exp;
        game.Click(Popup + "/Panel/ButtonTake");
        game.RunFrames(30);
        Assert.Equal(items + 1, storage.Inventory.Items.Count);
        // The same Guid shows that the stored item itself was moved to the end of the inventory,
        // not a newly rolled one. Taking it gives no experience.
        Assert.Equal(pending.Guid, storage.Inventory.Items[^1].Guid);
        Assert.Equal(exp, storage.Player.Exp);
        Assert.Null(storage.Quests.BufferItem);
        Assert.False(game.IsVisible(Popup + "/Panel"));
        Assert.False(game.IsVisible(Page + "/Body/QuestSpinner/Bottom/Window"));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// While an item reward spins, the money and fastspin rewards of the other cards stay usable, by the pointer and
    /// by the keyboard; the keys stay on the page (Tab and Enter on the top panel opened the video offer over the
    /// coming drop), and the item rewards wait.
    /// </summary>
    [Fact]
    public void While_an_item_reward_spins_money_rewards_stay_usable_and_the_keys_stay_on_the_page()
    {
        using var game = Boot();
        var storage = StorageService.instance!;
        // All three quests are finished, so each button would pay if pressed; the spin alone
        // decides which of them has to wait.
        Seed(game,
            Q("quest_matchesplay_medium", 12f, "reward_gun_mythical", 1f, target: 5f),
            Q("quest_matcheswin_epic", 150f, "reward_money_x6", 150f, target: 1f),
            Q("quest_openanycases_easy", 5f, "reward_fastspins_2", 2f));
        game.Click(Tab);
        game.RunFrames(30);
        var input = game.Input;
        input.FocusOn(game.Find(RewardButton("QuestMatchesPlay")));
        game.PressKey(Key.Enter);
        var popups = PopupManagerQuests.instance!;
        Assert.True(popups.spinner!.IsSpinning());
        game.RunFrames(20);
        var body = game.Find(Page + "/Body");
        float money = storage.Player.Money;
        // Tab is pressed often enough to run past the three cards, which is where focus could slip
        // out of the page body. Having no focus at all is allowed.
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Down, Key.Tab })
        {
            game.PressKey(key);
            Assert.True(input.Focused == null || input.Focused.IsSelfOrDescendantOf(body),
                $"{key} during the spin put the focus on {input.Focused?.Path}");
        }
        Assert.False(game.IsVisible("Canvas/PopupLayer/PopupWatchAds"));
        // the money reward by the keyboard, the fastspins by a click, both during the spin
        input.FocusOn(game.Find(RewardButton("QuestMatchesWin")));
        game.PressKey(Key.Enter);
        Assert.True(storage.Player.Money > money, "the money reward was not paid during the spin");
        int spins = storage.Player.Fastspins;
        game.Click(RewardButton("QuestOpenAnyCases"));
        Assert.Equal(spins + 2, storage.Player.Fastspins);
        // Still spinning here, so both payments above did happen during the spin and not after it.
        Assert.True(popups.spinner.IsSpinning());

        Assert.True(game.RunUntil(() => !popups.spinner.IsSpinning(), 60 * 9));
        game.RunFrames(30);
        Assert.True(game.IsVisible(Popup + "/Panel"));
        Assert.False(game.IsVisible("Canvas/PopupLayer/PopupWatchAds"));
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_reward_item_left_at_quit_is_offered_again_at_start_without_a_spin()
    {
        // The save is copied to a folder of its own, with a fresh Guid in the name, so that it
        // outlasts the first host and can be handed to the second.
        string saved = Path.Combine(Path.GetTempPath(), "brimlow-quests-" + Guid.NewGuid().ToString("N"));
        InventoryItem pending;
        using (var game = Boot())
        {
            Seed(game,
                Q("quest_openanycases_easy", 5f, "reward_gun_legendary", 1f),
                Q("quest_craftcontracts_easy", 0f, "reward_fastspins_1", 1f),
                Q("quest_earnmoney_medium", 0f, "reward_money_x3", 75f, target: 50000f),
                Q("quest_matchesplay_medium", 0f, "reward_fastspins_3", 3f),
                Q("quest_matcheswin_epic", 0f, "reward_fastspins_5", 5f),
                Q("quest_matcheslose_legendary", 0f, "reward_fastspins_10", 10f));
            game.Click(Tab);
            game.RunFrames(30);
            game.Click(RewardButton("QuestOpenAnyCases"));
            // Cloned so that the expected item stays as it is now, whatever the first host does
            // with its own object while it shuts down.
            pending = StorageService.instance!.Quests.BufferItem!.Clone();
            game.RunSeconds(1);
            // Quits with neither take nor sell pressed, so the item is still in the buffer when
            // the game saves.
            game.Host.Quit();
            game.RunFrames(2);
            // The save may still be running after the quit, and copying the folder before it ends
            // could pick up incomplete files.
            PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
            CopyDir(GamePaths.SaveFolder, saved);
        }
        try
        {
            // The saved files are put in place by the configure callback, before the game loads
            // its storage.
            using var game = Boot(g => CopyDir(saved, GamePaths.SaveFolder));
            var storage = StorageService.instance!;
            // The loaded item is a different object from the clone, so this compares content. The
            // quest was counted before the quit and is not counted again by the second start.
            Assert.Equal(pending, storage.Quests.BufferItem);
            Assert.Equal(1, storage.Statistics.QuestsCompleted);
            var popup = game.Get<DropLootPopup>(Popup);
            Assert.True(popup.IsVisible());
            // No drop sound and no spin: the popup comes back directly with the waiting item.
            Assert.Null(popup.LastDropSound);
            Assert.False(PopupManagerQuests.instance!.spinner!.IsSpinning());
            // None of the seeded quests left over is finished, so the mark stands for the item
            // that waits to be collected.
            Assert.True(game.Find(Tab + "/NotifyMark").ActiveSelf);
            game.Click(Tab);
            game.RunFrames(30);
            float money = storage.Player.Money;
            game.Click(Popup + "/Panel/ButtonSell");
            game.RunFrames(30);
            // Selling pays the item's own price, and the item never enters the inventory.
            Assert.Equal(money + pending.Price(), storage.Player.Money, 2);
            Assert.Null(storage.Quests.BufferItem);
            Assert.Empty(storage.Inventory.Items);
            game.AssertNoExceptions();
        }
        finally
        {
            Directory.Delete(saved, true);
        }
    }

    /// <summary>
    /// Copies the files directly inside the folder, overwriting those of the same name; subfolders
    /// are left out. The target folder is created when it does not exist.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
