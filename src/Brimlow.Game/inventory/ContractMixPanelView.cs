/*
 * Builds the node tree of the trade-up table: texts, counter, slots and the two buttons. The
 * page's InventoryContracts does not exist yet when Build runs, so the pieces that depend on it
 * are returned as Parts. ContractsPageView then gives that object to the clear button, the sign
 * button and the counter, and gives the table to the object.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.Inventory.InventoryFeature;
using static Brimlow.Inventory.InventoryViewKit;

namespace Brimlow.Inventory;

/// <summary>The mix panel at the top of the contracts page.</summary>
internal static class ContractMixPanelView
{
    /// <summary>The parts of the mix panel the page wires to its model once that exists.</summary>
    internal readonly record struct Parts(MixTable Table, ButtonClearMixTable Clear, ButtonMixContract Mix, Node CounterNode, Label CounterText);

    /// <summary>The mix table: title and hint, the placed counter, ten slots, the clear and the sign buttons.</summary>
    internal static Parts Build(Node modelNode)
    {
        // The filter row and the list are offset by this same height constant, so a new height
        // moves them along with the panel.
        var mix = UiKit.Place(modelNode, "MixPanel", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1040, MIX_PANEL_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddPanel(mix, 40, UiTheme.CardFill, UiTheme.CardBorder, 3);
        TranslatedLabel(UiKit.Place(mix, "Title", new Vector2(0f, 1f), new Vector2(32, -20), new Vector2(640, 60), new Vector2(0f, 1f)), "Contracts/Title", "Trade-up contract", 42, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var hint = TranslatedLabel(UiKit.Place(mix, "Hint", new Vector2(0f, 1f), new Vector2(32, -74), new Vector2(700, 48), new Vector2(0f, 1f)), "Contracts/Hint", "Place 10 items of one tier and grade to get one of the next tier.", 24, UiTheme.TextDim, TextAnchor.MiddleLeft);
        hint.Wrap = true;
        hint.AutoSize = true;
        hint.MinFontSize = 16;
        hint.MaxFontSize = 24;
        var counterNode = UiKit.Place(mix, nameof(MixPlacedCounter), new Vector2(1f, 1f), new Vector2(-32, -22), new Vector2(220, 70), new Vector2(1f, 1f));
        UiKit.AddImage(counterNode, UiSprites.Panel(24, UiTheme.InsetFill, UiTheme.SecondaryBorder, 2));
        var counterText = UiKit.AddLabel(UiKit.Stretch(counterNode, "Text"), "0 / 10", 40, UiTheme.AccentColor, bold: true);

        // Insets run left, bottom, right, top. The bottom 150 clears the buttons, which reach 24 +
        // 104 = 128, and the top 126 clears the hint, which ends at 74 + 48 = 122.
        var table = UiKit.Stretch(mix, nameof(MixTable), 24, 150, 24, 126);
        var mixTable = table.AddComponent<MixTable>();
        const int slotCols = 5;
        // Five slots with four gaps take 5 * 190 + 4 * 8 = 982, which fits the 992 left of the
        // panel's 1040 after the side insets.
        const float slotW = 190f, slotH = 136f, slotGap = 8f;
        // Slots fill row by row: i = 7 gives row 1, column 2 and position (396, -144). The sign
        // button compares against the page's amountToMix, so that value and this count have to
        // agree, as do the texts that say 10.
        for (int i = 0; i < 10; i++)
        {
            int row = i / slotCols, col = i % slotCols;
            var pos = new Vector2(col * (slotW + slotGap), -row * (slotH + slotGap));
            var slot = UiKit.Place(table, "Slot" + i, new Vector2(0f, 1f), pos, new Vector2(slotW, slotH), new Vector2(0f, 1f));
            UiKit.AddImage(slot, UiSprites.Panel(20, UiTheme.InsetFill, UiTheme.InsetBorder, 2));
            UiKit.AddLabel(UiKit.Stretch(slot, "Number"), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44, UiTheme.TextDim.WithAlpha(0.35f), bold: true);
            // Index i means the same place in emptySlots and in slots, so both lists must be
            // filled in step.
            mixTable.emptySlots.Add(slot);
            var view = ContractCellView.Build(compact: true);
            // The item view takes the same rectangle as its numbered slot, and starts inactive so
            // that the number shows while nothing is placed.
            view.Node.SetRect(new Vector2(0f, 1f), new Vector2(0f, 1f), pos, new Vector2(slotW, slotH), new Vector2(0f, 1f));
            view.Node.Name = nameof(InventoryContractItem) + "Mix" + i;
            view.Node.SetParent(table);
            view.Node.SetActive(false);
            mixTable.slots.Add(view);
        }

        var clearNode = UiKit.Place(mix, nameof(ButtonClearMixTable), new Vector2(0f, 0f), new Vector2(28, 24), new Vector2(300, 104), new Vector2(0f, 0f));
        UiKit.AddImage(clearNode, UiSprites.Panel(28, UiTheme.DarkButtonFill, UiTheme.SecondaryBorder, 3), raycast: true);
        var clearButton = clearNode.AddComponent<Button>();
        clearButton.TargetGraphic = clearNode.GetComponent<Image>();
        TranslatedLabel(UiKit.Stretch(clearNode, "Label"), "Contracts/Clear", "Clear", 38, UiTheme.Text, bold: true);
        var clear = clearNode.AddComponent<ButtonClearMixTable>();
        clear.button = clearButton;

        var mixNode = UiKit.Place(mix, nameof(ButtonMixContract), new Vector2(1f, 0f), new Vector2(-28, 24), new Vector2(640, 104), new Vector2(1f, 0f));
        var mixButton = UiKit.AddButton(mixNode, "", 40);
        var mixIcon = UiKit.AddImage(UiKit.Place(mixNode, "Icon", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(70, 70), new Vector2(0f, 0.5f)), UiSprites.Icon("tab_contracts", 96));
        // AddButton makes the caption as a child named "Label"; this lookup depends on that name
        // and would throw without it.
        var mixLabel = mixNode.Find("Label")!.GetComponent<Label>()!;
        mixLabel.Text = InventoryTexts.Get("Contracts/Mix", "Sign the contract");
        Translated(mixLabel, "Contracts/Mix", "Sign the contract");
        // the caption keeps clear of the icon and shrinks for long translations
        mixLabel.Node.OffsetMin = new Vector2(124, 0);
        // The icon spans 40 to 110 from the left edge, so the left inset of 124 leaves a gap of
        // 14.
        mixLabel.Node.OffsetMax = new Vector2(-24, 0);
        mixLabel.AutoSize = true;
        mixLabel.Wrap = false;
        mixLabel.MinFontSize = 24;
        mixLabel.MaxFontSize = 40;
        var buttonMix = mixNode.AddComponent<ButtonMixContract>();
        buttonMix.buttonMix = mixButton;
        buttonMix.innerIcons.Add(mixIcon);
        // ButtonMixContract.Redraw puts this colour on the icon when the table is full and the
        // faded one below otherwise.
        buttonMix.innerIconActiveColor = Color.FromHex(UiTheme.TextOnAccent);
        buttonMix.innerIconDisabledColor = new Color(0.1f, 0.07f, 0.03f, 0.35f);
        return new Parts(mixTable, clear, buttonMix, counterNode, counterText);
    }
}
