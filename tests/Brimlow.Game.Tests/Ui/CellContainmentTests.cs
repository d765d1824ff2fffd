/*
 * Looks at what is really drawn for item cells and tier badges. The containment test gives the
 * player wide items, visits the pages that list them one after another, and on each calls Settle
 * and then Check, which reads the draw list and adds its findings to one shared list that is
 * asserted at the end. Settle has to come first, because pictures are made on workers and a
 * placeholder would be measured otherwise. The badge test needs no page: it applies each tier's
 * badge to a fresh image and checks that the mark is unique and its digit has enough contrast.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// Every item cell, as drawn: the picture stays inside its cell and covers none of the cell's texts (chance, names,
/// price) and neither its tier badge; checked on the draw list for each cell template, in both orientations, with
/// the widest pictures (a rifle, a pistol, a knife and gloves).
/// </summary>
[Collection(GameCollection.Name)]
public class CellContainmentTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void No_picture_covers_a_text_or_the_tier_badge_of_its_cell(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        var owned = new List<ItemSkinned>();
        // Ordering by name makes the choice the same in each run, and First throws if the
        // catalogue lacks one of the types.
        foreach (var type in new[] { "rifle", "pistol", "sniper", "knife", "gloves" })
            owned.Add(catalogue.ItemsSkinned.Values.Where(i => i.item_model.type.name == type).OrderBy(i => i.name).First());
        foreach (var skin in owned)
            storage.Inventory.AddItem(new InventoryItem { ProtoName = skin.name, Quality = 0.05f, Guid = Guid.NewGuid().ToString() });
        var problems = new List<string>();

        // the crate preview's list
        CrateShopUI.instance!.CommunityCells[0].SelectPress();
        Settle(game);
        Check(game, "crate preview", problems);
        // the spinner's strip at its stop
        var crate = CrateShopUI.instance.CommunityCells[0].CrateScriptable!;
        // The drop is fixed to the rifle, and the same skin is passed to StartSpin, so the strip
        // stops at a wide picture and not at a chance one.
        storage.Market.BufferItem = owned[0].GetRandomState();
        CratePreviewDescPanel.instance!.StartSpin(crate, owned[0], true);
        var spinner = CratePreviewDescPanel.instance.dropSpinner!;
        Assert.True(game.RunUntil(() => !spinner.IsSpinning(), 60 * 4));
        Settle(game);
        Check(game, "spinner", problems);
        // The drop has to be taken before the tabs are used; the frames after it let the popup go.
        game.Click("Canvas/Pages/PageCases/DropLootPopup/Panel/ButtonTake");
        game.RunFrames(30);
        // the inventory, the contracts list and the team's item picker
        game.Click("Canvas/Tabs/TabButtonInventory");
        Settle(game);
        Check(game, "inventory", problems);
        game.Click("Canvas/Tabs/TabButtonContracts");
        Settle(game);
        Check(game, "contracts", problems);
        game.Click("Canvas/Tabs/TabButtonTeam");
        game.Click("Canvas/Pages/PageTeam/Body/TeamMembersManager/TeamMemberUI0");
        game.Click("Canvas/Pages/PageTeam/Body/GangsterInfo/Slots/InventorySlotRifle");
        Settle(game);
        // The list opened from the rifle slot is narrower than a whole inventory, hence the lower
        // minimum.
        Check(game, "team picker", problems, atLeast: 2);

        // Findings from all pages are reported together, without repeats and cut to 30, so one run
        // shows more than the first failure.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(30)));
        game.AssertNoExceptions();
    }

    /// <summary>Lets the pictures arrive (they are made on workers) and the layout settle.</summary>
    private static void Settle(GameTestHost game)
    {
        // The first frames let the cells appear; with no cells yet, the All below would be true at
        // once. The wait then runs in real time because workers do not follow game frames, and the
        // last frames lay out the cells with their final pictures.
        game.RunFrames(20);
        game.RunUntilReal(() => Avas(game).All(a => a.icon == null || !ReferenceEquals(a.icon.Sprite, Sprite.Transparent)), 20);
        game.RunFrames(5);
    }

    /// <summary>
    /// Empty cells, cells without an icon and cells on hidden pages are left out, so neither Settle
    /// nor Check waits for or counts them.
    /// </summary>
    private static List<GunAva> Avas(GameTestHost game) =>
        game.ActiveScene.Root.DescendantsAndSelf().Select(n => n.GetComponent<GunAva>()).OfType<GunAva>()
            .Where(a => a.Item != null && a.icon != null && game.IsVisible(a.Node)).ToList();

    private static void Check(GameTestHost game, string where, List<string> problems, int atLeast = 3)
    {
        var list = game.DrawList();
        var cmds = list.Commands.ToArray();
        var avas = Avas(game);
        int pictures = 0;
        foreach (var ava in avas)
        {
            var cell = ava.Node;
            // The quads are matched by the icon's own node. Taking 1 off each side turns 100 x 60
            // at (10, 10) into 98 x 58 at (11, 11), so edges that merely touch are not reported.
            var picture = cmds.Where(c => c.Kind == DrawCommandKind.Quad && ReferenceEquals(c.Node, ava.icon!.Node)).Select(c => Shrunk(c.Dest, 1f)).ToList();
            // An icon without a quad is not counted as a picture; the minimum at the end catches a
            // page where too many are missing.
            if (picture.Count == 0) continue;
            pictures++;
            var cellRect = cell.WorldRect;
            foreach (var p in picture)
            {
                if (!Inside(p, cellRect)) problems.Add($"{where}: the picture of {ava.Item!.name} {p} leaves its cell {cellRect}");
                foreach (var c in cmds)
                {
                    // Only the cell's own commands matter, and nearly transparent ones cover
                    // nothing a player could read.
                    if (c.Node == null || !c.Node.IsSelfOrDescendantOf(cell) || c.Color.A < 0.05f) continue;
                    bool text = c.Kind == DrawCommandKind.Text && !string.IsNullOrWhiteSpace(c.Text);
                    bool badge = c.Kind == DrawCommandKind.Quad && ava.tierPips != null && c.Node.IsSelfOrDescendantOf(ava.tierPips.Node);
                    if (!text && !badge) continue;
                    // A clip of zero width means that no clip is set. Otherwise only the part
                    // inside the clip counts, so a text scrolled out of its list cannot be
                    // covered.
                    var seen = c.Clip.Width > 0 ? c.Dest.Intersect(c.Clip) : c.Dest;
                    if (seen.Width < 1 || seen.Height < 1) continue;
                    // Draw order plays no part: a text drawn on top of the picture is reported as
                    // well.
                    if (p.Overlaps(seen))
                        problems.Add($"{where}: the picture of {ava.Item!.name} {p} covers {(text ? "\"" + c.Text + "\"" : "the tier badge")} {seen} ({c.Node.Name})");
                }
            }
        }
        // A page that draws no pictures would otherwise pass with no problems found.
        Assert.True(pictures >= atLeast, $"{where}: only {pictures} pictures drawn");
    }

    private static RectF Shrunk(RectF r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    /// <summary>
    /// Together with the 1 taken off by Shrunk, this half lets a drawn quad pass its cell's edge by
    /// up to 1.5 before it is reported.
    /// </summary>
    private static bool Inside(RectF a, RectF b) => a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;
}

/// <summary>Every tier reads on a cell without its colour: a badge with its own digit (or the star for the top tier), the digit readable on the disc.</summary>
[Collection(GameCollection.Name)]
public class TierBadgeTests
{
    [Fact]
    public void Each_tier_has_its_own_badge_and_the_digit_reads_on_it()
    {
        using var game = new GameTestHost();
        var tiers = AssetStorage.instance!.Catalog!.OrderedRarities;
        var marks = new HashSet<string>();
        foreach (var tier in tiers)
        {
            var image = new Node("Badge").AddComponent<Image>();
            TierCue.ApplyBadge(image, tier, 38f);
            var step = image.Node.Find("Step")!;
            // An active Step holds the digit; otherwise the badge is told apart by its sprite. The
            // prefix keeps a sprite name from matching a digit.
            string mark = step.ActiveSelf ? step.GetComponent<Label>()!.Text : "star:" + image.Sprite?.Name;
            Assert.True(marks.Add(mark), $"{tier.name} shares its badge {mark}");
            // The disc must be opaque, because the contrast below is worked out from its colour
            // alone and ignores whatever lies behind it.
            Assert.Equal(1f, image.Color.A);
            if (!step.ActiveSelf) continue;
            var digit = step.GetComponent<Label>()!;
            // 4.5:1 is the WCAG AA minimum for normal text.
            Assert.True(Contrast(digit.Color, image.Color) >= 4.5, $"{tier.name}: digit {Contrast(digit.Color, image.Color):0.0}:1 on its disc");
        }
        Assert.Equal(tiers.Count, marks.Count);
    }

    /// <summary>
    /// The WCAG contrast ratio. The order of the colours does not matter, and it runs from 1 for
    /// equal colours to (1 + 0.05) / (0 + 0.05) = 21 for white on black. Alpha is ignored.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        static double L(Color c)
        {
            // Undoes the sRGB curve, since luminance is a sum of linear light: a channel of 0.5
            // becomes about 0.21.
            static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        }
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
