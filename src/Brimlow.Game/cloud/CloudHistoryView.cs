/*
 * Builds the node trees for the list of kept backups and for the confirmation question, and hands
 * back the parts that have to be driven later. Build makes the list panel with an empty row
 * container, and MakeRow makes one detached row at a time, which has to be parented to that
 * container and filled through CloudHistoryRow.Init. BuildQuestion makes a separate overlay whose
 * two buttons are already wired to its CloudQuestion. Both panels end up inactive, so they must be
 * activated before they show. The class itself keeps no state.
 */
using System.Numerics;
using Brimlow.Progression;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Cloud;

/// <summary>The cloud popup's history panel (the kept backups, each with a Restore button) and its question panel.
/// Both cover the popup's panel and start hidden.</summary>
internal static class CloudHistoryView
{
    /// <summary>
    /// The row's 74-high button and its text, inset by 6 at top and bottom (96 - 12 = 84), must
    /// both fit in this height.
    /// </summary>
    internal const float RowHeight = 96f;

    /// <summary>A secondary button (the sign-in box's "Create account" look): light text on the secondary fill.</summary>
    public static Button SecondaryButton(Node node, float fontSize)
    {
        var button = UiKit.AddButton(node, "", fontSize, UiTheme.SecondaryFill, UiTheme.SecondaryBorder);
        // The label is looked up by its node name, so a button child no longer called "Label"
        // would make this line throw.
        node.Find("Label")!.GetComponent<Label>()!.Color = UiTheme.Text;
        return button;
    }

    /// <summary>
    /// The returned Back button has its caption but no click handler yet; the receiver of the tuple
    /// has to attach one.
    /// </summary>
    public static (Node Panel, Node Rows, Label Status, Button Back) Build(Node panel)
    {
        var root = UiKit.Stretch(panel, "PanelHistory", 20, 20, 20, 20);
        // As a raycast target the card takes the clicks that miss its own controls, so they don't
        // reach the popup beneath.
        UiKit.AddPanel(root, 34, UiTheme.CardFill, UiTheme.CardBorder, 4).RaycastTarget = true;
        var title = UiKit.Place(root, "Title", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(800, 80), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 46, UiTheme.Text, bold: true), "CloudSave/HistoryTitle", upperCase: true);
        // The insets clear the neighbours: the title ends 30 + 80 = 110 below the top, under the
        // 130 left there, and the status line ends 110 + 80 = 190 above the bottom, under the 200.
        var scroll = UiKit.ScrollColumn(root, "HistoryScroll", 30, 200, 30, 130, 8, default);
        var rows = scroll.Content!;
        var status = UiKit.Place(root, "TextHistoryStatus", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(860, 80), new Vector2(0.5f, 0f));
        var statusLabel = UiKit.AddLabel(status, "", 30, UiTheme.TextDim);
        statusLabel.Wrap = true;
        var back = UiKit.Place(root, "ButtonBack", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(420, 90), new Vector2(0.5f, 0f));
        var backButton = SecondaryButton(back, 34);
        UiKit.Loc(backButton, "CloudSave/Back");
        root.SetActive(false);
        return (root, rows, statusLabel, backButton);
    }

    public static CloudHistoryRow MakeRow()
    {
        var n = new Node(nameof(CloudHistoryRow));
        n.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        UiKit.AddPanel(n, 20, UiTheme.PanelFill, UiTheme.PanelBorder, 2);
        // The right inset of 260 keeps the text off the button, which takes 12 + 230 = 242 from
        // that edge.
        var info = UiKit.AddLabel(UiKit.Stretch(n, "TextInfo", 20, 6, 260, 6), "", 26, UiTheme.Text, TextAnchor.MiddleLeft);
        info.Wrap = true;
        var restore = UiKit.Place(n, "ButtonRestore", new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(230, 74), new Vector2(1f, 0.5f));
        var restoreButton = UiKit.AddButton(restore, "", 28, "#5AA9E6", "#2F7FC0");
        UiKit.Loc(restoreButton, "CloudSave/RestoreThis");
        // one line, shrunk for long captions ("WIEDERHERSTELLEN") rather than broken mid-word
        var restoreLabel = restore.Find("Label")!.GetComponent<Label>()!;
        restoreLabel.Wrap = false;
        restoreLabel.AutoSize = true;
        // Taking the current size as the maximum means auto-sizing can only shrink the caption,
        // from 28 down to 16.
        restoreLabel.MaxFontSize = restoreLabel.FontSize;
        restoreLabel.MinFontSize = 16;
        AddClickSound(restore);
        // The button does nothing until CloudHistoryRow.Init binds it to a generation.
        var row = n.AddComponent<CloudHistoryRow>();
        row.textInfo = info;
        row.buttonRestore = restoreButton;
        return row;
    }

    public static CloudQuestion BuildQuestion(Node panel)
    {
        var root = UiKit.Stretch(panel, "PanelQuestion");
        // Unlike the history card this overlay has no inset, so it dims the whole panel and blocks
        // clicks outside the box.
        UiKit.AddImage(root, Sprite.White, new Color(0.01f, 0.02f, 0.05f, 0.8f), raycast: true);
        var box = UiKit.Place(root, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 820));
        UiKit.AddPanel(box, 34, UiTheme.CardFill, UiTheme.CardBorder, 4).RaycastTarget = true;
        var text = UiKit.AddLabel(UiKit.Stretch(box, "TextQuestion", 40, 180, 40, 40), "", 34, UiTheme.Text);
        text.Wrap = true;
        // Each button reaches 40 + 390 = 430 in from its side of the 900-wide box, leaving 40
        // between them.
        var cancel = UiKit.Place(box, "ButtonCancel", new Vector2(0f, 0f), new Vector2(40, 40), new Vector2(390, 110), new Vector2(0f, 0f));
        var cancelButton = UiKit.AddButton(cancel, "", 38);
        UiKit.Loc(cancelButton, "CloudSave/Cancel");
        var confirm = UiKit.Place(box, "ButtonConfirm", new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(390, 110), new Vector2(1f, 0f));
        var confirmButton = SecondaryButton(confirm, 38);
        UiKit.Loc(confirmButton, "CloudSave/Confirm");
        AddClickSound(cancel);
        AddClickSound(confirm);
        var question = root.AddComponent<CloudQuestion>();
        question.textQuestion = text;
        question.buttonCancel = cancelButton;
        question.buttonConfirm = confirmButton;
        cancelButton.OnClick += question.Close;
        confirmButton.OnClick += question.Confirm;
        root.SetActive(false);
        return question;
    }
}
