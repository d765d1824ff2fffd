/*
 * Builds one page's node tree: a title strip with an underline across the top and a body below it
 * that holds a placeholder panel. Build makes each parent before its children and returns the Page
 * component it adds to the root. Page's Awake moves that root to the hidden offset, so the page
 * stays out of view until EnablePage is called.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;

namespace Brimlow.UI;

/// <summary>One page: its title and underline, and a body that shows a placeholder until a feature fills it.</summary>
internal static class PageView
{
    public static Page Build(Node pages, string name, string caption, string icon, string hint)
    {
        var node = UiKit.Stretch(pages, name);
        var title = UiKit.Place(node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(1000, ShellFeature.PAGE_TITLE_HEIGHT - 20), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 60, UiTheme.Text, TextAnchor.MiddleCenter, bold: true), caption, upperCase: true);
        title.GetComponent<Label>()!.Display = true;
        // The title box starts 14 below the top edge and is PAGE_TITLE_HEIGHT - 20 tall, so it
        // ends 6 above the body; this 6-high line fills exactly that gap.
        var underline = UiKit.Place(node, "TitleLine", new Vector2(0.5f, 1f), new Vector2(0, -ShellFeature.PAGE_TITLE_HEIGHT + 6), new Vector2(140, 6), new Vector2(0.5f, 1f));
        UiKit.AddImage(underline, UiSprites.Panel(3, UiTheme.Accent), UiTheme.AccentColor.WithAlpha(1f));

        var body = UiKit.Stretch(node, "Body", left: 0, bottom: 0, right: 0, top: ShellFeature.PAGE_TITLE_HEIGHT);
        var placeholder = UiKit.Stretch(body, "Placeholder", 40, 40, 40, 30);
        UiKit.AddPanel(placeholder, 44, UiTheme.PanelFill, UiTheme.PanelBorder, 3);
        var badge = UiKit.Place(placeholder, "Badge", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(260, 260));
        UiKit.AddImage(badge, UiSprites.Circle("#222D4D"));
        var glyph = UiKit.Place(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        UiKit.AddImage(glyph, UiSprites.Icon(icon, 128), UiTheme.AccentColor);
        var text = UiKit.Place(placeholder, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(820, 120));
        var label = UiKit.AddLabel(text, "", 40, UiTheme.TextDim);
        label.Wrap = true;
        LocalizedText.On(label, hint);
        return node.AddComponent<Page>();
    }
}
