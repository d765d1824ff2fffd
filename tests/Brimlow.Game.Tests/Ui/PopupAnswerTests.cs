using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.UI.Settings;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// Every popup opens with its answer focused (the drop popup: Take; the free reward: Watch; the language popup: the
/// language in use; a question: its safe answer), so Enter right after it appears does what the player expects,
/// and Esc gives the safe answer (the drop popup keeps the item).
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PopupAnswerTests
{
    private const string Tabs = "Canvas/Tabs/";

    /// <summary>The popup, the page it is opened on, the control focused when it opens (null: the popup has no single
    /// answer and the focus stays off the page behind it).</summary>
    public static TheoryData<string, string, string?> Popups() => new()
    {
        { "Canvas/Pages/PageCases/DropLootPopup", "TabButtonCases", "Panel/ButtonTake" },
        { "Canvas/Pages/PageQuests/DropLootPopup", "TabButtonQuests", "Panel/ButtonTake" },
        { "Canvas/Pages/PageContracts/DropLootPopup", "TabButtonContracts", "Panel/ButtonTake" },
        { "Canvas/PopupLayer/PopupWatchAds", "TabButtonCases", "Panel/ButtonWatchAds" },
        { "Canvas/PopupLayer/ConsentFormView", "TabButtonCases", "Panel/ButtonNonPersonalized" },
        { "Canvas/PopupLayer/StoreReviewSheet", "TabButtonInventory", "Panel/ButtonLater" },
        { "Canvas/PopupLayer/PopupSelectLang", "TabButtonSettings", "current language" },
        { "Canvas/PopupLayer/CloudSavePopup", "TabButtonSettings", null },
    };

    private static InventoryItem Show(GameTestHost game, string path)
    {
        var popup = game.Get<PopupBase>(path);
        InventoryItem item = null!;
        if (popup is DropLootPopup drop)
        {
            var record = AssetStorage.instance!.ItemsSkinned.Values.First();
            item = new InventoryItem { ProtoName = record.name, Quality = 0.2f, Guid = Guid.NewGuid().ToString() };
            drop.ShowPopup(item, 0f, null, withSound: false);
        }
        else if (path.EndsWith("PopupSelectLang", StringComparison.Ordinal))
            game.Get<Button>("Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionGeneral/Rows/ButtonSelectLanguage").Press();
        else if (popup.GetComponent<StoreReviewSheet>() is { } review) review.ShowSheet(_ => { });
        else if (popup.GetComponent<ConsentFormView>() is { } consent) consent.ShowForm(ConsentStatus.Unknown, _ => { });
        else popup.Appear();
        game.RunSeconds(0.6);
        return item;
    }

    private static bool IsUnder(Node? n, Node ancestor) => n != null && n.IsSelfOrDescendantOf(ancestor);

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_popup_opens_with_its_answer_focused_and_Esc_gives_the_safe_answer(string path, string tab, string? answer)
    {
        foreach (bool keyboardInUse in new[] { true, false })
        {
            using var game = new GameTestHost();
            game.Click(Tabs + tab);
            game.RunSeconds(0.5);
            if (keyboardInUse) game.PressKey(Key.Tab);
            var root = game.Find(path);
            int itemsBefore = StorageService.instance!.Inventory.Items.Count;
            var item = Show(game, path);
            Assert.Same(root, game.Input.ActiveModalScope);

            var focused = game.Input.Focused;
            if (answer == null) Assert.True(focused == null || IsUnder(focused, root), $"{path}: the focus stayed on {focused?.Path}");
            else if (answer == "current language")
            {
                Assert.NotNull(focused);
                Assert.True(game.Input.Focused!.GetComponent<ButtonLang>() is { IsCurrent: true }, $"{path}: {focused!.Path} is not the language in use");
            }
            else Assert.Same(game.Find(path + "/" + answer), focused);
            // the ring shows on it only while the keyboard is in use
            Assert.Equal(keyboardInUse && answer != null, game.Input.FocusVisible);

            // Esc (or the pad's B) gives the safe answer and closes the popup
            game.PressKey(Key.Escape);
            game.RunSeconds(1);
            Assert.Null(game.Input.ActiveModalScope);
            Assert.False(game.Get<PopupBase>(path).IsVisible(), $"{path} is still shown after Esc");
            if (item != null)
            {
                Assert.Equal(itemsBefore + 1, StorageService.instance!.Inventory.Items.Count);
                Assert.Contains(StorageService.instance!.Inventory.Items, i => i.Guid == item.Guid);
            }
            game.AssertNoExceptions();
        }
    }

    [Fact]
    public void Enter_right_after_the_drop_popup_appears_takes_the_drop_without_a_Tab()
    {
        using var game = new GameTestHost();
        game.Click(Tabs + "TabButtonCases");
        game.RunSeconds(0.5);
        int before = StorageService.instance!.Inventory.Items.Count;
        var item = Show(game, "Canvas/Pages/PageCases/DropLootPopup");
        game.PressKey(Key.Enter);
        game.RunSeconds(1);
        Assert.Contains(StorageService.instance!.Inventory.Items, i => i.Guid == item.Guid);
        Assert.Equal(before + 1, StorageService.instance!.Inventory.Items.Count);
        game.AssertNoExceptions();
    }
}
