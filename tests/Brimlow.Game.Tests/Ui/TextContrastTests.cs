/*
 * Puts each page and popup on screen in a running game and hands the draw list to
 * ContrastCheck.Below, which returns the texts that fall short. Findings from six tabs, one opened
 * crate cell and one drop popup per rarity tier are gathered in a single list and judged only at
 * the end, so a failure reports them together. Each screen size and language is its own case with
 * its own game.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// Every text of every page, and of the drop popup for each tier, reads against what is drawn under it (4.5:1, or
/// 3:1 for bold text of 24 px and more), in both orientations and the three languages: a check over the draw list.
/// </summary>
[Collection(GameCollection.Name)]
public class TextContrastTests
{
    /// <summary>
    /// Four sizes times three languages give twelve cases; 540 by 960 is the upright size and the
    /// other three are wide.
    /// </summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080), (1240, 600) })
            foreach (var lang in new[] { "en", "de", "ru" })
                data.Add(w, h, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_page_and_the_drop_popup_read_against_what_is_under_them(int width, int height, string language)
    {
        // Localization.Current is static and outlives the game, so the previous one is kept here
        // and restored in finally.
        var old = Localization.Current;
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        try
        {
            Localization.Current = Localization.Load(Localization.ContentFolder, Path.Combine(game.DataFolder, "language-test.pref"));
            Localization.Current.CurrentLanguage = language;
            // Tells the running game that the language changed; the frames after it let the texts
            // update before the first check.
            StorageService.instance!.RaiseLanguageRevalidate();
            game.RunFrames(5);
            var all = new List<ContrastCheck.Finding>();
            foreach (var tab in new[] { "TabButtonCases", "TabButtonInventory", "TabButtonContracts", "TabButtonTeam", "TabButtonQuests", "TabButtonSettings" })
            {
                game.Click("Canvas/Tabs/" + tab);
                game.RunFrames(30);
                all.AddRange(ContrastCheck.Below(game.DrawList()));
            }
            game.Click("Canvas/Tabs/TabButtonCases");
            CrateShopUI.instance!.CommunityCells[0].SelectPress();
            game.RunFrames(30);
            all.AddRange(ContrastCheck.Below(game.DrawList()));
            var popup = game.Get<DropLootPopup>("Canvas/Pages/PageCases/DropLootPopup");
            foreach (var tier in AssetStorage.instance!.Catalog!.OrderedRarities)
            {
                // First throws if a tier has no item, so such a tier fails the test and is not
                // passed over.
                var item = AssetStorage.instance.ItemsSkinned.Values.First(i => i.rarity.name == tier.name);
                popup.ShowPopup(item.GetRandomState(), 0f, null, withSound: false);
                game.RunSeconds(3.2);
                all.AddRange(ContrastCheck.Below(game.DrawList(), popup.Node));
                popup.Sell();
                game.RunFrames(30);
            }
            // A text found on several screens counts once per node and wording. The count in the
            // message is complete, though only the first 40 are described.
            var distinct = all.DistinctBy(f => f.Node + "|" + f.Text).ToList();
            Assert.True(distinct.Count == 0, distinct.Count + " texts below their floor:\n" + ContrastCheck.Describe(distinct.Take(40)));
        }
        finally { Localization.Current = old; }
    }
}
