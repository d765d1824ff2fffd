using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.TeamPlay;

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
