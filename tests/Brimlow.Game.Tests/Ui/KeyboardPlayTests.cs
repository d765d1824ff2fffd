using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;
using Brimlow.UI;
using static Brimlow.Game.Tests.Quests.QuestPageTests;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// The whole game with the keyboard alone: no pointer event from boot to the end. Tab walks the reachable
/// controls, Enter presses, Q/E switch tabs, Esc backs out; the real input pipeline carries every key.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class KeyboardPlayTests
{
    private const string Cases = "Canvas/Pages/PageCases";
    private const string Preview = Cases + "/Body/CratePreview";

    /// <summary>Presses Tab until the focus is on the node (or inside it), failing with what was reachable.</summary>
    private static void TabTo(GameTestHost game, Node target, int max = 300)
    {
        for (int i = 0; i < max; i++)
        {
            if (game.Input.FocusVisible && game.Input.Focused is { } f && IsUnder(f, target)) return;
            game.PressKey(Key.Tab);
        }
        throw new InvalidOperationException($"Tab never reached {target.Path}; reachable: "
            + string.Join(", ", game.Input.FocusableControls().Select(s => s.Node.Path)));
    }

    private static void Press(GameTestHost game, Node target)
    {
        TabTo(game, target);
        game.PressKey(Key.Enter);
    }

    private static void Press(GameTestHost game, string path) => Press(game, game.Find(path));

    private static void ShowPage(GameTestHost game, Func<PageNavigator, Page> page)
    {
        var nav = PageNavigator.instance!;
        for (int i = 0; i < 8 && nav.ActivePage != page(nav); i++) game.PressKey(Key.E);
        Assert.Same(page(nav), nav.ActivePage);
        game.RunFrames(30);
    }

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static InventoryItem Owned(ItemSkinned skin, float quality) =>
        new() { ProtoName = skin.name, Quality = quality, Grade = InventoryItem.Types.GradeTag.Usual, Guid = Guid.NewGuid().ToString("D") };

    [Fact]
    public void A_new_player_plays_every_part_of_the_game_with_the_keyboard_alone()
    {
        var language = Localization.Current; // the language picked at the end is put back for the other tests
        try { PlayEverything(); }
        finally { Localization.Current = language; }
    }

    private static void PlayEverything()
    {
        // a language of this game's own, so the one picked at the end stays here
        using var game = Boot(g => Localization.Current = Localization.Load(Localization.ContentFolder, Path.Combine(g.DataFolder, Localization.PREFERENCE_FILE)));
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        Seed(game, Q("quest_openanycases_easy", 4f, "reward_fastspins_2", 2f),
            Q("quest_craftcontracts_easy", 0f, "reward_fastspins_1", 1f),
            Q("quest_earnmoney_medium", 0f, "reward_money_x3", 75f, target: 50000f),
            Q("quest_matchesplay_medium", 0f, "reward_fastspins_3", 3f),
            Q("quest_matcheswin_epic", 0f, "reward_fastspins_5", 5f),
            Q("quest_matcheslose_legendary", 0f, "reward_fastspins_10", 10f));
        Assert.False(game.Input.FocusVisible); // no ring until the first key

        // ---- a crate: pick it, open it, take the drop, back to the shop with Esc
        var cell = CrateShopUI.instance!.CommunityCells[0];
        Press(game, cell.Node);
        game.RunFrames(20);
        Assert.True(game.IsVisible(Preview));
        storage.Player.SetMoney(cell.CrateScriptable!.Price + 300f);
        Press(game, Preview + "/CrateButtonsBlock/ButtonOpenCrate");
        var spinner = CratePreviewDescPanel.instance!.dropSpinner!;
        Assert.True(spinner.IsSpinning());
        Assert.True(game.RunUntil(() => !spinner.IsSpinning(), 60 * 9), "the spin did not end");
        game.RunFrames(30);
        var drop = storage.Market.BufferItem!;
        // (a top drop's show takes the first Enter; the player waits for it here)
        var show = game.Get<DropLootPopup>("Canvas/Pages/PageCases/DropLootPopup").celebration!;
        Assert.True(game.RunUntil(() => !show.IsPlaying, 60 * 4));
        game.PressKey(Key.Enter); // Take is the popup's default button: no Tab needed
        game.RunFrames(30);
        Assert.Contains(storage.Inventory.Items, i => i.Guid == drop.Guid);
        Assert.Equal(5f, storage.Quests.Items[0].Progress);
        game.PressKey(Key.Escape);
        game.RunFrames(30);
        Assert.False(game.IsVisible(Preview));

        // ---- sell the drop from the inventory
        ShowPage(game, n => n.pageInventory);
        var inventory = InventoryUI.instance!;
        var view = inventory.ViewOf(inventory.VisibleCells.First(c => c.Item.Guid == drop.Guid))!;
        Press(game, view.Node);
        Assert.Equal(drop.Guid, OverviewPanel.instance!.Item!.Guid);
        float money = storage.Player.Money;
        Press(game, "Canvas/Pages/PageInventory/Body/OverviewPanel/ButtonSell");
        if (OverviewPanel.instance.Confirming != null) game.PressKey(Key.Enter); // a mythical or rarer drop asks once
        Assert.DoesNotContain(storage.Inventory.Items, i => i.Guid == drop.Guid);
        Assert.True(storage.Player.Money > money);

        // ---- sign a contract of ten items of one tier, take its result
        var source = catalogue.Collections.Values.Where(c => c.GetType() == typeof(CollectionUsual))
            .SelectMany(c => c.items.Where(i => i.hasContracts && i.rarity.nextRarity != null && c.items.Any(n => n.rarity.name == i.rarity.nextRarity!.name)))
            .First();
        for (int k = 0; k < 10; k++) storage.Inventory.AddItem(Owned(source, 0.05f + 0.05f * k));
        ShowPage(game, n => n.pageContracts);
        var contracts = InventoryContracts.instance!;
        for (int k = 0; k < 10; k++)
        {
            var listed = contracts.ListedCells.First(c => c.Item.ProtoName == source.name);
            Press(game, contracts.ViewOf(listed)!.Node);
        }
        Assert.Equal(10, contracts.itemsForMix.Count);
        Press(game, "Canvas/Pages/PageContracts/Body/InventoryContracts/MixPanel/ButtonMixContract");
        var result = storage.Contracts.BufferItem;
        Assert.NotNull(result);
        game.RunFrames(30);
        Press(game, "Canvas/Pages/PageContracts/DropLootPopup/Panel/ButtonTake");
        game.RunFrames(30);
        Assert.Contains(result, storage.Inventory.Items);

        // ---- hire a gangster and play a match
        const string team = "Canvas/Pages/PageTeam/Body";
        storage.Player.SetMoney(300f);
        ShowPage(game, n => n.pageTeam);
        Press(game, team + "/TeamMembersManager/TeamMemberUI1");
        Press(game, team + "/GangsterInfo/AvailableToHireGroup/ButtonHire");
        Assert.True(storage.Team.Members[1].Hired);
        Press(game, team + "/MatchArea/MatchStateIdle/ButtonFindMatch");
        Assert.NotNull(storage.Team.LastMatchInfo);
        const string claim = team + "/MatchArea/MatchStatePlaying/MatchStateFinished/ClaimGroup";
        Assert.True(game.RunUntil(() => game.IsVisible(claim), maxFrames: 60 * 30));
        game.RunSeconds(0.5);
        Press(game, claim + "/ButtonTakeMatchMoney");
        Assert.Null(storage.Team.LastMatchInfo);

        // ---- the quest the crate completed: claim it
        ShowPage(game, n => n.pageQuests);
        int spins = storage.Player.Fastspins;
        Press(game, RewardButton("QuestOpenAnyCases"));
        Assert.Equal(spins + 2, storage.Player.Fastspins);

        // ---- the language, through the popup
        ShowPage(game, n => n.pageSettings);
        Press(game, "Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionGeneral/Rows/ButtonSelectLanguage");
        game.RunSeconds(0.3);
        var entries = game.Find("Canvas/PopupLayer/PopupSelectLang/Panel/LangContainer").Children;
        Press(game, entries[1]);
        game.RunFrames(2);
        Assert.Equal("de", Localization.Current.CurrentLanguage);

        // the pointer never moved nor pressed
        Assert.Equal(Vector2.Zero, game.Input.State.PointerPosition);
        Assert.False(game.Input.State.LeftButtonDown);
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void In_a_wide_window_the_team_page_reads_cards_info_match_then_rail_and_arrows_cross_to_the_rail_only_sideways(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        const string team = "Canvas/Pages/PageTeam/Body";
        StorageService.instance!.Inventory.AddItem(Owned(AssetStorage.instance!.ItemsSkinned.Values.First(s => s.item_model.type.name == "rifle"), 0.2f));
        ShowPage(game, n => n.pageTeam);

        // one lap of Tab from the first card, by area
        static string Area(Node n) => n.Path.StartsWith("Canvas/Tabs/", StringComparison.Ordinal) ? "rail"
            : n.Path.StartsWith(team + "/TeamMembersManager/", StringComparison.Ordinal) ? "cards"
            : n.Path.StartsWith(team + "/GangsterInfo/", StringComparison.Ordinal) ? "info"
            : n.Path.StartsWith(team + "/MatchArea/", StringComparison.Ordinal) ? "match"
            : n.Path.StartsWith(team + "/TeamInventory/", StringComparison.Ordinal) ? "picker" : "other";
        List<Node> Lap()
        {
            var first = game.Find(team + "/TeamMembersManager/TeamMemberUI0");
            game.Input.FocusOn(first);
            var lap = new List<Node> { first };
            for (int i = 0; i < 60; i++)
            {
                game.PressKey(Key.Tab);
                if (ReferenceEquals(game.Input.Focused, first)) return lap;
                lap.Add(game.Input.Focused!);
            }
            throw new InvalidOperationException("Tab never came back to the first card: " + string.Join(", ", lap.Select(n => n.Path)));
        }
        static List<string> Runs(IEnumerable<Node> lap)
        {
            var runs = new List<string>();
            foreach (var n in lap)
                if (runs.Count == 0 || runs[^1] != Area(n)) runs.Add(Area(n));
            return runs;
        }
        var lap = Lap();
        // each area once, in order (the top panel's controls come round before the cards)
        Assert.Equal(["cards", "info", "match", "rail", "other"], Runs(lap));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "TeamMemberUI" + i), lap.Where(n => Area(n) == "cards").Select(n => n.Name));
        var slots = lap.Where(n => Area(n) == "info").Select(n => n.WorldRect.X).ToList();
        Assert.Equal(slots.OrderBy(x => x), slots);

        // with the picker open it takes the match area's place
        Press(game, team + "/GangsterInfo/Slots/InventorySlotRifle");
        game.RunSeconds(0.5);
        Assert.Equal(["cards", "info", "picker", "rail", "other"], Runs(Lap()));
        game.PressKey(Key.Escape);
        game.RunSeconds(0.5);

        string After(string start, params Key[] keys)
        {
            game.Input.FocusOn(game.Find(start));
            foreach (var k in keys) game.PressKey(k);
            return game.Input.Focused!.Path;
        }
        // Left from the leftmost card (and slot) reaches the rail, Right from the rail comes back to the page
        Assert.StartsWith("Canvas/Tabs/TabButton", After(team + "/TeamMembersManager/TeamMemberUI0", Key.Left));
        Assert.StartsWith("Canvas/Tabs/TabButton", After(team + "/GangsterInfo/Slots/InventorySlotKnife", Key.Left));
        Assert.Equal(team + "/TeamMembersManager/TeamMemberUI0", After("Canvas/Tabs/TabButtonTeam", Key.Right));
        Assert.StartsWith(team + "/", After("Canvas/Tabs/TabButtonSettings", Key.Right));
        // along the row, down to the slots, up again; Down from the slots goes to the match buttons, not the rail
        Assert.Equal(team + "/TeamMembersManager/TeamMemberUI1", After(team + "/TeamMembersManager/TeamMemberUI0", Key.Right));
        Assert.StartsWith(team + "/GangsterInfo/Slots/", After(team + "/TeamMembersManager/TeamMemberUI0", Key.Down));
        Assert.StartsWith(team + "/TeamMembersManager/", After(team + "/GangsterInfo/Slots/InventorySlotKnife", Key.Up));
        Assert.StartsWith(team + "/MatchArea/", After(team + "/GangsterInfo/Slots/InventorySlotKnife", Key.Down));
        Assert.DoesNotContain("Canvas/Tabs/", After(team + "/TeamMembersManager/TeamMemberUI0", Key.Up));
        game.AssertNoExceptions();
    }
}
