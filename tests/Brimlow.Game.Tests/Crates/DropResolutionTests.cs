/*
 * Checks that a drop is settled only once, by selling or by taking, and that experience, money,
 * the item and the close callback follow that single choice. No game host is needed: player and
 * inventory are plain records and the price comes from a delegate.
 */
using Brimlow.Crates;

namespace Brimlow.Game.Tests.Crates;

public class DropResolutionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Resolves_once_whatever_is_clicked_next(bool sellFirst)
    {
        var player = new Player();
        var inventory = new Brimlow.Schemas.Inventory();
        int closed = 0;
        var item = new InventoryItem { ProtoName = "g", Guid = "x" };
        var drop = new DropResolution(item, 50f, () => closed++);

        Assert.True(sellFirst ? drop.Sell(player, _ => 12f) : drop.Take(player, inventory));
        // Both actions are tried after the first, so repeating it and switching to the other are
        // each refused.
        Assert.False(drop.Sell(player, _ => 12f));
        Assert.False(drop.Take(player, inventory));

        Assert.Equal(1, closed);
        Assert.Equal(50f, player.Exp);
        Assert.Equal(sellFirst ? 12f : 0f, player.Money);
        Assert.Equal(sellFirst ? 0 : 1, inventory.Items.Count);
    }

    [Fact]
    public void A_sell_that_cannot_price_keeps_the_item()
    {
        var player = new Player();
        var drop = new DropResolution(new InventoryItem { ProtoName = "gone" }, 50f, null);
        // The pricing exception is turned into a false result before anything is granted, so the
        // item can still be taken.
        Assert.False(drop.Sell(player, _ => throw new KeyNotFoundException("gone")));
        Assert.False(drop.IsResolved);
        Assert.Equal(0f, player.Exp);
        Assert.True(drop.Take(player, new Brimlow.Schemas.Inventory()));
    }
}
