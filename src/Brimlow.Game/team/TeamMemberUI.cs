using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.TeamPlay;

/// <summary>Small helpers the team page shares.</summary>
internal static class TeamUi
{
    public static string PortraitAddress(TeamMember member) => "portrait/" + member.AvatarPath;

    /// <summary>The translation of a key formatted with one value; the bare key text when the format is broken.</summary>
    public static string Format(string key, string value)
    {
        string pattern = Translations.Translate(key);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, value); }
        catch (FormatException)
        {
            Log.Warning("Translation of " + key + " is not a format with {0}");
            return pattern + " " + value;
        }
    }

    /// <summary>Loads a picture into an image unless the image went away or was asked for another picture meanwhile.</summary>
    public static void LoadInto(Image? image, string? address, Func<bool>? stillWanted = null)
    {
        if (image == null) return;
        IconLoader.LoadAssetAsyncIfValid(image.Node.Host, address, sprite =>
        {
            if (!image.IsDestroyed && (stillWanted == null || stillWanted())) image.Sprite = sprite;
        });
    }

    public static Team? Team => StorageService.instance?.Team;
    public static Player? Player => StorageService.instance?.Player;
    public static Inventory? Inventory => StorageService.instance?.Inventory;

    public static void OnStorageReady(Action action)
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += action;
        else Log.Warning("No RouitineInitiator: the team page stays empty");
    }
}

/// <summary>The row of member cards: one card per member, in team order, the first one selected.</summary>
public sealed class TeamMembersManager : Behaviour
{
    /// <summary>Makes an empty card (the scene's template); it is placed into <see cref="cardsBox"/>.</summary>
    public Func<int, TeamMemberUI>? cardTemplate;
    public Node? cardsBox;

    private readonly List<TeamMemberUI> _cards = new();

    public IReadOnlyList<TeamMemberUI> Cards => _cards;

    protected override void Start()
    {
        TeamUi.OnStorageReady(Spawn);
        // the upgrade marks need the slots' categories, registered later in the same start-up step
        var init = RouitineInitiator.instance;
        if (init != null) init.OnUIInitFinished += RedrawUpgrades;
    }

    public void RedrawUpgrades()
    {
        foreach (var c in _cards) c.RedrawUpgrades();
    }

    public void Spawn()
    {
        var team = TeamUi.Team;
        if (team == null || cardTemplate == null) return;
        foreach (var c in _cards) c.Node.Destroy();
        _cards.Clear();
        for (int i = 0; i < team.Members.Count; i++)
        {
            var card = cardTemplate(i);
            (cardsBox ?? Node).AddChild(card.Node);
            card.Init(team.Members[i]);
            _cards.Add(card);
        }
        if (_cards.Count > 0) _cards[0].SetSelected(true);
    }
}

/// <summary>One member card: portrait, name, skill badge, hired or free-agent look, upgrade mark, selection frame.</summary>
public sealed class TeamMemberUI : Behaviour
{
    private static readonly List<TeamMemberUI> s_live = new();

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
    private Team? _team;
    private Inventory? _inventory;
    private StorageService? _storage;

    public TeamMember? Member => _member;
    public static IReadOnlyList<TeamMemberUI> Live => s_live;

    protected override void OnEnable()
    {
        s_live.RemoveAll(c => c.IsDestroyed || !ReferenceEquals(c.Node.Host, Node.Host));
        if (!s_live.Contains(this)) s_live.Add(this);
        Subscribe();
    }

    protected override void OnDisable()
    {
        s_live.Remove(this);
        Unsubscribe();
    }

    protected override void OnDestroy() => s_live.Remove(this);

    public void Init(TeamMember member)
    {
        Unsubscribe();
        _member = member;
        Subscribe();
        if (textName != null) textName.Text = member.Name;
        RedrawSkill();
        SetDrawState(member.Hired);
        SetSelected(false);
        RedrawUpgrades();
        var m = member;
        TeamUi.LoadInto(avatar, TeamUi.PortraitAddress(member), () => ReferenceEquals(_member, m));
    }

    private void Subscribe()
    {
        if (_member == null) return;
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
        RedrawUpgrades();
    }

    private void RedrawSkill()
    {
        var group = _member?.SkillGroupProto();
        if (group == null) return;
        var m = _member;
        TeamUi.LoadInto(skillIcon, group.refIcon, () => ReferenceEquals(_member, m));
    }

    private void RedrawUpgradesOnChange(InventoryAction a, InventoryItem? o, InventoryItem? n) => RedrawUpgrades();

    private void RedrawUpgradesOnItem(TeamMember m, InventoryItem i) => RedrawUpgrades();

    /// <summary>Shows the upgrade mark when the member is hired and the inventory beats one of his slots. Before the slots
    /// registered their categories at start-up there is nothing to compare: the mark stays off until they have.</summary>
    public void RedrawUpgrades()
    {
        bool registered = InventoryItemExt.CategoriesOf(GangsterSlotType.Knife) != null;
        hasUpgradesIcon?.SetActive(registered && _member is { Hired: true } && _member.HasUpgrades());
    }

    public void SelectMember()
    {
        if (_member == null) return;
        DeselectAll();
        SetSelected(true);
        GangsterInfo.instance?.ShowGangster(_member);
    }

    public void SetSelected(bool selected)
    {
        selectionBorder?.SetActive(selected);
        if (frame != null) frame.Sprite = selected ? frameSelected : frameUsual;
    }

    public static void DeselectAll()
    {
        foreach (var c in s_live.ToArray()) c.SetSelected(false);
    }
}

/// <summary>The hire button of the info panel: the next hire's price, interactable when the money reaches it.</summary>
public sealed class ButtonHire : BaseSingletonBehaviour<ButtonHire>
{
    /// <summary>Hire price by the number of members already hired (scene data).</summary>
    public Dictionary<int, float> priceDependsOnTeamSize = new(TeamHiring.DefaultPrices);
    public float callbackPrice = TeamHiring.CALLBACK_PRICE;
    public Button? button;
    public Label? textPrice;

    private TeamMember? _member;
    private Player? _player;
    private Team? _team;

    public TeamMember? Member => _member;

    protected override void Start() => TeamUi.OnStorageReady(Subscribe);

    private void Subscribe()
    {
        Unsubscribe();
        _player = TeamUi.Player;
        _team = TeamUi.Team;
        if (_player != null) _player.OnMoneyChanged += Redraw;
        if (_team != null) _team.OnTeamChanged += Redraw;
        Redraw();
    }

    private void Unsubscribe()
    {
        if (_player != null) _player.OnMoneyChanged -= Redraw;
        if (_team != null) _team.OnTeamChanged -= Redraw;
        _player = null;
        _team = null;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnEnable()
    {
        if (StorageService.instance is { IsInited: true } && RouitineInitiator.instance is { AllInitFinished: true }) Subscribe();
    }

    public void Init(TeamMember member)
    {
        _member = member;
        Redraw();
    }

    public float GetHirePrice()
    {
        var team = TeamUi.Team;
        return team == null ? callbackPrice : TeamHiring.GetHirePrice(team, priceDependsOnTeamSize, callbackPrice);
    }

    public bool CanHire() => TeamUi.Player is { } p && GetHirePrice() <= p.Money;

    public void Hire()
    {
        var team = TeamUi.Team;
        var player = TeamUi.Player;
        if (team == null || player == null || _member == null) return;
        if (!TeamHiring.Hire(team, _member, player, priceDependsOnTeamSize, callbackPrice)) return;
        GangsterInfo.instance?.ShowGangster(_member);
    }

    public void Redraw(float money)
    {
        float price = GetHirePrice();
        if (button != null) button.Interactable = money >= price;
        if (textPrice != null) textPrice.Text = price.FormatCurrency(false, true);
    }

    public void Redraw() => Redraw(TeamUi.Player?.Money ?? 0f);
}

/// <summary>A star that blinks on the team tab while the money reaches the next hire.</summary>
public sealed class BlinkStarCanHire : Behaviour
{
    public string animationId = AnimationClips.Pulse;
    public Node? star;

    private Player? _player;
    private Team? _team;

    protected override void Start() => TeamUi.OnStorageReady(() =>
    {
        _player = TeamUi.Player;
        _team = TeamUi.Team;
        if (_player != null) _player.OnMoneyChanged += Evaluate;
        if (_team != null) _team.OnTeamChanged += Evaluate;
        Evaluate();
    });

    protected override void OnDestroy()
    {
        if (_player != null) _player.OnMoneyChanged -= Evaluate;
        if (_team != null) _team.OnTeamChanged -= Evaluate;
    }

    private void Evaluate(float money) => Evaluate();

    public void Evaluate()
    {
        var hire = ButtonHire.instance;
        bool can = hire != null && _team != null && _team.HiredCount() < _team.Members.Count && hire.CanHire();
        var target = star ?? Node;
        target.SetActive(can);
        var player = AnimationPlayer.On(target);
        if (can) { if (!player.IsPlaying(animationId)) player.Restart(animationId); }
        else
        {
            player.Get(animationId)?.Goto(0f);
            player.Stop(animationId);
        }
    }

    public bool IsBlinking => (star ?? Node).ActiveSelf;
}

/// <summary>The member info panel: portrait, name, rank, income, hire state, and the slots below it.</summary>
public sealed class GangsterInfo : BaseSingletonBehaviour<GangsterInfo>
{
    public const string APPEAR = AnimationClips.Appear;

    public StateGangsterHired? stateHired;

    private TeamMember? _member;
    private StorageService? _storage;

    public event Action<TeamMember>? OnSelectedMemberChanged;

    public TeamMember? Member => _member;

    protected override void Start()
    {
        _storage = StorageService.instance;
        if (_storage != null) _storage.OnLanguageRevalidate += OnLanguage;
        var init = RouitineInitiator.instance;
        if (init != null) init.OnUIInitFinished += ShowFirstGangster;
    }

    protected override void OnDestroy()
    {
        if (_storage != null) _storage.OnLanguageRevalidate -= OnLanguage;
        base.OnDestroy();
    }

    // the language changed: close the picker and draw the texts again for the same member
    private void OnLanguage()
    {
        Hide();
        if (_member != null) ShowGangster(_member);
    }

    public void ShowFirstGangster()
    {
        var team = TeamUi.Team;
        if (team == null || team.Members.Count == 0) return;
        TeamMemberUI.DeselectAll();
        foreach (var c in TeamMemberUI.Live)
            if (ReferenceEquals(c.Member, team.Members[0])) c.SetSelected(true);
        ShowGangster(team.Members[0]);
    }

    public void ShowGangster(TeamMember member)
    {
        _member = member;
        OnSelectedMemberChanged?.Invoke(member);
        AnimationPlayer.On(Node).Get(APPEAR)?.Restart();
        stateHired?.Init(member);
    }

    public void Hide()
    {
        TeamInventory.instance?.Hide();
        TeamMemberUI.DeselectAll();
    }
}

/// <summary>The info panel's member part: portrait, name, rank, income, and the hired or free-agent group.</summary>
public sealed class StateGangsterHired : Behaviour
{
    public ButtonHire? buttonHire;
    public GangsterIncomeInfo? incomeInfo;
    public Node? hiredGroup;
    public Node? availableToHireGroup;
    public Image? avatar;
    public Image? skillIcon;
    public Label? textName;
    public Label? textRank;
    public Label? textHireHint;

    private TeamMember? _member;

    public void Init(TeamMember member)
    {
        _member = member;
        buttonHire?.Init(member);
        incomeInfo?.Init(member);
        hiredGroup?.SetActive(member.Hired);
        availableToHireGroup?.SetActive(!member.Hired);
        var m = member;
        TeamUi.LoadInto(avatar, TeamUi.PortraitAddress(member), () => ReferenceEquals(_member, m));
        if (textName != null) textName.Text = TeamUi.Format("TeamMember/Name", member.Name);
        var group = member.SkillGroupProto();
        if (textRank != null) textRank.Text = TeamUi.Format("TeamMember/Rank", group != null ? Translations.Translate(group.locName.Key) : "");
        if (group != null) TeamUi.LoadInto(skillIcon, group.refIcon, () => ReferenceEquals(_member, m));
        if (textHireHint != null) textHireHint.Text = TeamUi.Format("Team/HireHint", member.Name);
    }
}

/// <summary>The income line: the member's money per match, redrawn when a slot changes.</summary>
public sealed class GangsterIncomeInfo : Behaviour
{
    public Label? text;

    private TeamMember? _member;

    protected override void OnEnable() => InventorySlot.OnGunEquipped += Redraw;

    protected override void OnDisable() => InventorySlot.OnGunEquipped -= Redraw;

    public void Init(TeamMember member)
    {
        _member = member;
        Redraw();
    }

    public void Redraw()
    {
        if (_member == null)
        {
            Log.Warning("there is no last selected man for Income Info. Don't redraw");
            return;
        }
        if (text != null) text.Text = TeamUi.Format("TeamMember/AvgIncome", _member.MatchIncome().FormatCurrency(true, true));
    }
}
