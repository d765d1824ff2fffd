/*
 * Builds the crate shop's node tree: one scroll column holding a title and a grid for each
 * section. Build makes the sections in display order, then adds CrateShopUI to the scroll content
 * and gives it both grids, the scroll view and MakeCrateCell. No crate cell is made here;
 * CrateShopUI calls the factory when its pool needs a new one. CratesLandscape looks up the scroll
 * node and both grids by name.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Crates;

/// <summary>The crate shop: a scroll column with the community and the sets grids and the template of a crate cell.</summary>
internal static class CrateShopView
{
    /// <summary>
    /// Three cells and two 22-unit gaps make a row 3 * 320 + 2 * 22 = 1004 units wide, which limits
    /// how far a cell can grow in portrait.
    /// </summary>
    private const float CELL_W = 320f, CELL_H = 390f;

    public static void Build(Node body)
    {
        var sv = UiKit.ScrollColumn(body, "CrateShopScroll", 24, 10, 24, 4, 18, new RectOffset(0, 0, 10, 40));
        var content = sv.Content!;

        SectionTitle(content, "CommunityTitle", "Cases/Community");
        var community = Grid(content, "RectCommunityCases");
        SectionTitle(content, "SetsTitle", "Cases/Sets");
        var sets = Grid(content, "RectSets");

        var shop = content.AddComponent<CrateShopUI>();
        shop.rectCommunityCases = community;
        shop.rectSets = sets;
        shop.scrollView = sv;
        // Passed as a method, not a finished cell, so each call gives the pool a separate node.
        shop.cellTemplate = MakeCrateCell;
    }

    private static void SectionTitle(Node parent, string name, string key)
    {
        var n = parent.CreateChild(name);
        n.AddComponent<LayoutElement>().PreferredHeight = 70;
        // The key serves as the label's first text and as the key handed to Loc, which is asked
        // for upper case.
        Loc(UiKit.AddLabel(n, key, 38, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true), key, upper: true);
    }

    private static Node Grid(Node parent, string name)
    {
        var n = parent.CreateChild(name);
        var grid = n.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CELL_W, CELL_H);
        grid.Spacing = new Vector2(22, 22);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        // Holds in portrait only; in landscape CratesLandscape switches the constraint kind to
        // Flexible so the columns follow the width.
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return n;
    }

    /// <summary>
    /// Builds one empty cell, unparented and with blank texts and pictures; CrateShopUI attaches it
    /// to a grid and then calls Init with the crate.
    /// </summary>
    private static ItemCrateUI MakeCrateCell()
    {
        var n = new Node("ItemCrateUI");
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(CELL_W, CELL_H), new Vector2(0, 1));
        // This image is both the button's target graphic and the cell's background, so anything
        // that recolours one also affects the other.
        var bg = UiKit.AddImage(n, UiSprites.Panel(30, UiTheme.White, null, 0), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;

        // Centred 130 units below the top, which is the middle of the icon: 20 + 220 / 2.
        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(300, 260), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(glow, UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.08f));
        var icon = UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(250, 220), new Vector2(0.5f, 1f));
        var iconImage = UiKit.AddImage(icon, Sprite.Transparent);
        iconImage.PreserveAspect = true;
        var name = UiKit.Place(n, "Name", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(300, 80), new Vector2(0.5f, 0f));
        var nameLabel = UiKit.AddLabel(name, "", 30, UiTheme.Text, bold: true);
        nameLabel.Wrap = true;
        var price = UiKit.Place(n, "Price", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(220, 56), new Vector2(0.5f, 0f));
        UiKit.AddImage(price, UiSprites.Panel(24, "#0E1424", "#2F3D63", 2));
        var priceLabel = UiKit.AddLabel(UiKit.Stretch(price, "Text"), "", 32, Color.FromHex(UiTheme.MoneyGreen), bold: true);
        priceLabel.RichText = true;
        priceLabel.Display = true;

        // Stretched over the whole cell and created after the picture, name and price, so the lock
        // shade and its notice belong on top of them.
        var lockPanel = UiKit.Stretch(n, "Lock");
        UiKit.AddImage(lockPanel, UiSprites.Panel(30, "#05070D80", null, 0));
        // The width of 320 - 28 = 292 leaves 14 units on each side, the same as the gap below.
        var strip = UiKit.Place(lockPanel, "Notice", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(CELL_W - 28, 70), new Vector2(0.5f, 0f));
        UiKit.AddImage(strip, UiSprites.Panel(22, "#0A0F1C", "#3A4870", 2));
        var lockIcon = UiKit.Place(lockPanel, "RankIcon", new Vector2(0f, 1f), new Vector2(14, -14), new Vector2(64, 64), new Vector2(0f, 1f));
        var rankImage = UiKit.AddImage(lockIcon, Sprite.Transparent);
        var padlock = UiKit.Place(strip, "Padlock", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(36, 36), new Vector2(0f, 0.5f));
        UiKit.AddImage(padlock, UiSprites.Icon("lock", 64), UiTheme.AccentColor);
        // The left inset of 54 clears the padlock, which ends at 12 + 36 = 48.
        var msg = UiKit.Stretch(strip, "Message", 54, 2, 8, 2);
        var msgLabel = UiKit.AddLabel(msg, "", 21, UiTheme.Text);
        msgLabel.Wrap = true;

        // Negative insets push the frame 6 units outside the cell. With 22 units between cells,
        // two neighbouring frames would still be 10 apart.
        var outline = UiKit.Stretch(n, "Outline", -6, -6, -6, -6);
        UiKit.AddImage(outline, UiSprites.Panel(34, "#00000000", UiTheme.Accent, 5));
        // Hidden at first; CrateShopUI also deselects a cell before pooling it.
        outline.SetActive(false);

        var cell = n.AddComponent<ItemCrateUI>();
        cell.crateIcon = iconImage;
        cell.crateName = nameLabel;
        cell.priceLabel = priceLabel;
        cell.lockPanel = lockPanel;
        cell.unlockRankIcon = rankImage;
        cell.unlockMessage = msgLabel;
        cell.background = bg;
        cell.outline = outline;
        return cell;
    }
}
