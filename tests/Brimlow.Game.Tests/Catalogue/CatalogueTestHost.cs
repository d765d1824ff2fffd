/*
 * Gives catalogue tests a small engine with a single AssetStorage, and ready-made records for
 * rules that need no JSON. The constructor clears static state, attaches the host and log, lets
 * the caller register asset providers, and only then loads the scene. A test then runs frames with
 * RunUntilSettled, for at most 2000 frames of 0.01 seconds, or indexes records at once through
 * Records.Use. Dispose must run, because much of this state is static and would reach the next
 * test.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Catalogue;

/// <summary>
/// A headless host whose scene holds one <see cref="AssetStorage"/>; resets the static slots, the
/// slot registrations and the translation tables before and after.
/// </summary>
internal sealed class CatalogueTestHost : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly EngineHost Host;
    public readonly MemoryLogSink Log = new();
    public readonly AssetStorage Storage;
    /// <summary>
    /// Kept so that Dispose can put back the tables that were current before the test.
    /// </summary>
    private readonly Localization _oldLocalization;

    public CatalogueTestHost(bool loadOnStart = false, string? address = null, IRandomSource? random = null, Action<EngineHost>? beforeStart = null)
    {
        // Done before anything else, so that an instance or cache left by an earlier test is not
        // seen.
        AssetStorage.ResetInstanceForTests();
        InventoryItemExt.ResetCachedData();
        _oldLocalization = Localization.Current;
        Host = new EngineHost(Clock, random ?? new SystemRandomSource(7));
        // Set before the scene loads, so that messages from the load itself are captured.
        Brimlow.Core.Log.Sink = Log;
        Brimlow.Core.Log.Level = DebugLevel.Info;
        GameRuntime.Attach(Host);
        // providers run on the test thread; completion still comes through the main-thread queue
        Host.Assets.RunInline = true;
        // The last chance to register providers: with loadOnStart the storage asks for its address
        // once the scene is up.
        beforeStart?.Invoke(Host);
        // Filled by the scene builder, which LoadSceneNow runs before it returns; the assignment
        // to Storage relies on that.
        AssetStorage? storage = null;
        Host.Scenes.Register("catalogue-test", scene =>
        {
            storage = scene.Create(nameof(AssetStorage)).AddComponent<AssetStorage>();
            storage.loadOnStart = loadOnStart;
            if (address != null) storage.catalogAddress = address;
        });
        Host.Scenes.LoadSceneNow("catalogue-test");
        Storage = storage!;
    }

    /// <summary>Runs frames until the catalogue has loaded or failed.</summary>
    public void RunUntilSettled() =>
        Host.RunUntil(() => Storage.IsLoaded || Storage.LoadError != null, maxFrames: 2000, secondsPerFrame: 0.01);

    /// <summary>
    /// Matches the exact kind and is case-sensitive.
    /// </summary>
    public int Count(LogKind kind, string text) => Log.Lines.Count(l => l.Kind == kind && l.Line.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        InventoryItemExt.ResetCachedData();
        AssetStorage.ResetInstanceForTests();
        Localization.Current = _oldLocalization;
        GameRuntime.Detach(Host);
        Brimlow.Core.Log.Sink = NullLogSink.Instance;
    }
}

/// <summary>Hand-built records for the item rules.</summary>
internal static class Records
{
    /// <summary>
    /// These records are shared by all tests that use them, so changing a field in one would carry
    /// over to the others.
    /// </summary>
    public static readonly ItemType Rifle = new() { name = "rifle", locTypeName = "ItemType/rifle" };
    public static readonly ItemType Knife = new() { name = "knife", locTypeName = "ItemType/knife" };
    public static readonly ItemType Gloves = new() { name = "gloves", locTypeName = "ItemType/gloves" };
    public static readonly Rarity Tier = new() { name = "rare", color = new Brimlow.Engine.UI.Color(1f, 0.5f, 0f) };
    /// <summary>
    /// Static fields are initialised in the order written, so Tier must stay above the paints or
    /// their rarity would be null.
    /// </summary>
    public static readonly PaintKit Default = new() { name = PaintKit.DEFAULT_NAME, description_tag = "Paint/default", rarity = Tier };
    public static readonly PaintKit Camo = new() { name = "camo", description_tag = "Paint/camo", rarity = Tier };

    public static ItemBaseTyped Model(ItemType type, string name = "model") => new() { name = name, item_name = "Model/" + name, type = type };

    /// <summary>
    /// Each skin gets a new model named after it, and Camo when no paint is given.
    /// </summary>
    public static T Skin<T>(string name, ItemType type, float basePrice, bool statTrak = false, bool souvenir = false, PaintKit? paint = null)
        where T : ItemSkinned, new() =>
        new() { name = name, item_model = Model(type, name + "-model"), paintKit = paint ?? Camo, rarity = Tier, basePrice = basePrice, hasStatTrak = statTrak, hasSouvenir = souvenir };

    /// <summary>
    /// Stores only the skin's name, not the record. Without a guid each call makes a distinct item.
    /// </summary>
    public static InventoryItem Owned(ItemSkinned skin, float quality, InventoryItem.Types.GradeTag grade = InventoryItem.Types.GradeTag.Usual, string? guid = null) =>
        new() { ProtoName = skin.name, Quality = quality, Grade = grade, Guid = guid ?? Guid.NewGuid().ToString() };

    /// <summary>Indexes the given items as the live catalogue.</summary>
    public static void Use(CatalogueTestHost host, params ItemSkinned[] items)
    {
        // Skips the JSON reader, so only the given items are present, and fails the test if the
        // storage refuses them.
        var catalog = new DataCatalog();
        catalog.ItemsSkinned.AddRange(items);
        Assert.True(host.Storage.LoadNow(catalog));
    }
}
