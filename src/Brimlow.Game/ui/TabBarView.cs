using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.Scene;

namespace Brimlow.UI;

/// <summary>The row of tab buttons, one per page in tab order, each with its box, outline, icon, caption and click sound.</summary>
internal static class TabBarView
{
    /// <summary>Diameter of a tab's notification mark, in canvas units.</summary>
    public const float MARK_SIZE = 28f;

    /// <summary>Gap between the mark and the tab's top and right edges: clear of the selected tab's outline.</summary>
    public const float MARK_INSET = 6f;

    /// <summary>How far a badge on a tab's top edge (the team tab's score) reaches down into the tab.</summary>
    public const float TOP_BADGE_REACH = 14f;

    /// <summary>
    /// A red notification mark in a tab's top-right corner (off until its watcher shows it). It stays inside the tab,
    /// clear of its outline, and beside the icon rather than on it: the narrowest tab (the portrait row's) leaves
    /// about 35 units between the icon and the tab's edge. Pivot in the middle, so a pulse grows it evenly.
    /// </summary>
    public static Node NotifyMark(Node tab)
    {
        const float centre = MARK_INSET + MARK_SIZE / 2f;
        var mark = UiKit.Place(tab, "NotifyMark", new Vector2(1f, 1f), new Vector2(-centre, -centre), new Vector2(MARK_SIZE, MARK_SIZE), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(mark, UiSprites.Circle("#FF4D4D", 64));
        return mark;
    }

    public static Node Build(SceneSlots ctx, Node canvas, Dictionary<string, Page> pages)
    {
        var tabs = canvas.CreateChild("Tabs");
        tabs.SetRect(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, ShellFeature.TABS_HEIGHT), new Vector2(0.5f, 0f));
        UiKit.AddImage(tabs, UiSprites.Panel(40, UiTheme.TabBar, UiTheme.PanelBorder, 3), raycast: true);
        var row = tabs.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(18, 18, 20, 26);
        row.Spacing = 8;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = true;

        var boxSprite = UiSprites.Panel(30, UiTheme.SecondaryFill, UiTheme.SecondaryBorder, 2);
        var outlineSprite = UiSprites.Outline(30, UiTheme.Accent, 4);
        foreach (var (id, name, caption, icon, _) in ShellFeature.PageTable)
        {
            string tabName = "TabButton" + name["Page".Length..];
            var tab = tabs.CreateChild(tabName);
            UiKit.AddImage(tab, Sprite.Transparent, raycast: true);

            var box = UiKit.AddImage(UiKit.Stretch(tab, "Box"), boxSprite, new Color(1, 1, 1, 0));
            var outline = UiKit.AddImage(UiKit.Stretch(tab, "Outline"), outlineSprite, new Color(1, 1, 1, 0));
            var iconNode = UiKit.Place(tab, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(96, 96));
            var iconImage = UiKit.AddImage(iconNode, UiSprites.Icon(icon, 96));
            var labelNode = UiKit.Place(tab, "Label", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(180, 40), new Vector2(0.5f, 0f));
            LocalizedText.On(UiKit.AddLabel(labelNode, "", 27, UiTheme.TextDim), caption);

            var button = tab.AddComponent<Button>();
            button.IsTab = true; // Q/E, Ctrl+Tab and the shoulder buttons step through the tabs
            button.TargetGraphic = iconImage;
            button.Colors = new ColorBlock
            {
                NormalColor = UiTheme.TabIcon,
                HighlightedColor = Color.FromHex("#E4EAFF"),
                PressedColor = Color.FromHex("#C2CCEB"),
                DisabledColor = new Color(0.4f, 0.4f, 0.45f, 0.5f),
            };

            var tb = tab.AddComponent<TabButton>();
            tb.tabPage = pages[name];
            tb.buttonBox = box;
            tb.buttonOutline = outline;
            tb.icon = iconImage;
            tb.isDefaultActivated = name == ShellFeature.DEFAULT_PAGE;
            tab.AddComponent<ButtonSoundClick>().Also(c => c.interfaceSound = true).soundToSpawn = Crates.GameSounds.Click;
            ctx.AddTab(id, tab);
        }
        // the keys that step through the tabs, at the ends of the row
        var all = tabs.Children;
        KeyPrompt.AddTo(all[0], PromptAction.PreviousPage, new Vector2(0f, 1f), 40f, inside: true);
        KeyPrompt.AddTo(all[^1], PromptAction.NextPage, new Vector2(1f, 1f), 40f, inside: true);
        return tabs;
    }
}
