using Brimlow.Game.Tests.Harness;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Core;

/// <summary>Saving follows play: a change reaches the disk within about 2 s with no pause or focus change,
/// changes close together share a save, and a failed save is tried again.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveAsYouPlayTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
    private readonly CoreTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private int Saves => _t.Log.Count(LogKind.Info, "Model Player was saved to");

    /// <summary>Runs frames for <paramref name="seconds"/> of the clock, letting each save that starts finish
    /// (the manual clock runs far faster than the worker writes).</summary>
    private void Play(double seconds, Action? everyFrame = null)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            everyFrame?.Invoke();
            _t.Host.RunFrames(1);
            Assert.True(PersistDataSerializer.WaitForRunningSave(Long));
        }
    }

    [Theory]
    [InlineData("money")]
    [InlineData("item")]
    [InlineData("setting")]
    [InlineData("pending drop")]
    [InlineData("equip")]
    public void A_change_is_on_disk_within_two_seconds_without_any_pause_or_focus_change(string change)
    {
        _t.Boot();
        Play(3);
        Assert.Equal(0, Saves); // nothing changed since the records were read: nothing to write
        var s = CoreTestHost.Storage;
        var item = new InventoryItem { ProtoName = "skin_a", Guid = Guid.NewGuid().ToString("D"), Quality = 0.3f };
        switch (change)
        {
            case "money": s.Player.AddMoney(-1.83f); break;
            case "item": s.Inventory.AddItem(item); break;
            case "setting": s.GameSettings.SoundEnabled = !s.GameSettings.SoundEnabled; break;
            case "pending drop": s.Market.BufferItem = item; break;
            case "equip": s.Team.Members[0].Equip["Pistol"] = item; break;
        }
        var expected = SaveRecords.From(s).Clone();

        Play(2);
        Assert.True(_t.Host.HasFocus);
        Assert.Equal(1, Saves);
        var read = PersistDataSerializer.ReadAll();
        Assert.Equal(expected.Player, read.Player);
        Assert.Equal(expected.Inventory, read.Inventory);
        Assert.Equal(expected.GameSettings, read.GameSettings);
        Assert.Equal(expected.Market, read.Market);
        Assert.Equal(expected.Team, read.Team);

        Play(3);
        Assert.Equal(1, Saves); // saved once, not again and again
    }

    [Fact]
    public void Changes_every_frame_are_saved_about_once_a_second_and_the_last_one_lands()
    {
        _t.Boot();
        var player = CoreTestHost.Storage.Player;
        Play(5, () => player.AddMoney(1f));
        Assert.InRange(Saves, 4, 6);
        float last = player.Money;
        Play(2);
        Assert.Equal(last, PersistDataSerializer.ReadAll().Player.Money);
    }

    [Fact]
    public void A_save_that_failed_is_tried_again_without_a_new_change()
    {
        _t.Boot();
        PersistDataSerializer.FileSystemFlushHook = _ => throw new IOException("the disk went away");
        CoreTestHost.Storage.Player.AddMoney(7f);
        Play(2);
        Assert.True(PersistDataSerializer.LastSaveFailed);
        Assert.Equal(0, Saves);

        PersistDataSerializer.FileSystemFlushHook = FolderFlush.Flush;
        Play(6);
        Assert.False(PersistDataSerializer.LastSaveFailed);
        Assert.Equal(CoreTestHost.Storage.Player.Money, PersistDataSerializer.ReadAll().Player.Money);
    }
}
