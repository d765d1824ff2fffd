// The live operations of the generated Team record live in its namespace.
namespace Brimlow.Schemas;

public sealed partial class Team
{
    /// <summary>A member was hired. Live only.</summary>
    public event Action? OnTeamChanged;

    /// <summary>The match statistics changed (a match was generated). Live only.</summary>
    public event Action? OnTeamStatsChanged;

    public void RaiseTeamChanged() => OnTeamChanged?.Invoke();

    public void RaiseTeamStatsChanged() => OnTeamStatsChanged?.Invoke();

    /// <summary>Members with <c>hired</c> set.</summary>
    public int HiredCount()
    {
        int n = 0;
        foreach (var m in members_) if (m.Hired) n++;
        return n;
    }
}
