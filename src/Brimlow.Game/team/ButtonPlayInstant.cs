/*
 * Shows the fastspin price and charges it before starting an instant match through the idle state.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>The instant match: costs <see cref="startPrice"/> fastspins and replays quickly.</summary>
public sealed class ButtonPlayInstant : Behaviour
{
    public int startPrice = 1;
    public MatchStateIdle? idle;
    public Button? button;
    public Label? textPrice;

    protected override void Start()
    {
        if (textPrice != null) textPrice.Text = startPrice.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayInstant()
    {
        var player = TeamUi.Player;
        if (player == null) return;
        // A balance equal to the price is enough: with a price of 1, one fastspin pays and leaves
        // 0. Below that, nothing is charged.
        if (player.Fastspins < startPrice)
        {
            player.RaiseNeedFastspins();
            return;
        }
        player.AddFastspins(-startPrice);
        idle?.StartInstantMatch();
    }
}
