using Brimlow.Catalogue;
using Google.Protobuf;

namespace Brimlow.Schemas;

/// <summary>What happened to the inventory list; passed with <see cref="Inventory.OnInventoryChanged"/>.</summary>
public enum InventoryAction
{
    Add = 0,
    Remove = 1,
    Clear = 2,
}

/// <summary>Raised after the inventory list changed. <paramref name="oldItem"/> is the removed item (or null),
/// <paramref name="newItem"/> the added one (or null).</summary>
public delegate void InventoryChangedHandler(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem);

public sealed partial class Inventory
{
    /// <summary>Live only, never stored and not carried by <see cref="Clone"/>.</summary>
    public event InventoryChangedHandler? OnInventoryChanged;

    private InventoryIndex? _index;

    /// <summary>Counts the changes that really happened, each counted just before its event is raised: a listener
    /// that sees the same value as after the previous event knows that this event changed nothing (a remove of
    /// an item that was not there). Live only.</summary>
    public long ChangeCount { get; private set; }

    /// <summary>The tallies of the owned items (best price per weapon category), kept up to date by the
    /// operations below. Built on first use, and again when the list was changed around them.</summary>
    public InventoryIndex Index
    {
        get
        {
            if (_index == null || !_index.IsCurrentFor(this)) _index = InventoryIndex.Build(this);
            return _index;
        }
    }

    /// <summary>
    /// Makes the tallies of <see cref="Index"/> on a worker from a copy of the list (a large collection takes a
    /// while), and takes them on the main thread through <paramref name="queue"/> unless the list changed meanwhile or
    /// the tallies were made by then. Main thread only.
    /// </summary>
    public void BuildIndexAhead(AssetStorage catalogue, Brimlow.Engine.MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(queue);
        if (_index != null && _index.IsCurrentFor(this)) return;
        var copy = new List<InventoryItem>(items_);
        long changes = ChangeCount;
        Task.Run(() =>
        {
            var built = InventoryIndex.Build(copy, catalogue);
            queue.Post(() =>
            {
                if (ChangeCount == changes && (_index == null || !_index.IsCurrentFor(this)) && built.IsCurrentFor(this)) _index = built;
            });
        });
    }

    /// <summary>Appends <paramref name="newItem"/> and raises <see cref="OnInventoryChanged"/> (Add).</summary>
    public void AddItem(InventoryItem newItem)
    {
        bool indexed = _index != null && _index.IsCurrentFor(this);
        items_.Add(newItem);
        if (indexed) _index!.Add(newItem);
        else _index = null;
        ChangeCount++;
        OnInventoryChanged?.Invoke(InventoryAction.Add, null, newItem);
    }

    /// <summary>Removes the first item equal to <paramref name="oldItem"/> (value equality) and raises
    /// <see cref="OnInventoryChanged"/> (Remove), also when nothing matched.</summary>
    public void RemoveItem(InventoryItem oldItem)
    {
        if (TakeOut(oldItem)) ChangeCount++;
        OnInventoryChanged?.Invoke(InventoryAction.Remove, oldItem, null);
    }

    /// <summary>
    /// Removes several items as one change (a trade-up's ten): each goes as with <see cref="RemoveItem"/>, the list
    /// settles before any listener hears of it, then one Remove is raised per given item, in the given order.
    /// </summary>
    public void RemoveItems(IReadOnlyList<InventoryItem> oldItems)
    {
        var matched = new bool[oldItems.Count];
        for (int i = 0; i < oldItems.Count; i++) matched[i] = TakeOut(oldItems[i]);
        for (int i = 0; i < oldItems.Count; i++)
        {
            if (matched[i]) ChangeCount++;
            OnInventoryChanged?.Invoke(InventoryAction.Remove, oldItems[i], null);
        }
    }

    /// <summary>Takes the item out of the list (the very object when it is there, else the first equal one).</summary>
    private bool TakeOut(InventoryItem oldItem)
    {
        int at = -1;
        for (int i = 0; i < items_.Count; i++)
            if (ReferenceEquals(items_[i], oldItem)) { at = i; break; }
        if (at < 0) at = items_.IndexOf(oldItem);
        if (at < 0) return false;
        bool indexed = _index != null && _index.IsCurrentFor(this);
        var removed = items_[at];
        items_.RemoveAt(at);
        if (indexed) _index!.Remove(removed);
        else _index = null;
        return true;
    }

    /// <summary>
    /// A copy for a background save: its own list, holding the same item objects. Owned items are never changed
    /// in place (a change is a remove and an add), so the worker can encode them while the game goes on; the copy
    /// costs one reference per item instead of a deep copy of every item. Main thread only.
    /// </summary>
    public Inventory SaveCopy()
    {
        var copy = new Inventory { _unknownFields = UnknownFieldSet.Clone(_unknownFields) };
        copy.items_.Add(items_);
        return copy;
    }
}

public sealed partial class InventoryItem
{
    /// <summary>The catalogue record last found for this item, with the catalogue map and the name it was found
    /// for (see <see cref="InventoryItemExt.TryProto"/>). Live only: not stored, not compared, not cloned.</summary>
    internal ProtoLink? LinkedProto;
}

/// <summary>A record found for a name in one catalogue map. Immutable, so any thread may read or replace it whole.</summary>
internal sealed record ProtoLink(object Map, string Name, ItemSkinned Proto);

