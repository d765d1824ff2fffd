using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// A shown popup holds the keyboard and gamepad focus: Tab, Shift+Tab, arrows, D-pad and stick stay among its own
/// controls, even where the pointer could still reach something beside it (a page's drop popup leaves the top panel
/// and the tab bar uncovered), and the focus goes back to where it was when the popup closes.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ModalFocusTests
{
    private const string Tabs = "Canvas/Tabs/";

    /// <summary>Each popup, the tab of the page it is shown over, and whether the tab keys still switch pages
    /// behind it (they do where the pointer reaches the tab bar too: a page's drop popup waits there, marked on its tab).</summary>
    public static TheoryData<string, string, bool> Popups() => new()
    {
        { "Canvas/Pages/PageCases/DropLootPopup", "TabButtonCases", true },
        { "Canvas/Pages/PageQuests/DropLootPopup", "TabButtonQuests", true },
        { "Canvas/Pages/PageContracts/DropLootPopup", "TabButtonContracts", true },
        { "Canvas/PopupLayer/CloudSavePopup", "TabButtonSettings", false },
        { "Canvas/PopupLayer/PopupWatchAds", "TabButtonCases", false },
        { "Canvas/PopupLayer/PopupSelectLang", "TabButtonSettings", false },
        { "Canvas/PopupLayer/StoreReviewSheet", "TabButtonInventory", false },
        { "Canvas/PopupLayer/ConsentFormView", "TabButtonCases", false },
        { "Canvas/DevPanel", "TabButtonTeam", false },
    };

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static void Show(GameTestHost game, string path)
    {
        var popup = game.Get<PopupBase>(path);
        if (popup is DropLootPopup drop)
        {
            var record = AssetStorage.instance!.ItemsSkinned.Values.First();
            drop.ShowPopup(new InventoryItem { ProtoName = record.name, Quality = 0.2f, Guid = Guid.NewGuid().ToString() }, 0f, null, withSound: false);
        }
        else popup.Appear();
        game.RunSeconds(0.6);
    }

    private static void Pad(GameTestHost game, GamepadButtons buttons, Vector2 stick = default)
    {
        game.Input.State.Gamepad = new GamepadInput(true, buttons, stick, Vector2.Zero);
        game.RunFrames(1);
        game.Input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, Vector2.Zero, Vector2.Zero);
        game.RunFrames(1);
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void Tab_arrows_and_the_pad_stay_inside_the_popup_and_the_focus_comes_back_when_it_closes(string path, string tab, bool tabKeysSwitch)
    {
        using var game = new GameTestHost();
        game.Input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, Vector2.Zero, Vector2.Zero);
        game.RunFrames(1);
        game.Click(Tabs + tab);
        game.RunSeconds(0.5);
        var page = PageNavigator.instance!.ActivePage;
        // the keyboard in use on the page: the focus one step past where the first key put it
        game.PressKey(Key.Tab);
        game.PressKey(Key.Tab);
        var before = game.Input.Focused!;
        Assert.True(game.Input.FocusVisible);

        var root = game.Find(path);
        Show(game, path);
        Assert.Same(root, game.Input.ActiveModalScope);
        var inside = game.Input.FocusableControls().Select(s => s.Node).ToList();
        Assert.NotEmpty(inside);
        Assert.All(inside, n => Assert.True(IsUnder(n, root), n.Path + " is outside " + path));

        // Tab and Shift+Tab cycle through every control of the popup and nothing else
        var visited = new HashSet<Node>();
        foreach (var mods in new[] { KeyModifiers.None, KeyModifiers.Shift })
            for (int i = 0; i <= inside.Count + 1; i++)
            {
                game.PressKey(Key.Tab, mods);
                var f = game.Input.Focused;
                Assert.True(f != null && IsUnder(f, root), $"Tab went to {f?.Path ?? "nothing"} behind {path}");
                visited.Add(f!);
            }
        Assert.Equal(inside.ToHashSet(), visited);

        // arrows, D-pad and stick likewise
        foreach (var key in new[] { Key.Up, Key.Up, Key.Up, Key.Left, Key.Left, Key.Down, Key.Right, Key.Right, Key.Down, Key.Down, Key.Down })
        {
            game.PressKey(key);
            Assert.True(IsUnder(game.Input.Focused!, root), $"{key} went to {game.Input.Focused!.Path}");
        }
        foreach (var (b, s) in new[] { (GamepadButtons.DPadUp, Vector2.Zero), (GamepadButtons.DPadUp, Vector2.Zero), (GamepadButtons.None, new Vector2(1, 0)),
                     (GamepadButtons.None, new Vector2(-1, 0)), (GamepadButtons.DPadDown, Vector2.Zero), (GamepadButtons.None, new Vector2(0, -1)) })
        {
            Pad(game, b, s);
            Assert.True(IsUnder(game.Input.Focused!, root), $"the pad went to {game.Input.Focused!.Path}");
        }

        // the tab keys switch pages behind the popup only where the pointer reaches the tab bar too
        game.PressKey(Key.E);
        game.RunSeconds(0.5);
        Assert.Equal(tabKeysSwitch, !ReferenceEquals(page, PageNavigator.instance!.ActivePage));
        if (tabKeysSwitch)
        {
            // the popup waits on its page: the page shown now is in reach, and back on the popup's page the focus is in it again
            Assert.Null(game.Input.ActiveModalScope);
            game.PressKey(Key.Q);
            game.RunSeconds(0.5);
            Assert.Same(page, PageNavigator.instance!.ActivePage);
            game.PressKey(Key.Tab);
            Assert.True(IsUnder(game.Input.Focused!, root));
        }

        game.Get<PopupBase>(path).Disappear();
        game.RunSeconds(1);
        Assert.Null(game.Input.ActiveModalScope);
        Assert.Same(before, game.Input.Focused);
        Assert.True(game.Input.FocusVisible);
        game.AssertNoExceptions();
    }
}
