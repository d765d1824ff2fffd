namespace Brimlow.Ads;

/// <summary>Where the in-game rating sheet is drawn; the game screen supplies one.</summary>
public interface IStoreReviewSheetHost
{
    bool IsSheetShown { get; }

    /// <summary>Shows the sheet; <paramref name="onClosed"/> gets the chosen stars (1 to 5), or 0 for "later".</summary>
    bool ShowSheet(Action<int> onClosed);
}
