/*
 * Holds the unlock test and the event wiring for blocks that react to crate selection and player
 * rank.
 */
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Crates;

internal static class CrateBlocks
{
    /// <summary>
    /// A crate without a required rank counts as rank 0; no crate counts as locked.
    /// </summary>
    public static bool Unlocked(CaseBase? crate, int level) => crate != null && level >= (crate.opensAtRank?.index ?? 0);

    // Both blocks: follow the shop's selection and the player's rank from the storage-ready step.
    public static void Follow(Action<CaseBase> redrawCrate, Action<int> redrawLock)
    {
        var init = RouitineInitiator.instance;
        if (init == null) return;
        init.OnStorageInitFinished += () =>
        {
            var shop = CrateShopUI.instance;
            if (shop != null) shop.OnSelectItem += redrawCrate;
            var player = StorageService.instance?.Player;
            if (player != null)
            {
                player.OnLevelChanged += redrawLock;
                // Draws the starting state, since the event reports only later changes.
                redrawLock(player.GetRank());
            }
        };
    }
}
