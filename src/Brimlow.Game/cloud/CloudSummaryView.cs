/*
 * Makes the pieces that a summary column is put together from. BuildColumn places the titled panel
 * and returns the inner container, while MakeCloudField and MakeCloudEmpty return detached pieces
 * that fit the popup's rowTemplate and emptyTemplate delegates. Row texts stay blank until
 * CloudField.Init fills them.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.UI;

namespace Brimlow.Cloud;

/// <summary>A summary column of the cloud save popup (local or cloud) and its rows.</summary>
internal static class CloudSummaryView
{
    internal const float CloudColumnWidth = 450f, CloudRowHeight = 66f;

    /// <summary>
    /// Returns the inner "Fields" node, not the column, because that is the container whose
    /// children are replaced on a refill. The anchor is also the pivot, so the column sits flush
    /// against the edge it is anchored to.
    /// </summary>
    public static Node BuildColumn(Node columns, string name, Vector2 anchor, string titleKey)
    {
        var column = UiKit.Place(columns, name, anchor, Vector2.Zero, new Vector2(CloudColumnWidth, 620), anchor);
        UiKit.AddPanel(column, 30, UiTheme.PanelFill, UiTheme.PanelBorder, 3);
        var head = UiKit.Place(column, "Title", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(CloudColumnWidth - 40, 60), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(head, "", 36, UiTheme.AccentColor, bold: true), titleKey, upperCase: true);
        var fields = UiKit.Stretch(column, "Fields", 16, 14, 16, 80);
        UiKit.AddColumn(fields, 6);
        return fields;
    }

    public static CloudField MakeCloudField()
    {
        var n = new Node(nameof(CloudField));
        n.AddComponent<LayoutElement>().PreferredHeight = CloudRowHeight;
        var nameLabel = UiKit.AddLabel(UiKit.Stretch(n, "TextName"), "", 27, UiTheme.TextDim, TextAnchor.MiddleLeft);
        nameLabel.Wrap = false;
        var valueLabel = UiKit.AddLabel(UiKit.Stretch(n, "TextValue"), "", 28, UiTheme.Text, TextAnchor.MiddleRight, bold: true);
        valueLabel.Wrap = false;
        var field = n.AddComponent<CloudField>();
        field.textName = nameLabel;
        field.textValue = valueLabel;
        // The Fields container is inset by 16 on both sides, so a row is 450 - 32 = 418 wide. Init
        // shrinks the texts to this width, so change it together with the insets.
        field.rowWidth = CloudColumnWidth - 32;
        return field;
    }

    public static Node MakeCloudEmpty()
    {
        var n = new Node("CloudFieldEmpty");
        // The message takes the height of three rows, 198, which gives the wrapped text room.
        n.AddComponent<LayoutElement>().PreferredHeight = CloudRowHeight * 3;
        var label = UiKit.AddLabel(UiKit.Stretch(n, "Text"), "", 32, UiTheme.TextDim);
        label.Wrap = true;
        LocalizedText.On(label, "CloudSave/Empty");
        return n;
    }
}
