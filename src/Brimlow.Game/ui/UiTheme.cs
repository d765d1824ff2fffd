using Brimlow.Engine.UI;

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
    /// <summary>Captions and secondary text: at least 4.5:1 on every fill of the look (cards, panels, secondary buttons).</summary>
    public static readonly Color TextDim = Color.FromHex("#A9B4D6");
    public static readonly Color AccentColor = Color.FromHex(Accent);
    public static readonly Color TabIcon = Color.FromHex("#9AA6C8");
    /// <summary>The keyboard and gamepad focus ring: a light cyan that stands out on the gold buttons and the dark panels alike.</summary>
    public static readonly Color FocusRing = Color.FromHex("#7FE3FF");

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

    // ---- crates and the shared item widgets (crates/, ui/) ----
    /// <summary>The gold of the unusual tier's cell and of the souvenir grade.</summary>
    public const string UnusualGold = "#FFD34D";

    // ---- inventory and team screens (inventory/, team/) ----
    /// <summary>The sunken fill and border of insets (slots, wells).</summary>
    public const string InsetFill = "#0D1222";
    public const string InsetBorder = "#26304F";
    public const string MoneyGreenBorder = "#4BAF3A";
    public const string DarkButtonFill = "#222D4D";
    public const string TagFill = "#0B0F1C";
}
