using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>The mark on the contracts tab while a trade-up result waits in the popup.</summary>
internal static class ContractsTabMarkView
{
    internal static void Build(Node tab)
    {
        var mark = TabBarView.NotifyMark(tab);
        tab.AddComponent<TabButtonDropLootWatcher>().goNotify = mark;
    }
}
