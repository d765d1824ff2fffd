/*
 * Builds the panel's node tree in one pass and hooks its controls to the Dev behaviours that do
 * the work. Build lays down the canvas, blocker and panel, then moves a y offset down row by row,
 * with DevInputRow and DevActionButton making the nodes and Build adding behaviours and click
 * handlers. One status label is shared by several of the tools. No state is kept here: the popup
 * is returned and the close button handed out, and DevFeature connects both to the opener.
 * DevFeature then searches the finished tree for the instant-match and knife-drop behaviours to
 * give them their page references, so Build has to run first.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Dev;

/// <summary>The developer panel: the money, fastspins and rank inputs, the quest, match, banner, save, reset,
/// test-error, crate-simulation, item, knife-drop and money buttons,
/// over the pages behind a blocker. Its texts are for developers and stay in English.</summary>
internal static class DevPanelView
{
    private const int DEV_PANEL_SORT_ORDER = 900;

    /// <summary>
    /// Returns the popup hidden and leaves closeButton without a click handler; the caller has to
    /// attach one, as well as the popup's escape action, or the panel's own close control does
    /// nothing.
    /// </summary>
    public static PopupBase Build(Node canvas, out Button closeButton)
    {
        var root = UiKit.Stretch(canvas, "DevPanel");
        var c = root.AddComponent<Canvas>();
        // The root is a canvas with its own sort order, so its place over the pages comes from
        // DEV_PANEL_SORT_ORDER and not from where the node sits under the parent canvas.
        c.OverrideSorting = true;
        c.SortOrder = DEV_PANEL_SORT_ORDER;
        root.AddComponent<GraphicRaycaster>();
        // A popup for Esc: it closes the panel when nothing shown later lies over it.
        var group = root.AddComponent<CanvasGroup>();
        var hideable = root.AddComponent<PopupBase>();
        hideable.visibleOnStart = false;
        hideable.appearAnimations = [group.TweenAlpha(1f, 0.15f, 1f, play: false)];
        // Stretched over the whole root and a raycast target, so a tap beside the panel stops here
        // and does not reach the page below. It has no click handler, so such a tap does not close
        // the panel.
        UiKit.AddImage(UiKit.Stretch(root, "Blocker"), Sprite.White, new Color(0.01f, 0.02f, 0.05f, 0.78f), raycast: true);

        // The height is a fixed budget. The result text ends 1625 below the top and the status
        // line starts at 1640, which leaves 15 units, so another row needs a taller panel.
        var panel = UiKit.Place(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 1740));
        // a short wide window (1240 x 600 is 1200 units high) shows the whole panel a little smaller
        OrientationLayout.On(panel)
            .Switch(() => panel.LocalScale, v => panel.LocalScale = v, Vector2.One)
            .WhileLandscape(() =>
            {
                // Fits the panel's height plus a 40 unit margin into the root, with one factor for
                // both axes. At 1200 units high this gives 1160 / 1740, about 0.67; from 1780 up
                // it stays 1, and below 910 it stops at 0.5.
                var scale = new Vector2(Math.Clamp((root.Size.Y - 40f) / panel.SizeDelta.Y, 0.5f, 1f));
                if (panel.LocalScale != scale) panel.LocalScale = scale;
            });
        // The panel takes raycasts too, so a tap in the gaps between its controls ends on the
        // panel.
        UiKit.AddPanel(panel, 40, "#10172AF8", UiTheme.AccentDeep, 4).RaycastTarget = true;

        UiKit.AddLabel(UiKit.Place(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 80), new Vector2(0.5f, 1f)),
            "DEVELOPER PANEL", 50, UiTheme.AccentColor, bold: true);
        UiKit.AddLabel(UiKit.Place(panel, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(700, 50), new Vector2(0.5f, 1f)),
            "Developer build  \u2022  F1 opens and closes", 30, UiTheme.TextDim);
        var close = UiKit.Place(panel, "ButtonClose", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(100, 100), new Vector2(1f, 1f));
        var closeImage = UiKit.AddImage(close, UiSprites.Panel(26, UiTheme.ControlFill, UiTheme.ControlBorder, 2), raycast: true);
        UiKit.AddImage(UiKit.Place(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), UiSprites.Icon("close", 64), UiTheme.Text);
        closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;

        // Offset of the next row's top edge from the panel's top, negative downwards. Each block
        // below places its row at y and then lowers it, so moving a block also moves its row.
        float y = -210;
        var money = DevInputRow<DevMoney>(panel, "Money", y, "money");
        // Submitting the field and pressing Set take the same path. The submitted text is ignored
        // because Confirm reads the field itself.
        money.field.OnSubmit += _ => money.input.SetMoney();
        money.set.OnClick += money.input.SetMoney;
        y -= INPUT_STEP;
        var fast = DevInputRow<DevFastSpins>(panel, "Fastspins", y, "fastspin");
        fast.field.OnSubmit += _ => fast.input.SetFastSpins();
        fast.set.OnClick += fast.input.SetFastSpins;
        y -= INPUT_STEP;
        var rank = DevInputRow<DevPlayerLevel>(panel, "Rank", y, "exp");
        rank.field.OnSubmit += _ => rank.input.SetLevel();
        rank.set.OnClick += rank.input.SetLevel;
        y -= INPUT_STEP + 10;

        // Anchored to the bottom edge, so it takes no part in the y offset. It is made before the
        // tools because they are given it as they are created.
        var status = UiKit.AddLabel(UiKit.Place(panel, "Status", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(880, 60), new Vector2(0.5f, 0f)),
            "", 32, UiTheme.TextDim);

        // The one-tap tools, two to a row (the banner margins three).
        var completeNode = DevActionButton(panel, nameof(DevButtonCompleteQuests), "Complete quests", LeftHalf, y, "#4ACB6B", "#23863E");
        var complete = completeNode.Node.AddComponent<DevButtonCompleteQuests>();
        completeNode.OnClick += complete.CompleteQuests;
        var questsNode = DevActionButton(panel, nameof(DevButtonResetQuests), "New quests", RightHalf, y, "#4ACB6B", "#23863E");
        var quests = questsNode.Node.AddComponent<DevButtonResetQuests>();
        questsNode.OnClick += quests.ResetQuests;
        y -= ACTION_STEP;

        var matchNode = DevActionButton(panel, nameof(DevButtonPlayInstantMatch), "Instant match", LeftHalf, y, UiTheme.FastspinsBlue, "#2B8FC0");
        var match = matchNode.Node.AddComponent<DevButtonPlayInstantMatch>();
        match.textStatus = status;
        matchNode.OnClick += match.PlayInstantMatch;
        var saveNode = DevActionButton(panel, nameof(DevButtonSave), "Save now", RightHalf, y, UiTheme.FastspinsBlue, "#2B8FC0");
        var save = saveNode.Node.AddComponent<DevButtonSave>();
        save.textStatus = status;
        saveNode.OnClick += save.ForceSave;
        y -= ACTION_STEP;

        var bannerRow = UiKit.Place(panel, nameof(DevButtonSetBannerPadding), new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(880, ACTION_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddLabel(UiKit.Place(bannerRow, "Caption", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(250, 80), new Vector2(0f, 0.5f)),
            "Banner dp", 40, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        // One behaviour on the row serves all its buttons; each passes its own height.
        var banner = bannerRow.AddComponent<DevButtonSetBannerPadding>();
        for (int i = 0; i < BannerPaddings.Length; i++)
        {
            // A copy per pass for the click handler to capture. Capturing i instead would leave
            // every handler with the final value 3, past the end of the array.
            int padding = BannerPaddings[i];
            // Buttons 190 wide every 205 units start at 270, right of the 250 wide caption. The
            // third ends at 870, inside the 880 wide row.
            var n = UiKit.Place(bannerRow, "ButtonPadding" + padding.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0f, 0.5f), new Vector2(270 + i * 205, 0), new Vector2(190, ACTION_HEIGHT), new Vector2(0f, 0.5f));
            UiKit.AddButton(n, padding.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, "#8A7BFF", "#5446C2").OnClick += () => banner.SetPadding(padding);
        }
        y -= ACTION_STEP;

        var resetNode = DevActionButton(panel, nameof(DevButtonResetGame), DevButtonResetGame.CAPTION, LeftHalf, y, "#FF9A4A", "#C75A14");
        var reset = resetNode.Node.AddComponent<DevButtonResetGame>();
        // Relies on the button having a child node named "Label"; without it the build fails here.
        reset.caption = resetNode.Node.Find("Label")!.GetComponent<Label>();
        resetNode.OnClick += reset.ResetGame;
        var crashNode = DevActionButton(panel, nameof(DevButtonCrash), "Test error", RightHalf, y, "#FF5A5A", "#B82E2E");
        var crash = crashNode.Node.AddComponent<DevButtonCrash>();
        crashNode.OnClick += crash.SimulateCrash;
        y -= ACTION_STEP;

        var simulateNode = DevActionButton(panel, nameof(DevButtonSimulateCrate), "Simulate 1M", LeftHalf, y, "#F2C94C", "#B38F1E");
        var simulate = simulateNode.Node.AddComponent<DevButtonSimulateCrate>();
        simulate.textStatus = status;
        simulateNode.OnClick += simulate.SimulateCrate;
        var itemsNode = DevActionButton(panel, nameof(DevButtonAddItems), "Add 10 items", RightHalf, y, "#F2C94C", "#B38F1E");
        var items = itemsNode.Node.AddComponent<DevButtonAddItems>();
        items.textStatus = status;
        itemsNode.OnClick += items.AddItems;
        y -= ACTION_STEP;

        var knifeNode = DevActionButton(panel, nameof(DevButtonShowKnifeDrop), "Knife drop", LeftHalf, y, "#E86BD3", "#A63394");
        var knife = knifeNode.Node.AddComponent<DevButtonShowKnifeDrop>();
        knife.textStatus = status;
        // The knife drop hides this popup before it shows its own, which would otherwise lie
        // behind the panel.
        knife.panel = hideable;
        knifeNode.OnClick += knife.ShowKnifeDrop;
        var addMoneyNode = DevActionButton(panel, nameof(DevButtonAddMoney), "+ $100", RightHalf, y, "#E86BD3", "#A63394");
        var addMoney = addMoneyNode.Node.AddComponent<DevButtonAddMoney>();
        addMoney.textStatus = status;
        addMoney.moneyField = money.input;
        addMoneyNode.OnClick += addMoney.AddMoney;
        y -= ACTION_HEIGHT + 20;

        var result = UiKit.AddLabel(UiKit.Place(panel, "SimulationResult", new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(880, 180), new Vector2(0.5f, 1f)),
            "", 30, UiTheme.Text, TextAnchor.UpperLeft);
        result.Wrap = true;
        // Assigned late because the label's position depends on the rows above it. The simulation
        // reads it only after a press.
        simulate.textResult = result;

        return hideable;
    }

    /// <summary>
    /// Makes one input row, named after T, and links the field to its behaviour; without that link
    /// InitValue and Confirm return early. The caller attaches the handlers, since each input type
    /// has its own public set method. Across the 880 units, the caption ends at 304, the field runs
    /// from 310 to 680 and Set from 700 to 880.
    /// </summary>
    private static (T input, InputField field, Button set) DevInputRow<T>(Node panel, string caption, float y, string icon) where T : DevInputField, new()
    {
        var row = UiKit.Place(panel, typeof(T).Name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(880, 130), new Vector2(0.5f, 1f));
        UiKit.AddImage(UiKit.Place(row, "Icon", new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(64, 64), new Vector2(0f, 0.5f)), UiSprites.Icon(icon, 64), UiTheme.AccentColor);
        UiKit.AddLabel(UiKit.Place(row, "Caption", new Vector2(0f, 0.5f), new Vector2(84, 0), new Vector2(220, 80), new Vector2(0f, 0.5f)),
            caption, 40, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var field = InputField.Create(row, "InputField", "", 40);
        field.Node.SetRect(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(310, 0), new Vector2(370, 110), new Vector2(0f, 0.5f));
        var setNode = UiKit.Place(row, "ButtonSet", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(180, 110), new Vector2(1f, 0.5f));
        var set = UiKit.AddButton(setNode, "Set", 40);
        var input = row.AddComponent<T>();
        input.inputField = field;
        return (input, field, set);
    }

    /// <summary>
    /// Row height 130 plus a gap of 10.
    /// </summary>
    private const float INPUT_STEP = 140;
    private const float ACTION_HEIGHT = 110;
    /// <summary>
    /// ACTION_HEIGHT plus a gap of 25; change the two together.
    /// </summary>
    private const float ACTION_STEP = 135;
    /// <summary>
    /// Centre offsets for two 434 wide buttons: the left spans -440 to -6 and the right 6 to 440,
    /// filling 880 with a gap of 12.
    /// </summary>
    private const float LeftHalf = -223;
    private const float RightHalf = 223;

    /// <summary>The banner heights the margin buttons set, in dp: none, a phone banner, a tablet banner.</summary>
    public static readonly int[] BannerPaddings = [0, 50, 90];

    /// <summary>
    /// Makes only the button. The caller adds the behaviour to the returned button's node and
    /// subscribes its method, so a new tool needs both steps.
    /// </summary>
    private static Button DevActionButton(Node panel, string name, string caption, float x, float y, string fill, string border)
    {
        var n = UiKit.Place(panel, name, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(434, ACTION_HEIGHT), new Vector2(0.5f, 1f));
        return UiKit.AddButton(n, caption, 40, fill, border);
    }
}
