/*
 * Checks that two engine hosts share no game scope, and that asking for an entry nobody provided
 * gives null from Find but an exception from Require.
 */
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Core;

/// <summary>The game's scope: one per host, typed entries, and a missing required entry that says who wanted it.</summary>
public class GameScopeTests
{
    /// <summary>
    /// Declared privately and never registered here, so looking it up is bound to miss.
    /// </summary>
    private interface IShareSheet;

    [Fact]
    public void Each_host_has_its_own_entries()
    {
        var a = new EngineHost(new ManualClock());
        var b = new EngineHost(new ManualClock());
        Assert.Same(a.Game, a.Game);
        Assert.Same(a.Game.Events, a.Game.Events);
        Assert.NotSame(a.Game.Events, b.Game.Events);
        // Changed on one host; the other must still show -1, its untouched value.
        a.Game.FrameRate.Target = 30;
        Assert.Equal(-1, b.Game.FrameRate.Target);
        Assert.NotSame(a.Game.Live<Page>(), b.Game.Live<Page>());
    }

    [Fact]
    public void A_missing_required_entry_names_who_asked_and_for_what()
    {
        var host = new EngineHost(new ManualClock());
        Assert.Null(host.Game.Find<IShareSheet>());
        var e = Assert.Throws<MissingScopeEntryException>(() => host.Game.Require<IShareSheet>(this, "sharing a drop"));
        Assert.Equal("GameScopeTests needs IShareSheet (sharing a drop), and the game's host provides none", e.Message);
    }
}
