using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.UI;

/// <summary>The window a drop spinner rolls through, and the spinner on it (the crate page's and the quest reward's).</summary>
public static class SpinnerWindow
{
    /// <summary>The spinner's strip of cells inside its clipped window: 74 cells of 240 with 12 between, laid out left to right.</summary>
    /// <summary>
    /// The window a drop spinner rolls through: a dark masked panel with the strip of cells and the accent pointer
    /// at its centre.
    /// </summary>
    public static (Node Strip, HorizontalLayoutGroup Row) Build(Node window)
    {
        UiKit.AddImage(window, UiSprites.Panel(26, "#060912", UiTheme.PanelBorder, 3));
        window.AddComponent<RectMask>();
        var strip = BuildSpinnerStrip(window);
        UiKit.AddImage(UiKit.Place(window, "Pointer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 300)), Sprite.White, UiTheme.AccentColor);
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
        spinner.cellWidth = 240f;
        spinner.cellTemplate = () => ItemCells.Loot(240f, 250f);
        spinner.tickSound = node.AddComponent<SoundSpawner>();
        spinner.tickSound.volume = 0.6f;
        spinner.haptic = node.AddComponent<VibroFeedback>();
        spinner.parentPage = page;
        return spinner;
    }

    public static (Node Strip, HorizontalLayoutGroup Row) BuildSpinnerStrip(Node window)
    {
        var strip = window.CreateChild("Strip");
        strip.SetRect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74 * 252f, 260f), new Vector2(0f, 0.5f));
        var row = strip.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        return (strip, row);
    }
}
