using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// On every page, a focused control that goes away (removed, disabled, or its list scrolled past it) hands the focus
/// to another control of the same page that the player can see: never to the top panel, the tab bar or nothing.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FocusKeptTests
{
    public enum Loss { Removed, Disabled, ScrolledAway }

    public static TheoryData<string, Loss> Cases()
    {
        var data = new TheoryData<string, Loss>();
        foreach (var page in new[] { "Cases", "Inventory", "Contracts", "Team", "Quests", "Settings" })
            foreach (var loss in Enum.GetValues<Loss>())
                data.Add(page, loss);
        return data;
    }

    private static ScrollView? ListOf(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { Content: { } c } sv && n.IsSelfOrDescendantOf(c)) return sv;
        return null;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_focus_moves_to_a_visible_control_of_the_same_page(string pageName, Loss loss)
    {
        using var game = new GameTestHost();
        // enough items that the inventory and contract lists scroll
        var skins = AssetStorage.instance!.ItemsSkinned.Values.ToList();
        for (int i = 0; i < 40; i++)
            StorageService.instance!.Inventory.AddItem(new Brimlow.Schemas.InventoryItem { ProtoName = skins[i % skins.Count].name, Quality = 0.05f + 0.02f * i, Guid = Guid.NewGuid().ToString("D") });
        game.RunFrames(2);
        game.Click("Canvas/Tabs/TabButton" + pageName);
        game.RunSeconds(0.5);
        var page = game.Find("Canvas/Pages/Page" + pageName);
        var onPage = game.Input.FocusableControls().Where(c => c.Node.IsSelfOrDescendantOf(page)).ToList();
        Assert.True(onPage.Count >= 2, $"Page{pageName} offers {onPage.Count} controls");

        // the control to lose: for a scroll, the first row of the page's longest list; else the first control in view
        var screen = new RectF(0, 0, game.Host.ScreenWidth, game.Host.ScreenHeight);
        Selectable target;
        if (loss == Loss.ScrolledAway)
        {
            var listed = onPage.Where(c => ListOf(c.Node) is { } sv && sv.Content!.WorldRect.Height > sv.Viewport.WorldRect.Height * 1.5f).ToList();
            if (listed.Count == 0) return; // nothing on this page scrolls far enough to lose a row
            target = listed[0];
        }
        else target = onPage.First(c => c.Node.WorldRect.Intersect(screen) is { IsEmpty: false });
        game.Input.FocusOn(target.Node);
        game.RunFrames(2);
        Assert.Same(target.Node, game.Input.Focused);

        switch (loss)
        {
            case Loss.Removed: target.Node.SetActive(false); break;
            case Loss.Disabled: target.Interactable = false; break;
            case Loss.ScrolledAway:
                var sv = ListOf(target.Node)!;
                sv.ScrollBy(new System.Numerics.Vector2(0, 1e6f)); // to the end of the list, as the wheel would
                break;
        }
        game.RunFrames(3);

        var f = game.Input.Focused;
        Assert.True(f != null && !ReferenceEquals(f, target.Node), $"Page{pageName}, {loss}: the focus stayed on {f?.Path ?? "nothing"}");
        Assert.True(f!.IsSelfOrDescendantOf(page), $"Page{pageName}, {loss}: the focus went to {f.Path}");
        Assert.False(f.WorldRect.Intersect(screen).IsEmpty, $"Page{pageName}, {loss}: {f.Path} is off screen");
        Assert.True(game.Input.FocusVisible);
        game.AssertNoExceptions();
    }
}
