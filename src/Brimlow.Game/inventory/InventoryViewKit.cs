using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>The small builders the inventory and contracts views share: fixed captions kept in the current language, button rows, the money colour.</summary>
internal static class InventoryViewKit
{
    internal static readonly Color MoneyGreen = Color.FromHex(UiTheme.MoneyGreen);

    /// <summary>Keeps a fixed caption in the current language: written again on every language change.</summary>
    internal static Label Translated(Label label, string key, string fallback)
    {
        label.Node.AddComponent<RetranslatedText>().text = () => InventoryTexts.Get(key, fallback);
        return label;
    }

    internal static Label TranslatedLabel(Node node, string key, string fallback, float size, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        Translated(UiKit.AddLabel(node, InventoryTexts.Get(key, fallback), size, color, align, bold), key, fallback);

    internal static void Row(Node n)
    {
        var row = n.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = true;
    }
}
