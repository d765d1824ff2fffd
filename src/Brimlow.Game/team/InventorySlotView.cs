/*
 * Builds one equipment slot tile and connects it to an InventorySlot component. The empty, locked
 * and equipped looks overlap on the tile, and InventorySlot switches between them according to the
 * member's hire state and item. A tap runs SelectOnClick, which marks the slot and asks the item
 * picker to show matching items, and a second handler plays the click sound.
 */
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;
using static Brimlow.Team.TeamFeature;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>One equipment slot of the member info panel.</summary>
internal static class InventorySlotView
{
    internal static void Build(Node parent, GangsterSlotType type, int index, GangsterInfo info)
    {
        // Offsets count from the parent's left edge: index 0 starts at 0, index 2 at 2 * SLOT_W +
        // 20.
        var n = UiKit.Place(parent, nameof(InventorySlot) + type, new Vector2(0f, 1f), new Vector2(index * (SLOT_W + 10), 0), new Vector2(SLOT_W, SLOT_H), new Vector2(0f, 1f));
        var bg = UiKit.AddImage(n, UiSprites.Panel(22, "#10172A", "#2E3B63", 2), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        // The disabled tint applies to members who are not hired, because InventorySlot.Redraw
        // then turns Interactable off.
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = Color.FromHex("#E4EAFF"),
            PressedColor = Color.FromHex("#C2CCEB"),
            DisabledColor = new Color(0.55f, 0.55f, 0.6f, 0.55f),
        };
        // one line, shrunk for long words ("HANDSCHUHE") rather than broken in two
        FitToWidth(TeamLabel(n, "Name", new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(SLOT_W - 8, 30), 22, UiTheme.TextDim, key: "Slot/" + type, upper: true), 14);

        // The 36 units kept free at the bottom hold the name label, which starts at 6 and is 30
        // high; the other two looks keep the same strip.
        var empty = UiKit.Stretch(n, "Empty", 0, 36, 0, 0);
        UiKit.AddImage(UiKit.Place(empty, "Plus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), UiSprites.Icon("plus", 64), UiTheme.TextDim.WithAlpha(0.45f));

        var locked = UiKit.Stretch(n, "Locked", 0, 36, 0, 0);
        UiKit.AddImage(UiKit.Place(locked, "Lock", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)), UiSprites.Icon("lock", 64), UiTheme.TextDim.WithAlpha(0.3f));
        // InventorySlot.Start resets the other looks but not this one, so without this call the
        // lock would show until the first Redraw.
        locked.SetActive(false);

        var equipped = UiKit.Stretch(n, "Equipped", 0, 36, 0, 0);
        var glow = UiKit.AddImage(UiKit.Place(equipped, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 150)), UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.14f));
        var icon = UiKit.AddImage(UiKit.Place(equipped, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(124, 100)), Sprite.Transparent);
        icon.PreserveAspect = true;
        // Kept white because Redraw colours this bar with the item's rarity colour.
        var grade = UiKit.AddImage(UiKit.Place(equipped, "Grade", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(SLOT_W - 24, 8), new Vector2(0.5f, 0f)), UiSprites.Panel(3, UiTheme.White));
        var special = ItemCells.AddSpecialGrade(equipped, new Vector2(6, -6), 30);

        var marker = AddPlusMarker(n, "BetterAlt", new Vector2(1f, 1f), new Vector2(-6, -6), 38, 24);
        var border = UiKit.Stretch(n, "SelectionBorder", -5, -5, -5, -5);
        UiKit.AddImage(border, UiSprites.Outline(26, UiTheme.Accent, 5));

        var slot = n.AddComponent<InventorySlot>();
        slot.slotTypeMapKey = type;
        // Has to be set before the slot's Start, which subscribes to the selection event just once
        // and skips that if info is null.
        slot.info = info;
        slot.button = button;
        slot.icon = icon;
        slot.imageGrade = grade;
        slot.gunSpecialGrade = special;
        slot.betterAltMarker = marker;
        slot.equippedLook = equipped;
        slot.emptyLook = empty;
        slot.lockedLook = locked;
        slot.selectionBorder = border;
        button.OnClick += slot.SelectOnClick;
        n.AddComponent<SlotTierGlow>().Bind(grade, glow);
        var click = n.AddComponent<SoundSpawner>();
        click.soundToSpawn = GameSounds.Click;
        button.OnClick += click.PlaySound;
    }
}
