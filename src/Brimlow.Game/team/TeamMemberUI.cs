/*
 * Keeps one member card in step with its member, the team, the inventory and language changes.
 * Init binds a member and draws everything once; after that, event handlers redraw only the part
 * that changed. Subscriptions last while the card is enabled and are renewed by Init, and enabled
 * cards also sit in the game's live list. Selection uses that list: SelectMember clears the other
 * cards through it before it marks its own and opens the info panel.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>One member card: portrait, name, skill badge, hired or free-agent look, upgrade mark, selection frame.</summary>
public sealed class TeamMemberUI : Behaviour
{
    /// <summary>
    /// Kept from the first enable, so that disabling and destroying remove the card from the very
    /// list it joined.
    /// </summary>
    private LiveList<TeamMemberUI>? _live;

    public Image? avatar;
    public Image? skillIcon;
    public Label? textName;
    public Node? hiredCanvas;
    public Node? availableToHireCanvas;
    public Node? hasUpgradesIcon;
    public Node? selectionBorder;
    public Image? frame;
    public Sprite? frameUsual;
    public Sprite? frameSelected;
    public Button? button;

    private TeamMember? _member;
    private Schemas.Team? _team;
    private Schemas.Inventory? _inventory;
    private StorageService? _storage;

    public TeamMember? Member => _member;
    /// <summary>The member cards of <paramref name="host"/>'s game that are enabled now.</summary>
    public static IReadOnlyList<TeamMemberUI> LiveIn(EngineHost host) => host.Game.Live<TeamMemberUI>();

    protected override void OnEnable()
    {
        var live = _live ??= Host.Game.Live<TeamMemberUI>();
        live.RemoveAll(c => c.IsDestroyed);
        // The check keeps a card from being listed twice when it is enabled again.
        if (!live.Contains(this)) live.Add(this);
        Subscribe();
    }

    protected override void OnDisable()
    {
        _live?.Remove(this);
        Unsubscribe();
    }

    protected override void OnDestroy() => _live?.Remove(this);

    public void Init(TeamMember member)
    {
        // Must come before _member changes: Unsubscribe detaches from the current _member, so
        // running it later would leave the old member's events redrawing this card.
        Unsubscribe();
        _member = member;
        Subscribe();
        if (textName != null) textName.Text = member.Name;
        RedrawSkill();
        SetDrawState(member.Hired);
        SetSelected(false);
        RedrawUpgrades();
        // The picture may arrive after the card has been given another member; comparing with the
        // captured one drops such a late result.
        var m = member;
        TeamUi.LoadInto(avatar, TeamUi.PortraitAddress(member), () => ReferenceEquals(_member, m));
    }

    private void Subscribe()
    {
        if (_member == null) return;
        // Both OnEnable and Init come here, so old handlers are removed first; otherwise one event
        // would redraw the card twice. The storage objects are remembered because Unsubscribe must
        // detach from these same instances, even if StorageService.instance has changed since.
        Unsubscribe();
        _storage = StorageService.instance;
        _team = _storage?.Team;
        _inventory = _storage?.Inventory;
        if (_team != null) _team.OnTeamChanged += RedrawHired;
        if (_storage != null) _storage.OnLanguageRevalidate += RedrawHired;
        if (_inventory != null) _inventory.OnInventoryChanged += RedrawUpgradesOnChange;
        _member.OnXPChanged += RedrawSkill;
        _member.OnHiredChanged += SetDrawState;
        _member.OnItemEquip += RedrawUpgradesOnItem;
        _member.OnItemUneqip += RedrawUpgradesOnItem;
    }

    private void Unsubscribe()
    {
        if (_team != null) _team.OnTeamChanged -= RedrawHired;
        if (_storage != null) _storage.OnLanguageRevalidate -= RedrawHired;
        if (_inventory != null) _inventory.OnInventoryChanged -= RedrawUpgradesOnChange;
        if (_member != null)
        {
            _member.OnXPChanged -= RedrawSkill;
            _member.OnHiredChanged -= SetDrawState;
            _member.OnItemEquip -= RedrawUpgradesOnItem;
            _member.OnItemUneqip -= RedrawUpgradesOnItem;
        }
        _team = null;
        _storage = null;
        _inventory = null;
    }

    private void RedrawHired()
    {
        if (_member == null) return;
        SetDrawState(_member.Hired);
        RedrawUpgrades();
    }

    public void SetDrawState(bool hired)
    {
        hiredCanvas?.SetActive(hired);
        availableToHireCanvas?.SetActive(!hired);
        // The mark depends on the hired state too, but RedrawUpgrades reads it from _member, not
        // from the argument.
        RedrawUpgrades();
    }

    private void RedrawSkill()
    {
        // With no member or no skill group the icon is left as it is.
        var group = _member?.SkillGroupProto();
        if (group == null) return;
        var m = _member;
        TeamUi.LoadInto(skillIcon, group.refIcon, () => ReferenceEquals(_member, m));
    }

    /// <summary>
    /// The arguments are ignored: the mark is worked out afresh from the member's present state.
    /// </summary>
    private void RedrawUpgradesOnChange(InventoryAction a, InventoryItem? o, InventoryItem? n) => RedrawUpgrades();

    private void RedrawUpgradesOnItem(TeamMember m, InventoryItem i) => RedrawUpgrades();

    /// <summary>Shows the upgrade mark when the member is hired and the inventory beats one of his slots. Before the slots
    /// registered their categories at start-up there is nothing to compare: the mark stays off until they have.</summary>
    public void RedrawUpgrades()
    {
        // The Knife slot stands in for all slots: no categories for it means registration has not
        // happened yet. TeamMembersManager asks the cards again once the interface start-up
        // finishes.
        bool registered = InventoryItemExt.CategoriesOf(GangsterSlotType.Knife) != null;
        hasUpgradesIcon?.SetActive(registered && _member is { Hired: true } && _member.HasUpgrades());
    }

    public void SelectMember()
    {
        if (_member == null) return;
        // This clears the card itself as well, so it has to run before SetSelected(true).
        DeselectAll();
        SetSelected(true);
        GangsterInfo.instance?.ShowGangster(_member);
    }

    /// <summary>
    /// The border node is the only record of the selection; a card without one always reads as not
    /// selected.
    /// </summary>
    public bool IsSelected => selectionBorder is { ActiveSelf: true };

    public void SetSelected(bool selected)
    {
        selectionBorder?.SetActive(selected);
        if (frame != null) frame.Sprite = selected ? frameSelected : frameUsual;
    }

    public static void DeselectAll()
    {
        if (GameRuntime.Host is not { } host) return;
        // Loops over a copy, so a card joining or leaving the live list meanwhile cannot break the
        // loop.
        foreach (var c in host.Game.Live<TeamMemberUI>().ToArray()) c.SetSelected(false);
    }
}
