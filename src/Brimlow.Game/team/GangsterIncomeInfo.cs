/*
 * Writes one member's match income into a label: Init sets the member and draws, then GunEquipped
 * redraws it while enabled.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>The income line: the member's money per match, redrawn when a slot changes.</summary>
public sealed class GangsterIncomeInfo : Behaviour
{
    public Label? text;

    private TeamMember? _member;

    /// <summary>
    /// Kept so OnDisable unsubscribes from the same object OnEnable subscribed to.
    /// </summary>
    private GameEvents? _events;

    protected override void OnEnable()
    {
        _events = Host.Game.Events;
        _events.GunEquipped += Redraw;
    }

    protected override void OnDisable()
    {
        if (_events != null) _events.GunEquipped -= Redraw;
    }

    public void Init(TeamMember member)
    {
        _member = member;
        Redraw();
    }

    public void Redraw()
    {
        // GunEquipped can fire before Init.
        if (_member == null)
        {
            Log.Warning("there is no last selected man for Income Info. Don't redraw");
            return;
        }
        // Recomputed on each call: base 100 with one top-rated item gives 135.
        if (text != null) text.Text = TeamUi.Format("TeamMember/AvgIncome", _member.MatchIncome().FormatCurrency(true, true));
    }
}
