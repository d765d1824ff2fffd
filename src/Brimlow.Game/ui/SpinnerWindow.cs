using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>The window a drop spinner rolls through, and the spinner on it (the crate page's and the quest reward's).</summary>
public static class SpinnerWindow
{
    /// <summary>
    /// The window a drop spinner rolls through: a dark masked panel with the strip of cells and the accent pointer
    /// at its centre.
    /// </summary>
    public const float CellWidth = 280f;
    public const float CellHeight = 330f;
    public const float CellSpacing = 14f;
    public const float WindowHeight = 390f;

    public static (Node Strip, HorizontalLayoutGroup Row) Build(Node window)
    {
        UiKit.AddImage(window, UiSprites.Panel(26, "#060912", UiTheme.PanelBorder, 3));
        window.AddComponent<RectMask>();
        var strip = BuildSpinnerStrip(window);
        // the edges fade into the dark so the middle draws the eye, while the neighbours stay readable
        var fadeLeft = UiKit.Place(window, "FadeLeft", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(170, WindowHeight), new Vector2(0f, 0.5f));
        UiKit.AddImage(fadeLeft, UiSprites.SideFade(left: true), Color.FromHex("#060912"));
        var fadeRight = UiKit.Place(window, "FadeRight", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(170, WindowHeight), new Vector2(1f, 0.5f));
        UiKit.AddImage(fadeRight, UiSprites.SideFade(left: false), Color.FromHex("#060912"));
        // the marker: a glowing line with a wedge at each end, in the accent colour
        UiKit.AddImage(UiKit.Place(window, "PointerGlow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, WindowHeight)), UiSprites.Glow(UiTheme.Accent, 128), UiTheme.AccentColor.WithAlpha(0.55f));
        UiKit.AddImage(UiKit.Place(window, "Pointer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, WindowHeight)), Sprite.White, UiTheme.AccentColor);
        UiKit.AddImage(UiKit.Place(window, "PointerTop", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(56, 40), new Vector2(0.5f, 1f)), UiSprites.Wedge(true), UiTheme.AccentColor);
        UiKit.AddImage(UiKit.Place(window, "PointerBottom", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(56, 40), new Vector2(0.5f, 0f)), UiSprites.Wedge(false), UiTheme.AccentColor);
        return strip;
    }

    /// <summary>
    /// A drop spinner on a node rolling loot cells through a strip made by <see cref="BuildSpinnerWindow"/>, with its
    /// tick sound and haptic; it ticks only while the page it belongs to is shown.
    /// </summary>
    public static DropSpinner AddDropSpinner(Node node, Node strip, HorizontalLayoutGroup row, Page? page)
    {
        var spinner = node.AddComponent<DropSpinner>();
        spinner.scrollBox = strip;
        spinner.layout = row;
        spinner.cellWidth = CellWidth;
        spinner.cellTemplate = () => ItemCells.Loot(CellWidth, CellHeight, tierTintAlpha: 0.55f);
        var window = strip.Parent!;
        var flash = UiKit.Place(window, "WinFlash", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellWidth, CellHeight));
        spinner.winFlash = UiKit.AddImage(flash, UiSprites.Panel(20, UiTheme.White), Color.White.WithAlpha(0f));
        var ring = UiKit.Place(window, "WinRing", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellWidth, CellHeight));
        spinner.winRing = UiKit.AddImage(ring, UiSprites.Outline(24, UiTheme.White, 6), Color.White.WithAlpha(0f));
        spinner.tickSound = node.AddComponent<SoundSpawner>();
        spinner.tickSound.volume = 0.6f;
        spinner.haptic = node.AddComponent<VibroFeedback>();
        spinner.parentPage = page;
        return spinner;
    }

    public static (Node Strip, HorizontalLayoutGroup Row) BuildSpinnerStrip(Node window)
    {
        var strip = window.CreateChild("Strip");
        strip.SetRect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74 * (CellWidth + CellSpacing), CellHeight + 10f), new Vector2(0f, 0.5f));
        var row = strip.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = CellSpacing;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        return (strip, row);
    }
}
