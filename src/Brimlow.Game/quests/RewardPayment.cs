using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Quests;

/// <summary>Where a reward is paid: the player, the quests record, the catalogue's items, the random source and
/// the quests page's spinner. <see cref="Live"/> reads the running game.</summary>
public sealed class RewardPayment
{
    public Player? Player { get; init; }
    public Schemas.Quests? Quests { get; init; }
    public IEnumerable<ItemSkinned> Items { get; init; } = Array.Empty<ItemSkinned>();
    public IRandomSource Random { get; init; } = GameRuntime.Random;
    public Action<List<ItemSkinned>, ItemSkinned>? StartSpin { get; init; }

    public static RewardPayment Live()
    {
        var storage = StorageService.instance;
        var popups = PopupManagerQuests.instance;
        return new RewardPayment
        {
            Player = storage?.Player,
            Quests = storage?.Quests,
            Items = AssetStorage.instance?.ItemsSkinned.Values ?? Array.Empty<ItemSkinned>(),
            Random = GameRuntime.Random,
            StartSpin = popups != null ? popups.StartSpin : null,
        };
    }

    internal bool Fail(string why)
    {
        Log.Err("Reward not paid: " + why);
        return false;
    }
}
