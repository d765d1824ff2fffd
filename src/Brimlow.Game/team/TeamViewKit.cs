using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Team;

/// <summary>The colours and small builders the team page views share.</summary>
internal static class TeamViewKit
{
    internal static readonly Color TeamGreen = Color.FromHex("#5BE37D");
    internal static readonly Color TeamRed = Color.FromHex("#FF5A5A");
    internal static readonly Color Gold = Color.FromHex("#FFD34D");
    internal static readonly Color MoneyGreen = Color.FromHex(UiTheme.MoneyGreen);

    internal static Label TeamLabel(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float font, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, string? key = null, bool upper = false)
    {
        var label = UiKit.AddLabel(UiKit.Place(parent, name, anchor, pos, size, anchor), "", font, color, align, bold);
        if (key != null) Loc(label, key, upper);
        return label;
    }

    /// <summary>Shrinks a one-line label's font down to <paramref name="minSize"/> when a long name or translation would not fit.</summary>
    internal static void FitToWidth(Label label, float minSize)
    {
        label.Wrap = false;
        label.AutoSize = true;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = minSize;
    }

    /// <summary>
    /// The green disc with a plus that marks something better to take (a member's upgrades, a better weapon than
    /// the one worn): a square of the given size at an anchor corner of the parent, the plus centred in it.
    /// </summary>
    internal static Node AddPlusMarker(Node parent, string name, Vector2 corner, Vector2 position, float size, float plusSize)
    {
        var marker = UiKit.Place(parent, name, corner, position, new Vector2(size, size));
        UiKit.AddImage(marker, UiSprites.Circle("#2FBF5A", 64));
        UiKit.AddImage(UiKit.Place(marker, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(plusSize, plusSize)), UiSprites.Icon("plus", 64));
        return marker;
    }
}
