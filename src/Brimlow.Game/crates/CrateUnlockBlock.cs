/*
 * Shows the rank a locked crate needs and hides itself once the crate is unlocked.
 * CrateBlocks.Follow is given both redraw methods; a crate redraw also ends in a lock redraw.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>The unlock notice shown for a locked (or no) crate.</summary>
public sealed class CrateUnlockBlock : UIHideableCanvas
{
    public Image? unlockRankIcon;
    public Label? unlockMessage;
    private CaseBase? _lastSelectedCrate;

    protected override void Start() => CrateBlocks.Follow(RedrawCrateContent, RedrawLockState);

    public void RedrawCrateContent(CaseBase crate)
    {
        // Stored first, because the icon callback and RedrawLockState both read it.
        _lastSelectedCrate = crate;
        var rank = crate.opensAtRank;
        if (rank != null)
        {
            if (unlockRankIcon != null)
                IconLoader.LoadAssetAsyncIfValid(Node.Host, rank.refIcon, sprite =>
                {
                    // The icon may arrive after another crate was selected or the image was
                    // destroyed; a late one is dropped.
                    if (ReferenceEquals(_lastSelectedCrate, crate) && !unlockRankIcon.IsDestroyed) unlockRankIcon.Sprite = sprite;
                });
            if (unlockMessage != null) unlockMessage.Text = ItemCrateUI.OpensAtRankText(rank);
        }
        RedrawLockState(StorageService.instance?.Player.GetRank() ?? 1);
    }

    public void RedrawLockState(int currentLevel) => SetVisible(!CrateBlocks.Unlocked(_lastSelectedCrate, currentLevel));
}
