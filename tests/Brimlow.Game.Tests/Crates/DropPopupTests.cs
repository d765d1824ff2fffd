/*
 * Drives the popup that presents a dropped item, and checks its labels, picture, size and text
 * colours. Most tests start a GameTestHost, call ShowPopup with an InventoryItem built from a
 * catalogue record, run frames, and read the nodes by path; selling closes the popup. Item
 * pictures come from worker threads, so the tests poll with short sleeps and single frames until a
 * deadline. The star colour test needs no game at all, and the item name test works on a loot cell
 * that the nested helper puts into the running scene.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Crates;

[Collection(GameCollection.Name)]
public class DropPopupTests
{
    private const string Popup = "Canvas/Pages/PageCases/DropLootPopup";

    [Theory]
    [InlineData(InventoryItem.Types.GradeTag.Stattrak, true, false)]
    [InlineData(InventoryItem.Types.GradeTag.Souvenir, false, true)]
    [InlineData(InventoryItem.Types.GradeTag.Usual, false, false)]
    public void Grade_labels_badge_and_the_tab_mark(InventoryItem.Types.GradeTag grade, bool statTrak, bool souvenir)
    {
        using var game = new GameTestHost();
        var record = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.hasStatTrak);
        var item = new InventoryItem { ProtoName = record.name, Grade = grade, Quality = 0.1f, Guid = Guid.NewGuid().ToString() };
        var popup = game.Get<DropLootPopup>(Popup);
        var mark = game.Find("Canvas/Tabs/TabButtonCases/NotifyMark");
        // The mark has to be off beforehand, or finding it on later would say nothing about the
        // popup.
        Assert.False(mark.ActiveSelf);

        // Counts the calls and does not just set a flag, so a callback that runs twice is caught
        // as well.
        int closed = 0;
        popup.ShowPopup(item, 0f, () => closed++, withSound: false);
        game.RunFrames(10);
        Assert.Equal(statTrak, game.Find(Popup + "/Panel/LabelStatTrak").ActiveSelf);
        Assert.Equal(souvenir, game.Find(Popup + "/Panel/LabelSouvenir").ActiveSelf);
        // an item has one grade, so its label sits in the middle under the wear, never off to one side
        float middle = game.Find(Popup + "/Panel").WorldRect.Center.X;
        foreach (var label in new[] { "LabelStatTrak", "LabelSouvenir" })
            Assert.Equal(middle, game.Find(Popup + "/Panel/" + label).WorldRect.Center.X, 1f);
        Assert.Equal(grade, game.Get<GunSpecialGrade>(Popup + "/Panel/SpecialGrade").Grade);
        Assert.Equal(Translations.Translate("Quality/FactoryNew"), game.Text(Popup + "/Panel/Quality"));
        Assert.Equal(record.rarity.color, popup.GetDropColor());
        var icon = game.Get<Image>(Popup + "/Panel/DropIcon");
        // The picture is made on a worker thread: give it real time.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Sprite.Transparent stands in the icon until the real picture arrives, so the loop
        // compares by reference. A timeout is reported by the NotSame check after it.
        while (ReferenceEquals(icon.Sprite, Sprite.Transparent) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            game.RunFrames(1);
        }
        Assert.NotSame(Sprite.Transparent, icon.Sprite);
        Assert.True(mark.ActiveSelf);

        game.Click(Popup + "/Panel/ButtonSell");
        game.RunFrames(30);
        Assert.Equal(1, closed);
        Assert.False(mark.ActiveSelf);
        // The icon must go back to the transparent sprite on closing, because waits for the next
        // drop's picture take any other sprite as a sign that it has arrived.
        Assert.Same(Sprite.Transparent, game.Get<Image>(Popup + "/Panel/DropIcon").Sprite);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Two_copies_of_one_skin_show_their_own_wear_in_the_popup_and_the_inventory_overview()
    {
        using var game = new GameTestHost();
        var record = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.item_model.type.name == "rifle");
        var popup = game.Get<DropLootPopup>(Popup);
        var overview = game.Get<Brimlow.Inventory.OverviewPanel>("Canvas/Pages/PageInventory/Body/OverviewPanel");
        var seen = new List<Sprite>();
        foreach (float quality in new[] { 0.05f, 0.95f })
        {
            var item = new InventoryItem { ProtoName = record.name, Quality = quality, Guid = Guid.NewGuid().ToString() };
            popup.ShowPopup(item, 0f, null, withSound: false);
            var shown = WaitForPicture(game, game.Get<Image>(Popup + "/Panel/DropIcon"));
            Assert.Equal(CatalogueAssets.ItemIcon(record, quality), shown.Name);
            overview.SetItem(item);
            // Same and not Equal: popup and overview must show one sprite object, not two pictures
            // that look alike.
            Assert.Same(shown, WaitForPicture(game, game.Get<Image>("Canvas/Pages/PageInventory/Body/OverviewPanel/Stage/Icon")));
            seen.Add(shown);
            // Closing between the rounds clears the popup's icon. Otherwise the second wait could
            // return at once with the first item's picture.
            game.Click(Popup + "/Panel/ButtonSell");
            game.RunFrames(30);
        }
        // the new copy is the skin's own picture (shared with the crate lists); the scarred one differs in its pixels
        Assert.Equal(record.refIcon, seen[0].Name);
        Assert.Equal(record.refIcon + "@4", seen[1].Name);
        Assert.NotEqual(seen[0].Texture.Pixels, seen[1].Texture.Pixels);
        // Making the picture twice from one name must give the same bytes, so the wear marks may
        // not differ from run to run.
        Assert.Equal(CatalogueAssets.MakePicture(seen[1].Name).Rgba, CatalogueAssets.MakePicture(seen[1].Name).Rgba);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Polls until the icon holds a sprite whose name starts with the item prefix, then returns it.
    /// Each round sleeps 5 ms for the workers and runs one frame so that the game can take up a
    /// finished picture. After twenty seconds it stops waiting, and the assertion at the end
    /// decides.
    /// </summary>
    private static Sprite WaitForPicture(GameTestHost game, Image icon)
    {
        // pictures are made on worker threads: give them real time
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((ReferenceEquals(icon.Sprite, Sprite.Transparent) || icon.Sprite == null || !icon.Sprite.Name.StartsWith(CatalogueAssets.ITEM, StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            game.RunFrames(1);
        }
        Assert.StartsWith(CatalogueAssets.ITEM, icon.Sprite!.Name);
        return icon.Sprite;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_big_show_grows_the_popup_but_the_dimmed_area_stays_on_its_page(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        // The growth is tied to top drops, so the record is chosen with the same rule,
        // TierCue.IsTopDrop.
        var record = AssetStorage.instance!.ItemsSkinned.Values.First(TierCue.IsTopDrop);
        var item = new InventoryItem { ProtoName = record.name, Quality = 0.1f, Guid = Guid.NewGuid().ToString() };
        game.Get<DropLootPopup>(Popup).ShowPopup(item, 0f, null, withSound: false);
        game.RunSeconds(2);
        // Shows that the popup really is scaled; at a scale of 1 the comparison of the edges below
        // would be no test of the dimmed area.
        Assert.True(game.Find(Popup).LocalScale.X > 1.01f, "the top drop did not grow the popup");
        var page = game.Find("Canvas/Pages/PageCases").WorldRect;
        var dimmed = game.Find(Popup + "/Blocker").WorldRect;
        // All four edges are compared, each with less than one unit of tolerance, so an area that
        // is only shifted fails as well as one that is too large.
        Assert.True(Math.Abs(dimmed.XMin - page.XMin) < 1f && Math.Abs(dimmed.XMax - page.XMax) < 1f
            && Math.Abs(dimmed.YMin - page.YMin) < 1f && Math.Abs(dimmed.YMax - page.YMax) < 1f,
            $"the dimmed area {dimmed} is not the page {page}");
        game.AssertNoExceptions();
    }

    [Fact]
    public void Stars_take_the_tier_colour_at_three_brightnesses()
    {
        // Each channel is halved: 1 becomes 0.5 and 0.5 becomes 0.25. The alpha of 0.3 is not
        // carried over, and the result is opaque.
        var c = DropLootPopup.GetValuedColor(new Color(1f, 0.5f, 0f, 0.3f), 0.5f);
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.25f, c.G, 4);
        Assert.Equal(0f, c.B, 4);
        Assert.Equal(1f, c.A);
        // Tells scaling from setting: the brightness 0.8 times 0.5 gives 0.4, whereas setting it
        // would give 0.5. The orange above has brightness 1 and cannot show the difference.
        var grey = DropLootPopup.GetValuedColor(new Color(0.8f, 0.8f, 0.8f), 0.5f);
        Assert.Equal(0.4f, grey.R, 4);
        Assert.Equal(0.4f, grey.B, 4);
    }

    [Fact]
    public void Unusual_items_have_bold_names_and_common_ones_the_common_colour()
    {
        using var game = new GameTestHost();
        var cell = GameSceneCells.Make();
        var items = AssetStorage.instance!.ItemsSkinned.Values;
        var unusual = items.First(i => i.rarity.name == "unusual");
        var common = items.First(i => i.rarity.name == "common");
        cell.Init(unusual);
        Assert.True(cell.gunAva!.textModel!.Bold);
        Assert.Equal(cell.gunAva.unusualColor, cell.gunAva.textPaint!.Color);
        // The same cell is filled again, so the bold style of the unusual item has to be taken
        // back and not merely left unset.
        cell.Init(common);
        Assert.False(cell.gunAva.textModel.Bold);
        Assert.Equal(cell.gunAva.commonColor, cell.gunAva.textModel.Color);
    }

    private static class GameSceneCells
    {
        public static ItemDroppedUI Make()
        {
            // The storage service's node is used only as a way to the running scene, whose root
            // takes the cell in.
            var cell = Brimlow.UI.ItemCells.Loot(200f, 200f);
            StorageService.instance!.Node.Scene!.Root.AddChild(cell.Node);
            return cell;
        }
    }
}
