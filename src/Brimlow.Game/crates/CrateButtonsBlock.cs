/*
 * Shows or hides the open buttons by testing the last selected crate against the player's rank,
 * whenever either changes.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>The two open buttons, shown only for an unlocked crate.</summary>
public sealed class CrateButtonsBlock : UIHideableCanvas
{
    private CaseBase? _lastSelectedCrate;

    protected override void Start() => CrateBlocks.Follow(RedrawCrateContent, RedrawLockState);

    public void RedrawCrateContent(CaseBase crate)
    {
        _lastSelectedCrate = crate;
        // Without storage, rank 1 is assumed, hiding crates that need rank 2 or more.
        RedrawLockState(StorageService.instance?.Player.GetRank() ?? 1);
    }

    public void RedrawLockState(int currentLevel) => SetVisible(CrateBlocks.Unlocked(_lastSelectedCrate, currentLevel));
}
