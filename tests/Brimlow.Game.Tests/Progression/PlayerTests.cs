/*
 * Checks the player's progression figures without starting the game: the rank table, experience,
 * money and fast spins. The Recorder subscribes to the player's events and writes them as short
 * strings into one list, so a test can compare their order as well as their values. Tests that use
 * it set the starting values first and attach it afterwards, so the list holds just what the
 * tested calls raise.
 */
using Brimlow.Progression;

namespace Brimlow.Game.Tests.Progression;

public class PlayerTests
{
    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        public Recorder(Player p)
        {
            p.OnExpGot += e => Events.Add("exp " + e);
            p.OnLevelChanged += l => Events.Add("level " + l);
            p.OnMoneyGot += m => Events.Add("got " + m);
            p.OnMoneyChanged += m => Events.Add("money " + m);
            p.OnFastSpinsGot += f => Events.Add("fsgot " + f);
            p.OnFastSpinsChanged += f => Events.Add("fs " + f);
        }
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 500f)]
    [InlineData(3, 1500f)]
    [InlineData(4, 3000f)]
    [InlineData(5, 5000f)]
    [InlineData(6, 7500f)]
    [InlineData(7, 10000f)]
    [InlineData(40, 92500f)]
    [InlineData(0, 92500f)]
    [InlineData(41, 92500f)]
    public void Rank_table_starts(int rank, float exp)
    {
        var p = new Player();
        Assert.Equal(40, p.XpLimitForLevel.Count);
        Assert.Equal(exp, p.GetExpForRank(rank));
        if (rank is >= 1 and <= 40)
        {
            Assert.Equal(rank, p.GetRank(exp));
            // A hair below a threshold must still give the rank before it. Near 92500 neighbouring
            // floats lie about 0.008 apart, so taking off 0.01 still yields a smaller number.
            if (rank > 1) Assert.Equal(rank - 1, p.GetRank(exp - 0.01f));
        }
    }

    /// <summary>
    /// The exp event carries the amount asked for, not the amount kept: 100000 from zero stores
    /// 92500 yet reports 100000. Passing many ranks at once raises one level event, with the final
    /// rank.
    /// </summary>
    [Theory]
    [InlineData(0f, 600f, 600f, "exp 600|level 2")]
    [InlineData(0f, 100000f, 92500f, "exp 100000|level 40")]
    [InlineData(92500f, 50f, 92500f, "exp 50")]
    [InlineData(400f, 50f, 450f, "exp 50")]
    [InlineData(100f, -500f, 0f, "exp -500")]
    public void AddExp_clamps_and_raises_rank_once(float start, float add, float expected, string events)
    {
        var p = new Player { Exp = start };
        var r = new Recorder(p);
        p.AddExp(add);
        Assert.Equal(expected, p.Exp);
        Assert.Equal(events, string.Join("|", r.Events));
    }

    /// <summary>
    /// SetLevel(0) stores the top rank's experience, but the level event repeats the 0 that was
    /// passed in.
    /// </summary>
    [Fact]
    public void SetLevel_raises_both_events_even_without_change_and_zero_means_top_rank()
    {
        var p = new Player();
        var r = new Recorder(p);
        p.SetLevel(1);
        p.SetLevel(0);
        Assert.Equal(92500f, p.Exp);
        Assert.Equal(40, p.GetRank());
        Assert.Equal("exp 0|level 1|exp 0|level 0", string.Join("|", r.Events));
    }

    /// <summary>
    /// 1700 lies in rank 3, which runs from 1500 to 3000, so 200 of 1500 gives 0.1333. At the top
    /// nothing is required and progress is 0, not the result of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1700f, 200f, 1500f, 0.13333334f)]
    [InlineData(0f, 0f, 500f, 0f)]
    [InlineData(92500f, 0f, 0f, 0f)]
    public void XpInfo_inside_rank(float exp, float has, float required, float progress)
    {
        var info = new Player { Exp = exp }.GetXpInfo();
        Assert.Equal(has, info.xpHas);
        Assert.Equal(required, info.xpRequired);
        Assert.Equal(progress, info.GetExpProgress(), 5);
    }

    [Fact]
    public void Money_and_fastspins_events_in_order_and_setters_skip_the_got_event()
    {
        var p = new Player { Money = 10f, Fastspins = 1 };
        var r = new Recorder(p);
        p.AddMoney(-10f);
        p.AddFastspins(-1);
        p.SetMoney(5f);
        p.SetFastSpins(3);
        Assert.Equal(5f, p.Money);
        Assert.Equal(3, p.Fastspins);
        Assert.Equal("got -10|money 0|fsgot -1|fs 0|money 5|fs 3", string.Join("|", r.Events));
    }
}
