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
}
