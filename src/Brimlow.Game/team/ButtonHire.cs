/*
 * Prices the next hire and carries it out for the member given through Init. Subscribe takes the
 * player and team from storage and redraws on their events; OnDisable drops those handlers and
 * OnEnable puts them back. TeamHiring supplies the price and performs the hire, while
 * BlinkStarCanHire also reads CanHire.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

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
    private Schemas.Team? _team;

    public TeamMember? Member => _member;

    protected override void Start() => TeamUi.OnStorageReady(Subscribe);

    private void Subscribe()
    {
        // Start and OnEnable can both lead here, so old handlers go first; otherwise one money
        // change would redraw the button twice.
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
        // Until both flags are set, subscribing is left to the callback registered in Start.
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

    public bool CanHire() => TeamUi.Player is { } p && MoneyRules.CanPay(p.Money, GetHirePrice());

    public void Hire()
    {
        var team = TeamUi.Team;
        var player = TeamUi.Player;
        if (team == null || player == null || _member == null) return;
        // A refused hire returns false and leaves the panel alone; after a successful one the info
        // panel is shown again for the same member.
        if (!TeamHiring.Hire(team, _member, player, priceDependsOnTeamSize, callbackPrice)) return;
        GangsterInfo.instance?.ShowGangster(_member);
    }

    public void Redraw(float money)
    {
        float price = GetHirePrice();
        if (button != null) button.Interactable = MoneyRules.CanPay(money, price);
        // Whole-dollar prices show without cents; a price with cents shows them, as it is charged.
        bool cents = MoneyFormatterExt.Shown(price).Cents != 0;
        if (textPrice != null) textPrice.Text = price.FormatCurrency(cents, true);
    }

    public void Redraw() => Redraw(TeamUi.Player?.Money ?? 0f);
}
