using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Crates;

/// <summary>
/// Fills the scene data that names catalogue records once the catalogue is loaded: the roll's tier order and
/// reset list, and the tier whose keep asks for a review.
/// </summary>
public sealed class CatalogueSceneData : Behaviour
{
    public string reviewTierName = "ancient";
    private ProbabilityGenerator? _generator;
    private ReviewService? _review;

    public void Wire(ProbabilityGenerator generator, ReviewService review)
    {
        _generator = generator;
        _review = review;
    }

    protected override void Start()
    {
        var storage = AssetStorage.instance;
        if (storage == null) return;
        if (storage.IsLoaded) Fill(storage);
        else storage.OnPreloadComplete += () => Fill(storage);
    }

    private void Fill(AssetStorage storage)
    {
        var catalog = storage.Catalog;
        if (catalog == null) return;
        if (_generator != null)
        {
            if (_generator.orderedRarities.Count == 0) _generator.orderedRarities = catalog.OrderedRarities.ToList();
            if (_generator.rarityResetCharge.Count == 0) _generator.rarityResetCharge = catalog.RarityResetCharge.ToList();
        }
        if (_review != null && _review.requiresDropRarity == null)
        {
            if (storage.Rarities.TryGetValue(reviewTierName, out var tier)) _review.requiresDropRarity = tier;
            else Log.Warning("Review tier " + reviewTierName + " is not in the catalogue");
        }
    }
}
