using Brimlow.Quests;
using Brimlow.Core;

namespace Brimlow.Crates;

/// <summary>
/// One item waiting in the drop popup and what closing it means. It resolves once: the first Sell or Take
/// pays or adds the item; any later call (a second click while the popup closes) does nothing.
/// </summary>
public sealed class DropResolution
{
    private InventoryItem? _item;
    private readonly float _exp;
    private readonly Action? _onClose;

    public DropResolution(InventoryItem item, float exp, Action? onClose)
    {
        _item = item ?? throw new ArgumentNullException(nameof(item));
        _exp = exp;
        _onClose = onClose;
    }

    public InventoryItem? Item => _item;
    public float Exp => _exp;
    public bool IsResolved => _item == null;

    /// <summary>Sells the item: its price as money, then the experience, then the close callback.
    /// Returns false when already resolved or the price cannot be found (the item then stays).</summary>
    public bool Sell(Player player, Func<InventoryItem, float> price)
    {
        var item = _item;
        if (item == null) return false;
        float value;
        try { value = price(item); }
        catch (Exception e)
        {
            Log.Err("Cannot price dropped item " + item.ProtoName + ": " + e.Message);
            return false;
        }
        _item = null;
        player.AddMoney(value);
        player.AddExp(_exp);
        RunClose();
        return true;
    }

    /// <summary>Takes the item into the inventory, then the experience, gun-drop progress and the close callback.</summary>
    public bool Take(Player player, Schemas.Inventory inventory)
    {
        var item = _item;
        if (item == null) return false;
        _item = null;
        inventory.AddItem(item);
        player.AddExp(_exp);
        QuestProgress.AddProgressToGunDropQuest(item.ProtoName);
        RunClose();
        return true;
    }

    public const string NOTICE_ITEM_GONE = "Notice/ItemGone";

    /// <summary>
    /// Resolves a pending item whose catalogue record is gone (an edited save, a later catalogue without it): the
    /// stored experience is still granted, the player is told once that the item is no longer in the game, and
    /// the close callback clears the pending field, so crates, contracts and rewards work again.
    /// </summary>
    public static void ResolveGone(InventoryItem item, float exp, Player player, Action? onClose)
    {
        Log.Warning("Pending item " + item.ProtoName + " (" + item.Guid + ") is not in the catalogue; granting its experience and clearing it");
        player.AddExp(exp);
        GameRuntime.Host?.Game.Notices.Post(NOTICE_ITEM_GONE);
        new DropResolution(item, exp, onClose).RunClose();
    }

    private void RunClose()
    {
        try { _onClose?.Invoke(); }
        catch (Exception e) { Log.Err("Drop popup close callback failed: " + e); }
    }
}
