using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Team;

/// <summary>Hire prices by the number of members already hired.</summary>
public static class TeamHiring
{
    public const float CALLBACK_PRICE = 100f;

    /// <summary>The prices the scene uses for the 2nd to the 5th member.</summary>
    public static readonly IReadOnlyDictionary<int, float> DefaultPrices = new Dictionary<int, float>
    {
        [1] = 250f,
        [2] = 1000f,
        [3] = 3500f,
        [4] = 10000f,
    };

    public static float GetHirePrice(Schemas.Team team, IReadOnlyDictionary<int, float> prices, float callbackPrice = CALLBACK_PRICE) =>
        prices.TryGetValue(team.HiredCount(), out float p) ? p : callbackPrice;

    /// <summary>
    /// Hires <paramref name="member"/> for the next hire price: false (logged, nothing changes) when the money does
    /// not reach it or the member is already hired or not in the team.
    /// </summary>
    public static bool Hire(Schemas.Team team, TeamMember member, Player player, IReadOnlyDictionary<int, float> prices, float callbackPrice = CALLBACK_PRICE)
    {
        float price = GetHirePrice(team, prices, callbackPrice);
        if (!MoneyRules.CanPay(player.Money, price))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "trying to hire by price {0} having {1} money", price, player.Money));
            return false;
        }
        if (member.Hired || !team.Members.Contains(member))
        {
            Log.Warning("trying to hire " + member.Name + " who is already hired or not in the team");
            return false;
        }
        member.Hired = true;
        team.RaiseTeamChanged();
        player.AddMoney(-MoneyRules.Charge(player.Money, price));
        return true;
    }
}
