/*
 * Shows the placed cells in a fixed set of slot views, matching them by index and rebinding every
 * slot on each call to Show. With 3 cells placed, slots 0 to 2 are bound and the rest unbound;
 * cells beyond the last slot are not drawn.
 */
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>The mix table: a fixed row of slots showing the placed items in placing order.</summary>
public sealed class MixTable : Behaviour
{
    public readonly List<InventoryContractItem> slots = new();
    public readonly List<Node> emptySlots = new();

    public void Show(IReadOnlyList<ContractCell> placed, InventoryContracts owner)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var view = slots[i];
            bool filled = i < placed.Count;
            view.Node.SetActive(filled);
            // The placeholder list may be shorter than the slot list.
            if (i < emptySlots.Count) emptySlots[i].SetActive(!filled);
            if (filled)
            {
                view.owner = owner;
                view.Bind(placed[i]);
            }
            else view.Unbind();
        }
    }

    public InventoryContractItem? ViewOf(ContractCell cell)
    {
        foreach (var v in slots)
            if (ReferenceEquals(v.Cell, cell)) return v;
        return null;
    }
}
