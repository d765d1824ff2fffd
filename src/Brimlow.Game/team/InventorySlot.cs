using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>
/// One equipment slot of the info panel: the member's item in that slot (or the empty look), its tier colour and
/// grade badge, and a mark when the inventory holds something dearer for it. Tapping it opens the item picker.
/// </summary>
public sealed class InventorySlot : Behaviour
{
    private LiveList<InventorySlot>? _registered;
    private GameEvents? _events;

    /// <summary>Raised after any slot equipped or took off an item (the income line redraws).</summary>

    public GangsterSlotType slotTypeMapKey;
    /// <summary>The weapon categories that fit (scene data); empty takes the catalogue's list for the slot.</summary>
    public List<ItemType> itemTypes = new();
    public GangsterInfo? info;
    public Button? button;
    public Image? icon;
    public Image? imageGrade;
    public GunSpecialGrade? gunSpecialGrade;
    public Node? betterAltMarker;
    public Node? equippedLook;
    public Node? emptyLook;
    /// <summary>What an empty slot of a member who is not hired shows instead of the "+": it cannot be pressed.</summary>
    public Node? lockedLook;
    public Node? selectionBorder;

    private List<string>? _itemTypesStr;
    private TeamMember? _member;
    private Schemas.Inventory? _inventory;
    private bool _equipped;
    private bool _selected;

    /// <summary>The slots of <paramref name="host"/>'s game that registered their gun categories.</summary>
    public static IReadOnlyList<InventorySlot> RegisteredIn(EngineHost host) => host.Game.Live<InventorySlot>();
    public TeamMember? Member => _member;
    public string SlotName => slotTypeMapKey.ToString();

    public List<string> itemTypesStr => _itemTypesStr ??= itemTypes.Count > 0
        ? itemTypes.ConvertAll(t => t.name)
        : AssetStorage.instance?.Catalog?.SlotCategoryNames(slotTypeMapKey) ?? new List<string>();

    public bool Equipped
    {
        get => _equipped;
        set
        {
            _equipped = value;
            equippedLook?.SetActive(value);
            emptyLook?.SetActive(!value);
        }
    }

    public bool Selected
    {
        get => _selected;
        set
        {
            _selected = value;
            selectionBorder?.SetActive(value);
        }
    }

    protected override void Start()
    {
        if (_member == null)
        {
            Equipped = false;
            Selected = false;
            betterAltMarker?.SetActive(false);
        }
        if (info != null) info.OnSelectedMemberChanged += Redraw;
        TeamUi.OnStorageReady(Register);
    }

    private void Register()
    {
        // slots of an earlier scene that was never torn down no longer count
        var registered = _registered ??= Host.Game.Live<InventorySlot>();
        _events ??= Host.Game.Events;
        registered.RemoveAll(s => s.IsDestroyed);
        if (registered.Count == 0) InventoryItemExt.ResetCachedData();
        InventoryItemExt.RegisterGunRatingCategory(itemTypesStr, slotTypeMapKey);
        if (!registered.Contains(this)) registered.Add(this);
        _inventory = TeamUi.Inventory;
        if (_inventory != null) _inventory.OnInventoryChanged += RedrawOnInventory;
    }

    protected override void OnDestroy()
    {
        if (info != null) info.OnSelectedMemberChanged -= Redraw;
        if (_inventory != null) _inventory.OnInventoryChanged -= RedrawOnInventory;
        if (_registered != null && (_registered.Remove(this) || _registered.Count == 0))
        {
            _events?.ClearGunEquipped();
            _registered.Clear();
            InventoryItemExt.ResetCachedData();
        }
    }

    private void RedrawOnInventory(InventoryAction a, InventoryItem? o, InventoryItem? n) => Redraw(_member);

    public void Redraw(TeamMember? member)
    {
        if (member == null) return;
        _member = member;
        lockedLook?.SetActive(!member.Hired);
        if (!member.Hired)
        {
            if (button != null) button.Interactable = false;
            Equipped = false;
            emptyLook?.SetActive(false);
            Selected = false;
            betterAltMarker?.SetActive(false);
            return;
        }
        if (button != null) button.Interactable = true;
        var item = member.GetItemFromSlot(SlotName);
        if (item == null || !item.TryProto(out var proto))
        {
            Equipped = false;
            betterAltMarker?.SetActive(HasBetterAlts(item));
            return;
        }
        Equipped = true;
        if (icon != null)
        {
            icon.Sprite = Sprite.Transparent;
            TeamUi.LoadInto(icon, proto.refIcon, () => ReferenceEquals(_member?.GetItemFromSlot(SlotName), item));
        }
        if (imageGrade != null) imageGrade.Color = proto.rarity.color;
        gunSpecialGrade?.Init(item.Grade);
        betterAltMarker?.SetActive(HasBetterAlts(item));
    }

    public void SelectOnClick()
    {
        if (_member == null || !_member.Hired) return;
        DeselectAll();
        Selected = true;
        RedrawInventoryForSlot();
    }

    public void RedrawInventoryForSlot()
    {
        if (_member == null) return;
        TeamInventory.instance?.ShowForTypes(itemTypesStr, _member.GetItemFromSlot(SlotName), EquipSelectedItem, this);
    }

    public void EquipSelectedItem(InventoryItem? replaceItem)
    {
        var inventory = TeamUi.Inventory;
        if (_member == null || inventory == null) return;
        TeamEquipment.EquipSelectedItem(inventory, _member, slotTypeMapKey, replaceItem);
        Redraw(_member);
        RedrawInventoryForSlot();
        if (Node.Host is { } host) host.Game.Events.RaiseGunEquipped();
    }

    public bool HasBetterAlts(InventoryItem? equippedItem)
    {
        var inventory = TeamUi.Inventory;
        if (inventory == null) return false;
        return inventory.Index.AnyDearerThan(itemTypesStr, equippedItem?.Price() ?? 0f);
    }

    /// <summary>Deselects every registered slot of the running game.</summary>
    public static void DeselectAll()
    {
        if (GameRuntime.Host is not { } host) return;
        foreach (var s in host.Game.Live<InventorySlot>()) s.Selected = false;
    }
}
