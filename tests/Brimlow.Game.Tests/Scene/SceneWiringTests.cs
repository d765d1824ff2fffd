using Brimlow.Engine;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Scene;

/// <summary>
/// Boots the whole game and walks its scene: every wire a behaviour needs (a public node, behaviour, sprite, list
/// or template field not marked optional) is set, including in the cells that templates make.
/// </summary>
[Collection(GameCollection.Name)]
public class SceneWiringTests
{
    [Fact]
    public void Every_wire_of_the_booted_game_is_set()
    {
        using var game = new GameTestHost();
        var missing = Wiring.FindMissing(game.ActiveScene);
        Assert.True(missing.Count == 0, "missing wires:\n" + string.Join("\n", missing));
    }
}
