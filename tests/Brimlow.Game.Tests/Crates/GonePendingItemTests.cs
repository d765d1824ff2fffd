using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.Audio;
using Brimlow.Game.Tests.Harness;
using Google.Protobuf;

namespace Brimlow.Game.Tests.Crates;

/// <summary>A pending drop, trade-up result or quest reward whose item is no longer in the catalogue never blocks
/// the game: its experience is granted once, the player is told once, and the pending field is cleared.</summary>
[Collection(GameCollection.Name)]
public class GonePendingItemTests
{
    private static readonly InventoryItem Gone = new() { ProtoName = "removed_item", Guid = "gone-1", Quality = 0.2f };

    public static TheoryData<string, float> PendingFields() => new()
    {
        { "market.dat", 35f },
        { "contracts.dat", 50f },
        { "quests.dat", 0f },
    };

    [Theory]
    [MemberData(nameof(PendingFields))]
    public void A_pending_item_missing_from_the_catalogue_resolves_at_start(string file, float exp)
    {
        using var game = new GameTestHost(configure: g =>
        {
            g.Host.Services.Set<IAudioBackend>(new RecordingAudioBackend());
            Directory.CreateDirectory(GamePaths.SaveFolder);
            IMessage record = file switch
            {
                "market.dat" => new Market { BufferItem = Gone, LastExpForCrate = exp },
                "contracts.dat" => new Contracts { BufferItem = Gone, LastExpForTrade = exp },
                _ => new Brimlow.Schemas.Quests { BufferItem = Gone },
            };
            File.WriteAllBytes(Path.Combine(GamePaths.SaveFolder, file), record.ToByteArray());
        });
        game.RunFrames(10);
        var storage = StorageService.instance!;

        Assert.Null(storage.Market.BufferItem);
        Assert.Null(storage.Contracts.BufferItem);
        Assert.Null(storage.Quests.BufferItem);
        Assert.Equal(exp, storage.Player.Exp);
        var toast = game.Get<Brimlow.UI.NoticeToast>("Canvas/NoticeToast");
        Assert.StartsWith("An item you were getting is no longer in the game", toast.Showing);

        // nothing is left to resolve: the message goes away and grants nothing more (the crate opening's only
        // pending check is the cleared drop field)
        game.RunSeconds(Brimlow.UI.NoticeToast.SECONDS + 1);
        Assert.Null(toast.Showing);
        Assert.Equal(exp, storage.Player.Exp);
        Assert.Null(storage.Market.BufferItem);
    }
}
