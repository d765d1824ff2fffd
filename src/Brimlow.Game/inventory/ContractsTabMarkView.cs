using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>The mark on the contracts tab while a trade-up result waits in the popup.</summary>
internal static class ContractsTabMarkView
{
    internal static void Build(Node tab)
    {
        var mark = UiKit.Place(tab, "NotifyMark", new Vector2(1f, 1f), new Vector2(-26, -18), new Vector2(30, 30), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(mark, UiSprites.Circle("#FF4D4D", 64));
        tab.AddComponent<TabButtonDropLootWatcher>().goNotify = mark;
    }
}
