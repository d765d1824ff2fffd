/*
 * Lays out the spinner panel inside the preview and hands its parts to the components that drive
 * it. SpinnerWindow makes the strip and row first, then turns them into the DropSpinner, which
 * also receives the crate's picture, name label and hideable canvas. That spinner is returned so
 * that the preview can tie its buttons to it.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Crates;

/// <summary>The spinner panel of the crate preview: title, the spinner window with its marker, the crate picture and name.</summary>
internal static class CrateSpinnerView
{
    public static DropSpinner Build(Node previewRoot, Page? page)
    {
        // The inset of 230 at the bottom keeps the panel above the preview's open buttons, which
        // end at 210.
        var node = UiKit.Stretch(previewRoot, "CratePreviewDescPanel", 0, 230, 0, 16);
        var hideable = node.AddComponent<UIHideableCanvas>();
        UiKit.AddImage(node, UiSprites.Panel(40, "#0B101D", UiTheme.PanelBorder, 3), raycast: true);
        var title = UiKit.Place(node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 80), new Vector2(0.5f, 1f));
        Loc(UiKit.AddLabel(title, "", 48, UiTheme.TextDim, bold: true), "Cases/Opening", upper: true);

        // The height comes from SpinnerWindow, so the frame and the strip built inside it agree.
        var window = UiKit.Place(node, "Window", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1010, SpinnerWindow.WindowHeight));
        var (strip, row) = SpinnerWindow.Build(window);

        var iconNode = UiKit.Place(node, "CrateIcon", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(240, 190), new Vector2(0.5f, 0f));
        var crateIcon = UiKit.AddImage(iconNode, Sprite.Transparent);
        crateIcon.PreserveAspect = true;
        var nameNode = UiKit.Place(node, "CrateName", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(900, 70), new Vector2(0.5f, 0f));
        var crateName = UiKit.AddLabel(nameNode, "", 44, UiTheme.Text, bold: true);

        var spinner = SpinnerWindow.AddDropSpinner(node, strip, row, page);
        spinner.textCrateName = crateName;
        spinner.crateIcon = crateIcon;
        spinner.canvas = hideable;
        node.AddComponent<CratePreviewDescPanel>().dropSpinner = spinner;
        var fit = node.AddComponent<SpinnerPanelFit>();
        // Gets the nodes and not their images or labels, because it works on the layout of these
        // four.
        fit.title = title;
        fit.window = window;
        fit.crateIcon = iconNode;
        fit.crateName = nameNode;
        return spinner;
    }
}
