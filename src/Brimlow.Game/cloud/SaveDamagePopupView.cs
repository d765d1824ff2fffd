using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Cloud;

/// <summary>The save-damage popup: title, the message, and "Bring back", "Use cloud backup" and "Keep as it is"
/// stacked at the bottom.</summary>
internal static class SaveDamagePopupView
{
    public static void Build(Node layer)
    {
        var p = CreatePopup(layer, nameof(SaveDamagePopup), new Vector2(940, 1280), sortOrder: 30);
        var panel = p.Panel;
        // a wide window is less tall: the panel gets wider and shorter, the same parts inside
        OrientationLayout.On(panel).LandscapePlace(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 1080));
        var title = Place(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(800, 90), new Vector2(0.5f, 1f));
        Loc(AddLabel(title, "", 52, UiTheme.Text, bold: true), "SaveDamage/Title", upper: true);
        var message = AddLabel(Stretch(panel, "TextMessage", 50, 470, 50, 150), "", 34, UiTheme.Text);
        message.Wrap = true;

        // the buttons stack from the bottom; one that is switched off leaves no gap
        var buttons = Place(panel, "Buttons", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(760, 380), new Vector2(0.5f, 0f));
        AddColumn(buttons, 25).ChildAlignment = TextAnchor.LowerCenter;
        Node Row(string name)
        {
            var n = new Node(name);
            buttons.AddChild(n);
            n.AddComponent<LayoutElement>().PreferredHeight = 110;
            return n;
        }
        var bringBack = Row("ButtonBringBack");
        var bringBackButton = AddButton(bringBack, "", 38);
        var cloud = Row("ButtonCloud");
        var cloudButton = CloudHistoryView.SecondaryButton(cloud, 36);
        Loc(cloudButton, "SaveDamage/Cloud");
        var keep = Row("ButtonKeep");
        var keepButton = CloudHistoryView.SecondaryButton(keep, 36);

        var popup = p.Root.AddComponent<SaveDamagePopup>();
        popup.textMessage = message;
        popup.buttonBringBack = bringBackButton;
        popup.buttonCloud = cloudButton;
        popup.buttonKeep = keepButton;
        bringBackButton.OnClick += popup.BringBack;
        cloudButton.OnClick += popup.UseCloud;
        keepButton.OnClick += popup.Keep;
        foreach (var n in new[] { bringBack, cloud, keep }) AddClickSound(n);
    }
}
