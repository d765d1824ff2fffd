namespace Brimlow.Ads;

/// <summary>The store page address read once at start-up.</summary>
public sealed class StoreReviewSettingsHolder
{
    public StoreReviewSettingsHolder(string storePageUrl) => StorePageUrl = storePageUrl;
    public string StorePageUrl { get; }
}
