using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>Game-wide happenings that one feature raises and others follow, one set per game (on its host).</summary>
public sealed class GameEvents
{
    /// <summary>A trade-up was made (the quest service counts craft-contracts progress here).</summary>
    public event Action? ContractCrafted;

    /// <summary>A gun was put on or taken off a gangster.</summary>
    public event Action? GunEquipped;

    public void RaiseContractCrafted() => ContractCrafted?.Invoke();

    public void RaiseGunEquipped() => GunEquipped?.Invoke();

    /// <summary>Forgets every follower of <see cref="GunEquipped"/> (the team page went away).</summary>
    public void ClearGunEquipped() => GunEquipped = null;
}
