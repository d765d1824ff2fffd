namespace Brimlow.Ads;

/// <summary>Error codes of the store-review steps.</summary>
public enum StoreReviewErrorCode
{
    NoError = 0,
    /// <summary>No rating sheet can be shown now (no screen to show it on).</summary>
    SheetUnavailable = 1,
    /// <summary>A rating sheet is already on screen.</summary>
    SheetAlreadyShown = 2,
    /// <summary>The review information was not made by this service or was used already.</summary>
    InvalidRequest = 3,
    /// <summary>The store page address is missing or is not an http(s) address.</summary>
    StorePageUnavailable = 4,
    /// <summary>The store page could not be opened.</summary>
    LaunchFailed = 5,
}

/// <summary>What the request step hands to the launch step.</summary>
public sealed class StoreReviewInfo
{
    internal StoreReviewInfo(int id) => Id = id;
    internal int Id { get; }
    internal bool Used { get; set; }
}
