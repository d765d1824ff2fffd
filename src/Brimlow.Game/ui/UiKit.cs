using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;

namespace Brimlow.UI;

/// <summary>Small builders for the scene code: nodes with their usual components set up the house way.</summary>
public static class UiKit
{
    /// <summary>A child stretched over its parent, inset by the given margins (left, bottom, right, top).</summary>
    public static Node Stretch(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Inset(parent.CreateChild(name), left, bottom, right, top);

    private static Node Inset(Node n, float left, float bottom, float right, float top)
    {
        n.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        n.OffsetMin = new Vector2(left, bottom);
        n.OffsetMax = new Vector2(-right, -top);
        return n;
    }

    /// <summary>A vertical scroll view stretched over its parent, inset by the given margins (left, bottom, right, top).</summary>
    public static ScrollView ScrollList(Node parent, string name, float left, float bottom, float right, float top)
    {
        var sv = ScrollView.Create(parent, name);
        Inset(sv.Node, left, bottom, right, top);
        return sv;
    }

    /// <summary>
    /// A top-to-bottom column on a node: every child as wide as the column and as tall as it prefers.
    /// </summary>
    public static VerticalLayoutGroup AddColumn(Node node, float spacing, RectOffset padding = default)
    {
        var column = node.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = padding;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>
    /// A <see cref="ScrollList"/> whose content is an <see cref="AddColumn">column</see> that grows with its
    /// children; the column is <c>Content</c> of the returned view.
    /// </summary>
    public static ScrollView ScrollColumn(Node parent, string name, float left, float bottom, float right, float top, float spacing, RectOffset padding)
    {
        var sv = ScrollList(parent, name, left, bottom, right, top);
        var content = sv.Content!;
        AddColumn(content, spacing, padding);
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return sv;
    }

    /// <summary>A child of a fixed size at an anchor point of its parent.</summary>
    public static Node Place(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var n = parent.CreateChild(name);
        n.SetRect(anchor, anchor, position, size, pivot ?? anchor);
        return n;
    }

    public static Image AddImage(Node node, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var img = node.AddComponent<Image>();
        img.Sprite = sprite;
        if (sprite is { HasBorder: true }) img.Type = ImageType.Sliced;
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Label AddLabel(Node node, string text, float size, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var l = node.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? UiTheme.Text;
        l.Alignment = align;
        l.Bold = bold;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A rounded panel with the house fill and border.</summary>
    public static Image AddPanel(Node node, int radius = 28, string fill = UiTheme.PanelFill, string? border = UiTheme.PanelBorder, int borderWidth = 3) =>
        AddImage(node, UiSprites.Panel(radius, fill, border, border == null ? 0 : borderWidth));

    /// <summary>A button with an accent look and a caption.</summary>
    public static Button AddButton(Node node, string caption, float fontSize = 44, string fill = UiTheme.Accent, string border = UiTheme.AccentDeep)
    {
        var bg = AddImage(node, UiSprites.Panel(30, fill, border, 4), raycast: true);
        var b = node.AddComponent<Button>();
        b.TargetGraphic = bg;
        AddLabel(Stretch(node, "Label"), caption, fontSize, Color.FromHex(UiTheme.TextOnAccent), bold: true);
        return b;
    }

    /// <summary>
    /// The popup's close button, "ButtonClose", in the top-right corner of its panel: a small dark tile with a
    /// cross. The caller binds its click.
    /// </summary>
    public static Button AddCloseButton(Node panel)
    {
        var close = Place(panel, "ButtonClose", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(100, 100));
        var closeImage = AddImage(close, UiSprites.Panel(26, UiTheme.ControlFill, UiTheme.ControlBorder, 2), raycast: true);
        AddImage(Place(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), UiSprites.Icon("close", 64), UiTheme.Text);
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        KeyPrompt.AddTo(close, PromptAction.Back, new Vector2(0f, 0f), 40f);
        return button;
    }

    /// <summary>The parts of a popup made by <see cref="CreatePopup"/>.</summary>
    public readonly record struct Popup(Node Root, Node Panel, PopupBase PopupBase, Image Blocker);

    /// <summary>
    /// A modal popup under a layer (the scene's "PopupLayer"): its own canvas drawn over the pages, a dimming
    /// full-screen blocker that takes every tap beneath it, a centred panel of the given size, and appear
    /// animations (fade of the whole popup, first, then a scale of the panel). Hidden until <c>Appear()</c>.
    /// A popup class of its own can be added to <see cref="Popup.Root"/> and find the <see cref="PopupBase"/> there.
    /// </summary>
    public static Popup CreatePopup(Node layer, string name, Vector2 panelSize, int sortOrder = 10)
    {
        var root = Stretch(layer, name);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = sortOrder;
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<CanvasGroup>();
        var blocker = AddImage(Stretch(root, "Blocker"), Sprite.White, new Color(0.01f, 0.02f, 0.05f, 0.72f), raycast: true);
        var panel = Place(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize);
        AddPanel(panel, 40, UiTheme.CardFill, UiTheme.CardBorder, 4).RaycastTarget = true;
        var popup = root.AddComponent<PopupBase>();
        popup.appearAnimations = AnimationClips.PopupAppear(root, panel);
        return new Popup(root, panel, popup, blocker);
    }

    /// <summary>Shows a translation key's text on a label, following the language.</summary>
    public static LocalizedText Loc(Label label, string key, bool upper = false) => LocalizedText.On(label, key, upper);

    /// <summary>Shows a translation key's text, upper case, on a button made by <see cref="AddButton"/>.</summary>
    public static LocalizedText Loc(Button button, string key) =>
        LocalizedText.On(button.Node.Find("Label")!.GetComponent<Label>()!, key, upperCase: true);

    /// <summary>The arrow at the right end of a row that opens something.</summary>
    public static void AddChevron(Node value) =>
        AddImage(Place(value, "Arrow", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(52, 52), new Vector2(1f, 0.5f)),
            UiSprites.Icon("arrow_right", 64), UiTheme.TextDim);

    /// <summary>Adds the click sound to a button's node (after the button's other listeners).</summary>
    public static ButtonSoundClick AddClickSound(Node buttonNode)
    {
        var click = buttonNode.AddComponent<ButtonSoundClick>();
        click.soundToSpawn = Crates.GameSounds.Click;
        click.volume = 0.7f;
        click.interfaceSound = true;
        return click;
    }

    /// <summary>Runs an action on a value and returns the value (for building inside an expression).</summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
