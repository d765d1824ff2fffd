using System.Collections.Concurrent;
using System.Numerics;
using Brimlow.Art;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;

namespace Brimlow.UI;

/// <summary>The colours of the game's dark look.</summary>
public static class UiTheme
{
    public const string BackgroundTop = "#1C2646";
    public const string BackgroundBottom = "#080B14";
    public const string PanelFill = "#151C2EF2";
    public const string PanelBorder = "#2A375A";
    public const string CardFill = "#1B2440";
    public const string CardBorder = "#33426B";
    public const string Accent = "#FFB22E";
    public const string AccentDeep = "#FF7A1A";
    public const string TabBar = "#0E1322F8";

    public static readonly Color Text = Color.FromHex("#EEF2FF");
    public static readonly Color TextDim = Color.FromHex("#8A97BD");
    public static readonly Color AccentColor = Color.FromHex(Accent);
    public static readonly Color TabIcon = Color.FromHex("#9AA6C8");

    // ---- quests, progression, cloud, ads, dev and settings screens ----
    public const string MoneyGreen = "#8CF07A";
    public const string FastspinsBlue = "#5EC8F2";
    /// <summary>Plain white, for sprites the image colour tints.</summary>
    public const string White = "#FFFFFF";
    /// <summary>The near-black fill of the value plates and bars.</summary>
    public const string PlateFill = "#0B1020";
    /// <summary>Dark text and icons on accent-coloured buttons.</summary>
    public const string TextOnAccent = "#1A1206";
    /// <summary>The blue of secondary buttons.</summary>
    public const string SecondaryFill = "#2C3D6E";
    public const string SecondaryBorder = "#3D5290";
    /// <summary>Small dark controls (the close buttons).</summary>
    public const string ControlFill = "#1E2944";
    public const string ControlBorder = "#34446E";
    /// <summary>The round badges behind icons.</summary>
    public const string BadgeFill = "#26335C";

    // ---- inventory and team screens ----
    /// <summary>The dark inset behind pictures, counters and slots, and its border.</summary>
    public const string InsetFill = "#0D1222";
    public const string InsetBorder = "#26304F";
    /// <summary>The border of the money-green buttons.</summary>
    public const string MoneyGreenBorder = "#4BAF3A";
    /// <summary>The fill of small dark buttons (the filter switch, clear, the picker's close disc).</summary>
    public const string DarkButtonFill = "#222D4D";
    /// <summary>The near-black backdrop of the match tags and bars and the score badge on the team tab.</summary>
    public const string TagFill = "#0B0F1C";
}

/// <summary>
/// Engine sprites made from the art assembly's pictures, made once per recipe and shared. Rounded panels are
/// 9-sliced, so one small picture draws any panel size.
/// </summary>
public static class UiSprites
{
    private static readonly ConcurrentDictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);

    public static Sprite FromPicture(Picture p, string name, RectOffset border = default) =>
        new(Texture.FromRgba(p.Width, p.Height, p.Rgba, name), border: border, name: name);

    /// <summary>A 9-sliced rounded panel of a corner radius (pixels = canvas units), fill and optional border.</summary>
    public static Sprite Panel(int radius, string fillHex, string? borderHex = null, int border = 0) =>
        s_cache.GetOrAdd($"panel:{radius}:{fillHex}:{borderHex}:{border}", key =>
        {
            int slice = radius + 2;
            int size = slice * 2 + 4;
            return FromPicture(PanelArt.RoundedRect(size, size, radius, fillHex, borderHex, border), key, RectOffset.All(slice));
        });

    /// <summary>A 9-sliced rounded ring: only the border of a rounded panel, clear inside.</summary>
    public static Sprite Outline(int radius, string hex, int width) =>
        s_cache.GetOrAdd($"outline:{radius}:{hex}:{width}", key =>
        {
            int slice = radius + 2;
            int size = slice * 2 + 4;
            var outer = PanelArt.RoundedRect(size, size, radius, hex);
            var inner = PanelArt.RoundedRect(size - 2 * width, size - 2 * width, Math.Max(0, radius - width), "#FFFFFF");
            for (int y = 0; y < inner.Height; y++)
                for (int x = 0; x < inner.Width; x++)
                {
                    int i = ((y + width) * size + x + width) * 4 + 3;
                    outer.Rgba[i] = (byte)(outer.Rgba[i] * (255 - inner.Rgba[(y * inner.Width + x) * 4 + 3]) / 255);
                }
            return FromPicture(outer, key, RectOffset.All(slice));
        });

    /// <summary>A vertical gradient, stretched over whatever it fills.</summary>
    public static Sprite Gradient(string topHex, string bottomHex) =>
        s_cache.GetOrAdd($"gradient:{topHex}:{bottomHex}", key => FromPicture(PanelArt.Gradient(4, 256, topHex, bottomHex), key));

    public static Sprite Glow(string hex, int size = 256) =>
        s_cache.GetOrAdd($"glow:{hex}:{size}", key => FromPicture(PanelArt.Glow(size, hex), key));

    public static Sprite Circle(string hex, int size = 128) =>
        s_cache.GetOrAdd($"circle:{hex}:{size}", key => FromPicture(PanelArt.Circle(size, hex), key));

    /// <summary>A round badge: a disc with a glyph in another colour on it (the grade badges of items).</summary>
    public static Sprite Badge(string discHex, string glyph, string glyphHex) =>
        s_cache.GetOrAdd($"badge:{discHex}:{glyph}:{glyphHex}", key =>
        {
            var disc = PanelArt.Circle(64, discHex);
            var mark = IconArt.Icon(glyph, 38);
            var c = Rgba32.ParseOr(glyphHex, Rgba32.Black);
            for (int i = 0; i < mark.Rgba.Length; i += 4)
            {
                mark.Rgba[i] = c.R; mark.Rgba[i + 1] = c.G; mark.Rgba[i + 2] = c.B;
            }
            disc.Blit(mark, 13, 13);
            return FromPicture(disc, key);
        });

    /// <summary>A white glyph icon (tint it with the image colour).</summary>
    public static Sprite Icon(string name, int size = 96) =>
        s_cache.GetOrAdd($"icon:{name}:{size}", key => FromPicture(IconArt.Icon(name, size), key));
}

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
        AddLabel(Stretch(node, "Label"), caption, fontSize, Color.FromHex("#1A1206"), bold: true);
        return b;
    }

    /// <summary>
    /// The popup's close button, "ButtonClose", in the top-right corner of its panel: a small dark tile with a
    /// cross. The caller binds its click.
    /// </summary>
    public static Button AddCloseButton(Node panel)
    {
        var close = Place(panel, "ButtonClose", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(100, 100));
        var closeImage = AddImage(close, UiSprites.Panel(26, "#1E2944", "#34446E", 2), raycast: true);
        AddImage(Place(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), UiSprites.Icon("close", 64), UiTheme.Text);
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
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
        return click;
    }

    /// <summary>Runs an action on a value and returns the value (for building inside an expression).</summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
