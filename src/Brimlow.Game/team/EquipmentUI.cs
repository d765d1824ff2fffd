/*
 * Draws a member's equipment slots and the picker that fills them. SelectOnClick opens
 * TeamInventory for the slot's categories and hands it EquipSelectedItem as the callback; pressing
 * an entry sends its item back that way, and the take-off button sends null. The slot then has
 * TeamEquipment make the swap, and redraws itself and the picker. TeamInventory keeps its entries
 * in step through inventory and member events instead of rereading the lists each time it is
 * shown. Registered slots and live entries sit in static lists, which are purged of objects from
 * another host.
 */
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.TeamPlay;

/// <summary>
/// One equipment slot of the info panel: the member's item in that slot (or the empty look), its tier colour and
/// grade badge, and a mark when the inventory holds something dearer for it. Tapping it opens the item picker.
/// </summary>
public sealed class InventorySlot : Behaviour
{
    private static readonly List<InventorySlot> s_registered = new();

    /// <summary>Raised after any slot equipped or took off an item (the income line redraws).</summary>
    public static event Action? OnGunEquipped;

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
    public Node? selectionBorder;

    private List<string>? _itemTypesStr;
    private TeamMember? _member;
    private Inventory? _inventory;
    private bool _equipped;
    private bool _selected;

    public static IReadOnlyList<InventorySlot> Registered => s_registered;
    public TeamMember? Member => _member;
    public string SlotName => slotTypeMapKey.ToString();

    /// <summary>
    /// Worked out once and kept, including the empty list used when there is no catalogue, so the
    /// first read has to come after the catalogue is loaded.
    /// </summary>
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
        // Redraw may already have drawn a member before Start runs; the empty look is set only
        // when it has not, so that drawing is kept.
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
        s_registered.RemoveAll(s => s.IsDestroyed || !ReferenceEquals(s.Node.Host, Node.Host));
        // The reset runs for the first slot only and ahead of its registration, so a later slot
        // never resets after an earlier one has registered its categories.
        if (s_registered.Count == 0) InventoryItemExt.ResetCachedData();
        InventoryItemExt.RegisterGunRatingCategory(itemTypesStr, slotTypeMapKey);
        if (!s_registered.Contains(this)) s_registered.Add(this);
        _inventory = TeamUi.Inventory;
        if (_inventory != null) _inventory.OnInventoryChanged += RedrawOnInventory;
    }

    protected override void OnDestroy()
    {
        if (info != null) info.OnSelectedMemberChanged -= Redraw;
        if (_inventory != null) _inventory.OnInventoryChanged -= RedrawOnInventory;
        // Destroying one registered slot clears the list, the static event and the cached ratings
        // for the whole group; slots destroyed after it find the list empty and repeat the reset.
        // A slot already purged from the list skips this while others are registered, so a
        // leftover of an earlier scene cannot wipe the current scene's state.
        if (s_registered.Remove(this) || s_registered.Count == 0)
        {
            OnGunEquipped = null;
            s_registered.Clear();
            InventoryItemExt.ResetCachedData();
        }
    }

    private void RedrawOnInventory(InventoryAction a, InventoryItem? o, InventoryItem? n) => Redraw(_member);

    public void Redraw(TeamMember? member)
    {
        if (member == null) return;
        _member = member;
        if (!member.Hired)
        {
            if (button != null) button.Interactable = false;
            Equipped = false;
            Selected = false;
            betterAltMarker?.SetActive(false);
            return;
        }
        if (button != null) button.Interactable = true;
        var item = member.GetItemFromSlot(SlotName);
        // An item without a catalogue record is drawn as an empty slot, but it is still what the
        // better-item mark compares against.
        if (item == null || !item.TryProto(out var proto))
        {
            Equipped = false;
            betterAltMarker?.SetActive(HasBetterAlts(item));
            return;
        }
        Equipped = true;
        if (icon != null)
        {
            // Blanks the old picture while the new one loads. The condition compares by reference
            // at the moment it is called, so it turns false once the slot holds another item or
            // the panel shows another member.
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

    /// <summary>
    /// A null item means the slot is only to be emptied. Slot and picker are redrawn after the
    /// swap, so both read the new state, and listeners of the static event hear of it last.
    /// </summary>
    public void EquipSelectedItem(InventoryItem? replaceItem)
    {
        var inventory = TeamUi.Inventory;
        if (_member == null || inventory == null) return;
        TeamEquipment.EquipSelectedItem(inventory, _member, slotTypeMapKey, replaceItem);
        Redraw(_member);
        RedrawInventoryForSlot();
        OnGunEquipped?.Invoke();
    }

    public bool HasBetterAlts(InventoryItem? equippedItem)
    {
        var items = TeamUi.Inventory?.Items;
        if (items == null) return false;
        // An empty slot counts as price 0, so any fitting item that costs something is better. The
        // comparison is strict: against a worn item of 12.5, an owned one of 12.5 gives no mark
        // and one of 13 does.
        float target = equippedItem?.Price() ?? 0f;
        var types = itemTypesStr;
        foreach (var item in items)
        {
            if (!item.TryProto(out var record)) continue;
            if (types.Contains(record.item_model?.type?.name ?? "") && item.Price() > target) return true;
        }
        return false;
    }

    public static void DeselectAll()
    {
        foreach (var s in s_registered) s.Selected = false;
    }
}

/// <summary>
/// The item picker: every owned item that is not equipped plus every item a hired member wears, most expensive
/// first; shown for one slot at a time with only the fitting items and that slot's own item.
/// </summary>
public sealed class TeamInventory : BaseSingletonBehaviour<TeamInventory>
{
    public const string APPEAR = AnimationClips.Appear;

    /// <summary>Makes an empty entry (the scene's template).</summary>
    public Func<TeamInventoryItem>? entryTemplate;
    public Node? panel;
    public Node? hiddenHolder;
    public Node? content;
    public ScrollView? scroll;
    public Node? textEmpty;
    public Label? textTitle;
    public Button? buttonClose;
    public float entryWidth = 230f;
    public float spacing = 14f;
    public float padding = 16f;
    public GangsterInfo? info;
    public Page? page;

    /// <summary>
    /// Keyed by object identity, because two owned items with equal values still need an entry
    /// each.
    /// </summary>
    private readonly Dictionary<InventoryItem, TeamInventoryItem> _map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept sorted with the dearest first; an entry's index is its rank, which the better-item
    /// marks compare.
    /// </summary>
    private readonly List<TeamInventoryItem> _entries = new();
    private readonly Stack<TeamInventoryItem> _pool = new();
    /// <summary>
    /// The members whose equip events are hooked, remembered so that the same objects can be
    /// unhooked even if the team's list has changed since.
    /// </summary>
    private readonly List<TeamMember> _watched = new();
    private Action<InventoryItem?>? _callback;
    private Inventory? _inventory;
    private StorageService? _storage;
    private bool _shown;

    public IReadOnlyList<TeamInventoryItem> Entries => _entries;
    public bool IsShown => _shown;
    public InventorySlot? ShownFor { get; private set; }
    public int VisibleCount { get; private set; }

    protected override void Start()
    {
        textEmpty?.SetActive(true);
        if (!_shown) panel?.SetActive(false);
        if (info != null) info.OnSelectedMemberChanged += HideForMember;
        if (page != null) page.OnPageDisabled += Hide;
        _storage = StorageService.instance;
        if (_storage != null) _storage.OnLanguageRevalidate += Hide;
        TeamUi.OnStorageReady(() =>
        {
            _inventory = TeamUi.Inventory;
            if (_inventory != null) _inventory.OnInventoryChanged += Redraw;
            // Added after Hide, so a language change first closes the picker and then rebuilds its
            // entries.
            if (_storage != null) _storage.OnLanguageRevalidate += RebuildInventory;
            FillInventory();
        });
    }

    protected override void OnDestroy()
    {
        if (_inventory != null) _inventory.OnInventoryChanged -= Redraw;
        if (_storage != null)
        {
            _storage.OnLanguageRevalidate -= Hide;
            _storage.OnLanguageRevalidate -= RebuildInventory;
        }
        foreach (var m in _watched)
        {
            m.OnItemEquip -= AddEquippedInvItem;
            m.OnItemUneqip -= RemoveEquippedInvItem;
        }
        base.OnDestroy();
    }

    private void HideForMember(TeamMember member) => Hide();

    public int GetIndexOfItem(TeamInventoryItem entry) => _entries.IndexOf(entry);

    public TeamInventoryItem? EntryOf(InventoryItem? item) => item != null && _map.TryGetValue(item, out var e) ? e : null;

    private void FillInventory()
    {
        var storage = StorageService.instance;
        if (storage == null) return;
        foreach (var item in storage.Inventory.Items) AddEntry(item);
        // A rebuild comes through here again, so the earlier handlers are removed first; otherwise
        // each equip would be handled twice.
        foreach (var m in _watched)
        {
            m.OnItemEquip -= AddEquippedInvItem;
            m.OnItemUneqip -= RemoveEquippedInvItem;
        }
        _watched.Clear();
        foreach (var member in storage.Team.Members)
        {
            // Members not yet hired are hooked too, so items they put on after being hired are
            // noticed without a rebuild.
            member.OnItemEquip += AddEquippedInvItem;
            member.OnItemUneqip += RemoveEquippedInvItem;
            _watched.Add(member);
            if (!member.Hired) continue;
            foreach (var item in member.Equip.Values) AddEntry(item)?.SetEquipped(true);
        }
    }

    public void RebuildInventory()
    {
        // Clearing comes first because AddEntry skips items that are already listed, which would
        // leave the old entries as they were.
        ClearEntries();
        FillInventory();
    }

    public void Redraw(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem)
    {
        switch (action)
        {
            case InventoryAction.Add when newItem != null: AddEntry(newItem); break;
            case InventoryAction.Remove when oldItem != null: RemoveEntry(oldItem); break;
            case InventoryAction.Clear: ClearEntries(); break;
        }
    }

    /// <summary>
    /// Expects the item to have left the inventory already. While its old entry is listed, AddEntry
    /// returns null and the equipped flag is not set.
    /// </summary>
    public void AddEquippedInvItem(TeamMember member, InventoryItem item) => AddEntry(item)?.SetEquipped(true);

    /// <summary>
    /// Drops the worn entry; when the item is then added back to the inventory, the Add event makes
    /// it a fresh, unequipped one.
    /// </summary>
    public void RemoveEquippedInvItem(TeamMember member, InventoryItem item) => RemoveEntry(item);

    private TeamInventoryItem? AddEntry(InventoryItem item)
    {
        // Null tells the caller that no entry was made: the item is already listed, there is no
        // template, or (next check) the catalogue has no record for it.
        if (_map.ContainsKey(item) || entryTemplate == null) return null;
        if (!item.TryProto(out _)) return null;
        var entry = _pool.Count > 0 ? _pool.Pop() : entryTemplate();
        (hiddenHolder ?? Node).AddChild(entry.Node);
        entry.Node.SetActive(true);
        entry.Init(item);
        // A pooled entry may still carry the equipped look of its last item, so it is cleared
        // here; callers adding a worn item set it again.
        entry.SetEquipped(false);
        _map[item] = entry;
        _entries.Add(entry);
        // The arguments are swapped to turn the comparer's order round. List.Sort is not stable,
        // so items that compare equal may land in either order.
        _entries.Sort((a, b) => InvItemComparer.Instance.Compare(b.Item, a.Item));
        return entry;
    }

    private void RemoveEntry(InventoryItem item)
    {
        if (!_map.TryGetValue(item, out var entry)) return;
        _map.Remove(item);
        _entries.Remove(entry);
        Release(entry);
    }

    private void ClearEntries()
    {
        foreach (var e in _entries) Release(e);
        _entries.Clear();
        _map.Clear();
    }

    /// <summary>
    /// Does not touch _entries or _map, which lets ClearEntries call it while looping over the
    /// list; callers remove the entry from both themselves.
    /// </summary>
    private void Release(TeamInventoryItem entry)
    {
        (hiddenHolder ?? Node).AddChild(entry.Node);
        entry.Node.SetActive(false);
        _pool.Push(entry);
    }

    /// <summary>Shows the entries of the given categories and the slot's own item, and passes a chosen one to <paramref name="callback"/>.</summary>
    public void ShowForTypes(List<string> types, InventoryItem? equippedItem, Action<InventoryItem?> callback, InventorySlot? slot = null)
    {
        _callback = callback;
        ShownFor = slot;
        var equippedEntry = EntryOf(equippedItem);
        int visible = 0;
        float x = padding;
        float equippedX = 0f;
        foreach (var entry in _entries)
        {
            bool show;
            // The slot's own item is shown whatever its category. Other worn items are left out,
            // even when their category fits, since they belong to another slot or member.
            if (ReferenceEquals(entry, equippedEntry))
            {
                // Also brings back the outline and the take-off button, which SelectPress or
                // Unequip may have switched off.
                entry.SetEquipped(true);
                show = true;
            }
            else show = !entry.Equipped && types.Contains(entry.TypeName);
            if (!show)
            {
                (hiddenHolder ?? Node).AddChild(entry.Node);
                entry.Node.AnchoredPosition = Vector2.Zero;
                continue;
            }
            entry.SetBetterAlternative(equippedEntry);
            if (content != null) content.AddChild(entry.Node);
            entry.Node.SetAsLastSibling();
            // x is the entry's left edge. With the default sizes the edges fall at 16, 260 and
            // 504, each step being 230 + 14.
            entry.Node.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), entry.Node.SizeDelta, new Vector2(0, 0.5f));
            if (ReferenceEquals(entry, equippedEntry)) equippedX = x + entryWidth * 0.5f;
            x += entryWidth + spacing;
            visible++;
        }
        VisibleCount = visible;
        if (content != null)
        {
            // Takes off the spacing added after the last entry and adds the right padding: three
            // entries leave x at 748, which gives a width of 750.
            content.SizeDelta = new Vector2(Math.Max(0f, x - spacing + padding), content.SizeDelta.Y);
            float w = scroll?.Viewport.Size.X ?? 0f;
            // Centres the worn item, but never scrolls past either end. In a view 500 wide with
            // three entries, the third has its centre at 619, giving -369, which minPos raises to
            // 500 - 750 = -250; the first, at 131, would give 119 and is capped at 0.
            float pos = equippedEntry != null ? Math.Min(-(equippedX - w * 0.5f), 0f) : 0f;
            float minPos = Math.Min(0f, w - content.SizeDelta.X);
            content.AnchoredPosition = new Vector2(Math.Max(pos, minPos), content.AnchoredPosition.Y);
        }
        textEmpty?.SetActive(visible == 0);
        if (textTitle != null && slot != null)
            textTitle.Text = TeamUi.Format("TeamInventory/Title", Translations.Translate("Slot/" + slot.SlotName));
        _shown = true;
        if (panel != null)
        {
            // The appear clip plays only when the panel was off, so refreshing an open picker
            // after a swap does not replay it.
            bool wasActive = panel.ActiveSelf;
            panel.SetActive(true);
            if (!wasActive) AnimationPlayer.On(panel).Get(APPEAR)?.Restart();
        }
    }

    public void SelectItem(InventoryItem? item) => _callback?.Invoke(item);

    public void Hide()
    {
        // Runs even when the picker is already closed, so a slot's selection border never outlasts
        // this call.
        InventorySlot.DeselectAll();
        if (!_shown) return;
        _shown = false;
        ShownFor = null;
        if (panel == null) return;
        var clip = AnimationPlayer.On(panel).Get(APPEAR);
        // Without a clip, or with the panel already out of view under an inactive parent, it is
        // switched off at once instead of waiting for the clip to end.
        if (clip == null || !panel.ActiveInHierarchy) { panel.SetActive(false); return; }
        // The picker may be opened again while the clip runs backward; checking _shown at the end
        // keeps the panel on in that case.
        clip.PlayBackward(() => { if (!_shown) panel.SetActive(false); });
    }
}

/// <summary>One entry of the item picker: the item picture and price, a mark when it beats the slot's item, and
/// on the slot's own item a take-off button.</summary>
public sealed class TeamInventoryItem : UISelectable
{
    /// <summary>
    /// Holds enabled entries: released ones are deactivated and drop out through OnDisable, so the
    /// loops over this list pass them by.
    /// </summary>
    private static readonly List<TeamInventoryItem> s_live = new();

    public GunAva? gunAva;
    public Label? textPrice;
    public Node? betterAltMarker;
    public Node? outline;
    public Node? equippedTag;
    public Button? button;
    public Button? buttonUnequip;

    public InventoryItem? Item { get; private set; }
    public string TypeName { get; private set; } = "";
    public float Price { get; private set; }
    public bool Equipped { get; private set; }

    public static IReadOnlyList<TeamInventoryItem> Live => s_live;

    protected override void OnEnable()
    {
        s_live.RemoveAll(e => e.IsDestroyed || !ReferenceEquals(e.Node.Host, Node.Host));
        if (!s_live.Contains(this)) s_live.Add(this);
    }

    protected override void OnDisable() => s_live.Remove(this);

    protected override void OnDestroy() => s_live.Remove(this);

    public void Init(InventoryItem item)
    {
        Item = item;
        Price = item.Price();
        TypeName = item.TryProto(out var proto) ? proto.item_model?.type?.name ?? "" : "";
        if (proto != null) gunAva?.Init(proto, item.Grade);
        if (textPrice != null) textPrice.Text = Price.FormatCurrency(true, true);
        SetSelected(false);
        betterAltMarker?.SetActive(false);
    }

    public override void SetSelected(bool isSelected) => outline?.SetActive(isSelected);

    public void SetEquipped(bool equipped)
    {
        Equipped = equipped;
        equippedTag?.SetActive(equipped);
        buttonUnequip?.Node.SetActive(equipped);
        SetSelected(equipped);
    }

    /// <summary>
    /// Position in the picker's price order, or -1 when the entry is not listed or there is no
    /// picker; the callers test for that before comparing.
    /// </summary>
    private int Index => TeamInventory.instance?.GetIndexOfItem(this) ?? -1;

    public void SetBetterAlternative(TeamInventoryItem? selected)
    {
        // With nothing worn in the slot, any entry is an improvement. Otherwise an earlier
        // position wins: index 2 against a worn item at index 5 is marked, index 6 is not.
        if (selected == null) { betterAltMarker?.SetActive(true); return; }
        int mine = Index, theirs = selected.Index;
        betterAltMarker?.SetActive(mine >= 0 && mine < theirs);
    }

    public void SelectPress()
    {
        int mine = Index;
        foreach (var e in s_live)
        {
            e.SetSelected(ReferenceEquals(e, this));
            int i = e.Index;
            // Marks now measure against the pressed entry, so those listed before it stay marked.
            // The pressed entry itself fails the strict comparison.
            e.betterAltMarker?.SetActive(i >= 0 && i < mine);
        }
        // Has to stay after the loop: the callback equips the item, which adds and releases
        // entries and so can change s_live during the iteration.
        TeamInventory.instance?.SelectItem(Item);
    }

    public void Unequip()
    {
        SetSelected(false);
        buttonUnequip?.Node.SetActive(false);
        foreach (var e in s_live) e.betterAltMarker?.SetActive(false);
        // Null makes the slot take its item off without a replacement. The marks cleared above are
        // set afresh when the slot shows the picker again.
        TeamInventory.instance?.SelectItem(null);
    }
}
