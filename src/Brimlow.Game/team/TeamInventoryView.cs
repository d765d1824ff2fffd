/*
 * Builds the item picker under the team page's body and wires up its TeamInventory component. The
 * root has its own canvas and holds the visible panel, with title, close button, scroll area and
 * hint, beside a switched-off holder. TeamInventory is added once these nodes exist and is then
 * given them, the card size, the info panel and the page. No entries are made here: the picker
 * gets a function that builds them.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.Team.TeamFeature;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>The item picker that opens over the match area when a slot is chosen.</summary>
internal static class TeamInventoryView
{
    internal static void Build(Node body, GangsterInfo info, Page? page)
    {
        // TeamLandscape.Build finds this node by the same name directly from the body, so name and
        // parent must stay. One margin keeps the member row and info panel heights plus 26 units
        // free, leaving both uncovered.
        var root = UiKit.Stretch(body, nameof(TeamInventory), 20, 10, 20, MEMBERS_ROW_HEIGHT + GANGSTER_INFO_HEIGHT + 26);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 5;
        root.AddComponent<GraphicRaycaster>();

        var panel = UiKit.Stretch(root, "Panel");
        panel.AddComponent<CanvasGroup>();
        UiKit.AddImage(panel, UiSprites.Panel(40, "#121A30", UiTheme.Accent, 3), raycast: true); // opaque: nothing of the match area shows through
        AnimationClips.AddTo(panel, AnimationClips.Appear);
        var title = TeamLabel(panel, "Title", new Vector2(0f, 1f), new Vector2(32, -22), new Vector2(800, 70), 44, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var closeNode = UiKit.Place(panel, "ButtonClose", new Vector2(1f, 1f), new Vector2(-20, -18), new Vector2(84, 84), new Vector2(1f, 1f));
        var closeBg = UiKit.AddImage(closeNode, UiSprites.Circle(UiTheme.DarkButtonFill, 96), raycast: true);
        UiKit.AddImage(UiKit.Place(closeNode, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)), UiSprites.Icon("close", 64), UiTheme.Text);
        var close = closeNode.AddComponent<Button>();
        close.TargetGraphic = closeBg;
        close.IsCancel = true; // Esc and the gamepad's B close the picker, like the other panels that close

        var area = UiKit.Stretch(panel, "Viewport", 16, 100, 16, 110);
        UiKit.AddImage(area, UiSprites.Panel(26, "#0A0F1E", UiTheme.InsetBorder, 2));
        var scroll = ScrollView.Create(area, "ScrollItems", vertical: false, horizontal: true);
        scroll.Node.FillParent();
        var hidden = root.CreateChild("Hidden");
        hidden.SetActive(false);
        // The empty notice hangs on the viewport area, not on the scroll content, so it stays
        // centred whatever the scroll position.
        var empty = UiKit.Place(area, "TextEmpty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 140));
        UiKit.AddImage(UiKit.Place(empty, "Icon", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f, 1f)), UiSprites.Icon("tab_cases", 96), UiTheme.TextDim.WithAlpha(0.6f));
        Loc(UiKit.AddLabel(UiKit.Place(empty, "Text", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900, 50), new Vector2(0.5f, 0f)), "", 32, UiTheme.TextDim), "TeamInventory/Empty");
        TeamLabel(panel, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(980, 50), 28, UiTheme.TextDim, key: "TeamInventory/Hint");

        // The fields are filled only after AddComponent returns, so code that runs while the
        // component is being added cannot rely on them.
        var picker = root.AddComponent<TeamInventory>();
        picker.panel = panel;
        picker.hiddenHolder = hidden;
        picker.content = scroll.Content;
        picker.scroll = scroll;
        picker.textEmpty = empty;
        picker.textTitle = title;
        picker.buttonClose = close;
        close.OnClick += picker.Hide;
        // TeamInventoryItemView sizes its cards from the same two constants, which keeps the
        // picker's figures and the real cards equal.
        picker.entryWidth = PICKER_ENTRY_W;
        picker.entryHeight = PICKER_ENTRY_H;
        picker.info = info;
        picker.page = page;
        // Passed as a method, not called: each call makes a new card that has no parent yet.
        picker.entryTemplate = TeamInventoryItemView.Build;
    }
}
