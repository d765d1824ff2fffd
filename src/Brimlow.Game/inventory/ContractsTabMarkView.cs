using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.InventoryPages;
using Brimlow.Progression;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

using static Brimlow.InventoryPages.InventoryFeature;
using static Brimlow.InventoryPages.InventoryViewKit;

namespace Brimlow.InventoryPages;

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
