using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;

namespace Brimlow.UI.Settings;

/// <summary>The sections of the settings page, top to bottom.</summary>
public enum SettingsSection
{
    General,
    More,
    Developer,
    /// <summary>Sound and display, last: the rows of the sections above keep their places.</summary>
    Display,
}

/// <summary>The parts of a settings row made by <see cref="SettingsList.Row"/>.</summary>
public readonly record struct SettingsRowParts(Node Node, Button Button, Image Icon, Label Title, Node Value, LocalizedText? Hint = null);

/// <summary>
/// The settings page's scrolling list: one card column per <see cref="SettingsSection"/> (hidden while empty) and a
/// footer with the game's name and version. Every row states its place in its section, so the order on screen does
/// not depend on which feature builds first.
/// </summary>
public sealed class SettingsList
{
    public const float ROW_HEIGHT = 170f;

    private static readonly (SettingsSection Section, string Name, string TitleKey)[] Sections =
    [
        (SettingsSection.General, "SectionGeneral", "Settings/General"),
        (SettingsSection.More, "SectionMore", "Settings/More"),
        (SettingsSection.Developer, "SectionDeveloper", "Settings/Developer"),
        (SettingsSection.Display, "SectionDisplay", "Settings/SoundAndDisplay"),
    ];

    private readonly Dictionary<SettingsSection, Node> _sections = new();
    private readonly Dictionary<Node, List<(int Order, Node Row)>> _orders = new();

    private SettingsList(Node content) => Content = content;

    /// <summary>The list's content node ("SettingsList").</summary>
    public Node Content { get; }

    /// <summary>Builds the list into a page body.</summary>
    public static SettingsList Build(Node body)
    {
        var sv = UiKit.ScrollColumn(body, "SettingsScroll", 36, 10, 36, 4, 34, new RectOffset(0, 0, 16, 40));
        var content = sv.Content!;
        content.Name = "SettingsList";
        var list = new SettingsList(content);

        foreach (var (id, name, titleKey) in Sections)
        {
            var section = content.CreateChild(name);
            UiKit.AddColumn(section, 14);
            var head = section.CreateChild("Title");
            head.AddComponent<LayoutElement>().PreferredHeight = 56;
            LocalizedText.On(UiKit.AddLabel(UiKit.Stretch(head, "Text", 14, 0, 0, 0), "", 34, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true), titleKey, upperCase: true);
            var rows = section.CreateChild("Rows");
            UiKit.AddColumn(rows, 14);
            section.AddComponent<HideWhenEmpty>().rows = rows;
            list._sections[id] = section;
        }

        var footer = content.CreateChild("Footer");
        footer.AddComponent<LayoutElement>().PreferredHeight = 120;
        var version = typeof(SettingsList).Assembly.GetName().Version;
        string versionText = version == null ? "" : version.ToString(3);
        UiKit.AddLabel(UiKit.Stretch(footer, "Name", 0, 52, 0, 0), "BRIMLOW", 36, UiTheme.TextDim, bold: true);
        UiKit.AddLabel(UiKit.Stretch(footer, "Version", 0, 0, 0, 68), versionText.Length == 0 ? "" : "v" + versionText, 28, UiTheme.TextDim);
        SettingsLandscape.Build(content);
        return list;
    }

    /// <summary>A section's card (title and rows).</summary>
    public Node Section(SettingsSection section) => _sections[section];

    /// <summary>
    /// Adds a row at its place in a section (rows with a lower order come first): a card with a round icon badge, a
    /// translated title, an optional translated hint under it, and a free area on the right
    /// (<see cref="SettingsRowParts.Value"/>) for a switch, a value or an arrow. The row is a button; the caller
    /// binds its click.
    /// </summary>
    public SettingsRowParts Row(SettingsSection section, int order, string name, string icon, string titleKey, string? hintKey = null)
    {
        var rows = _sections[section].Find("Rows")!;
        var n = rows.CreateChild(name);
        Place(rows, order, n);
        n.AddComponent<LayoutElement>().PreferredHeight = ROW_HEIGHT;
        var bg = UiKit.AddImage(n, UiSprites.Panel(34, UiTheme.CardFill, UiTheme.CardBorder, 3), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;

        var badge = UiKit.Place(n, "Badge", new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(112, 112), new Vector2(0f, 0.5f));
        UiKit.AddImage(badge, UiSprites.Circle("#26335C"));
        var iconImage = UiKit.AddImage(UiKit.Place(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70)), UiSprites.Icon(icon, 96), UiTheme.Text);

        var texts = UiKit.Stretch(n, "Texts", 168, 0, 330, 0);
        Label title;
        LocalizedText? hintText = null;
        if (hintKey == null)
        {
            title = UiKit.AddLabel(UiKit.Stretch(texts, "Title"), "", 44, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        }
        else
        {
            title = UiKit.AddLabel(UiKit.Stretch(texts, "Title", 0, 78, 0, 22), "", 44, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
            var hint = UiKit.AddLabel(UiKit.Stretch(texts, "Hint", 0, 26, 0, 96), "", 30, UiTheme.TextDim, TextAnchor.MiddleLeft);
            hintText = LocalizedText.On(hint, hintKey);
        }
        LocalizedText.On(title, titleKey);

        var value = UiKit.Place(n, "Value", new Vector2(1f, 0.5f), new Vector2(-28, 0), new Vector2(330, ROW_HEIGHT), new Vector2(1f, 0.5f));
        return new SettingsRowParts(n, button, iconImage, title, value, hintText);
    }

    private void Place(Node rows, int order, Node row)
    {
        if (!_orders.TryGetValue(rows, out var placed)) _orders[rows] = placed = new();
        int index = placed.Count(p => p.Order <= order);
        placed.Insert(index, (order, row));
        row.SiblingIndex = index;
    }
}
