using Brimlow.Core;

namespace Brimlow.Inventory;

/// <summary>
/// Takes one sale back: the same item (the very object: guid, quality and grade) returns to the inventory, the
/// money goes back to exactly what it was before the sale, and the earn-money quests to the progress they had.
/// It holds only while nothing else changed since the sale (the records' <see cref="SaveStamp"/> is the one
/// taken right after it), so an undo never takes back money already spent or a quest already claimed. The
/// notice "Sold {item} for {price}" offers it; the change is saved like any other.
/// </summary>
public sealed class SaleUndo
{
    private readonly StorageService _storage;
    private readonly InventoryItem _item;
    private readonly float _moneyBefore;
    private readonly List<(Quest quest, float progress)> _questsBefore;
    private SaveStamp _afterSale;
    private bool _done;

    /// <summary>Notes what the sale will change; call before selling.</summary>
    public SaleUndo(StorageService storage, InventoryItem item)
    {
        _storage = storage;
        _item = item;
        _moneyBefore = storage.Player.Money;
        _questsBefore = storage.Quests.Items.Select(q => (q, q.Progress)).ToList();
    }

    /// <summary>Still possible: not undone yet, and nothing changed in the records since the sale.</summary>
    public bool IsAvailable => !_done && ReferenceEquals(StorageService.instance, _storage) && SaveStamp.Of(_storage) == _afterSale;

    /// <summary>Notes the state right after the sale and shows the notice with its Undo.</summary>
    public void Offer(string itemName, string price, Action<InventoryItem>? onUndone = null)
    {
        _afterSale = SaveStamp.Of(_storage);
        _storage.Host?.Game.Notices.PostWithAction(OverviewPanel.NOTICE_SOLD, OverviewPanel.NOTICE_UNDO,
            () => { if (Undo()) onUndone?.Invoke(_item); }, () => IsAvailable, itemName, price);
    }

    /// <summary>Takes the sale back; false (logged) when it no longer can be.</summary>
    public bool Undo()
    {
        if (!IsAvailable)
        {
            Log.Warning("Sale of " + _item.ProtoName + " can no longer be undone");
            return false;
        }
        _done = true;
        _storage.Player.SetMoney(_moneyBefore);
        foreach (var (quest, progress) in _questsBefore)
            if (quest.Progress != progress && _storage.Quests.Items.Any(q => ReferenceEquals(q, quest))) quest.RestoreProgress(progress);
        _storage.Inventory.AddItem(_item);
        Log.Info("Sale of " + _item.ProtoName + " (" + _item.Guid + ") undone");
        return true;
    }
}
