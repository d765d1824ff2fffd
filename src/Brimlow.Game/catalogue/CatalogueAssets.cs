using System.Runtime.CompilerServices;
using Brimlow.Art;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Catalogue;

/// <summary>
/// The asset providers of the catalogue: the data catalog itself (read and checked on a worker
/// thread) and the pictures behind icon references, made by Brimlow.Art from the catalogue's
/// recipes on a worker thread and handed out as sprites.
/// </summary>
public static class CatalogueAssets
{
    public const string CATALOG_PREFIX = "catalogue/";

    /// <summary>Icon reference prefixes and what each names.</summary>
    public const string ITEM = "item/", CRATE = "crate/", RANK = "rank/", SKILL = "skill/", MAP = "map/",
        PORTRAIT = "portrait/", ICON = "icon/";

    /// <summary>The avatar atlas key of the team pages: "...Avatars.spriteatlas[" + index + "]".</summary>
    public const string AVATAR_ATLAS = "Assets/_Game/Textures/Avatars.spriteatlas[";

    /// <summary>Suffix of a community crate's unusual-content picture: "crate/&lt;name&gt;/unusual".</summary>
    public const string UNUSUAL_SUFFIX = "/unusual";

    private static readonly ConditionalWeakTable<AssetLoader, object> s_registered = new();

    /// <summary>The folder the game's content ships in.</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Registers the providers with a host's asset loader once.</summary>
    public static void EnsureRegistered(EngineHost host)
    {
        var loader = host.Assets;
        lock (s_registered)
        {
            if (s_registered.TryGetValue(loader, out _)) return;
            s_registered.Add(loader, new object());
        }
        loader.Register(CATALOG_PREFIX, address => CatalogueReader.ReadFromIndex(Path.Combine(ContentRoot, address)));
        foreach (var prefix in new[] { ITEM, CRATE, RANK, SKILL, MAP, PORTRAIT, ICON, AVATAR_ATLAS })
            loader.Register(prefix, address => ToSprite(address, MakePicture(address, AssetStorage.instance, Cache)));
    }

    /// <summary>Where made pictures are kept between runs (the desktop host sets it); null draws every picture at each start.</summary>
    public static PictureCache? Cache { get; set; }

    /// <summary>The picture behind an icon reference, read from <paramref name="cache"/> when it holds it.</summary>
    public static Picture MakePicture(string address, AssetStorage? storage, PictureCache? cache) =>
        cache == null ? MakePicture(address, storage) : cache.GetOrMake(RecipeKey(address, storage), () => MakePicture(address, storage));

    /// <summary>
    /// Everything the picture behind a reference is drawn from, as text: the key of its cache entry (with the art
    /// version). Throws for a reference that names nothing, as <see cref="MakePicture(string, AssetStorage?)"/> does.
    /// </summary>
    public static string RecipeKey(string address, AssetStorage? storage)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (address.StartsWith(ITEM, StringComparison.Ordinal))
        {
            var (item, wear) = ParseItem(address, storage);
            var p = Recipe(item, wear, storage);
            return string.Join('|', "item", item.item_model.type.name, item.item_model.name, p.Pattern, string.Join(",", p.Colors),
                p.Scale.ToString("R", inv), p.Wear.ToString("R", inv), p.Tier.ToString(inv), p.Finish ?? "");
        }
        return IconPictures.RecipeKey(address, storage);
    }

    private static (ItemSkinned Item, float Wear) ParseItem(string address, AssetStorage? storage)
    {
        string name = address[ITEM.Length..];
        int wearClass = 0;
        int at = name.LastIndexOf(WEAR_MARK);
        if (at >= 0)
        {
            if (!int.TryParse(name.AsSpan(at + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out wearClass)
                || wearClass >= WearOfClass.Length)
                throw new KeyNotFoundException("no wear class in " + address);
            name = name[..at];
        }
        var item = storage?.ItemsSkinned.GetValueOrDefault(name) ?? throw new KeyNotFoundException("no skinned item " + name);
        return (item, WearOfClass[wearClass]);
    }

    /// <summary>The sprite for a picture; textures are plain memory, so this runs on any thread.</summary>
    public static Sprite ToSprite(string address, Picture picture) =>
        Sprite.Create(Texture.FromRgba(picture.Width, picture.Height, picture.Rgba, address), address);

    /// <summary>Makes the picture behind an icon reference; throws for a reference that names nothing.</summary>
    public static Picture MakePicture(string address) => MakePicture(address, AssetStorage.instance);

    /// <summary>Makes the picture behind an icon reference from the given catalogue.</summary>
    public static Picture MakePicture(string address, AssetStorage? storage)
    {
        if (address.StartsWith(ITEM, StringComparison.Ordinal))
        {
            var (item, wear) = ParseItem(address, storage);
            return ItemPicture(item, wear, storage);
        }
        return IconPictures.Make(address, storage);
    }

    /// <summary>Between a skinned item's reference and the number of its wear class: "item/&lt;name&gt;@3".</summary>
    public const char WEAR_MARK = '@';

    /// <summary>The wear drawn for each wear class, best first: none at Factory New, the most at Battle-Scarred.</summary>
    private static readonly float[] WearOfClass = [0f, 0.28f, 0.5f, 0.74f, 1f];

    /// <summary>
    /// The picture reference of an owned item: its skin's, worn as its quality says (Factory New is the skin's own
    /// picture, so it is shared with the crate lists).
    /// </summary>
    public static string ItemIcon(ItemSkinned proto, float quality)
    {
        int c = 0;
        var cls = InventoryItemExt.QualityOf(quality);
        var classes = InventoryItemExt.QualityClasses;
        for (int i = 0; i < classes.Count; i++) if (classes[i] == cls) c = i;
        return c == 0 || string.IsNullOrEmpty(proto.refIcon) ? proto.refIcon : proto.refIcon + WEAR_MARK + c.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The picture of a skinned item: its model's silhouette in its paint, with its tier's finish.</summary>
    public static Picture ItemPicture(ItemSkinned item, int width = 256, int height = 192) =>
        ItemArt.SkinnedItem(item.item_model.type.name, item.item_model.name, Recipe(item, 0f, AssetStorage.instance), width, height);

    /// <summary>The picture of a skinned item worn by <paramref name="wear"/> (0 new .. 1 battered).</summary>
    public static Picture ItemPicture(ItemSkinned item, float wear, AssetStorage? storage, int width = 256, int height = 192) =>
        ItemArt.SkinnedItem(item.item_model.type.name, item.item_model.name, Recipe(item, wear, storage), width, height);

    public static PaintRecipe Recipe(PaintKit paint) => new(paint.pattern, paint.colors, paint.scale, paint.wear);

    /// <summary>The recipe of an item's picture: its paint, the tier of the item (0 the most common) and its wear.</summary>
    public static PaintRecipe Recipe(ItemSkinned item, float wear, AssetStorage? storage)
    {
        var paint = item.paintKit;
        int tier = -1;
        if (storage != null && item.rarity != null)
        {
            int i = 0;
            foreach (var r in storage.Rarities.Values)
            {
                if (ReferenceEquals(r, item.rarity) || r.name == item.rarity.name) { tier = i; break; }
                i++;
            }
        }
        return new PaintRecipe(paint.pattern, paint.colors, paint.scale, Math.Max(paint.wear, wear), Tier: tier);
    }
}

/// <summary>
/// The per-host icon loader: one load per reference, the callbacks of a reference shared; a
/// reference whose load has completed calls back at once. Main thread only.
/// </summary>
public static class IconLoader
{
    private sealed class Entry
    {
        public required AssetHandle Handle;
        public readonly List<Action<Sprite>> Callbacks = new();
    }

    private static readonly ConditionalWeakTable<EngineHost, Dictionary<string, Entry>> s_loads = new();

    /// <summary>
    /// Loads the picture behind <paramref name="reference"/> and calls <paramref name="onLoaded"/>
    /// with it on the main thread. An empty reference does nothing and returns false. A failed load
    /// is logged, calls nothing, and is tried again by the next request.
    /// </summary>
    public static bool LoadAssetAsyncIfValid(string? reference, Action<Sprite> onLoaded) =>
        LoadAssetAsyncIfValid(Core.GameRuntime.Host, reference, onLoaded);

    public static bool LoadAssetAsyncIfValid(EngineHost? host, string? reference, Action<Sprite> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (string.IsNullOrWhiteSpace(reference)) return false;
        if (host == null)
        {
            Core.Log.Err("No game host to load " + reference);
            return false;
        }
        var loads = s_loads.GetOrCreateValue(host);
        if (!loads.TryGetValue(reference, out var entry))
        {
            CatalogueAssets.EnsureRegistered(host);
            entry = new Entry { Handle = host.Assets.Load(reference) };
            loads[reference] = entry;
            var e = entry;
            entry.Handle.OnCompleted(h => Completed(h, e, loads));
        }
        if (entry.Handle.IsDone)
        {
            if (entry.Handle.Result is Sprite sprite) onLoaded(sprite);
            return true;
        }
        if (!entry.Callbacks.Contains(onLoaded)) entry.Callbacks.Add(onLoaded);
        return true;
    }

    /// <summary>Whether the picture of a reference has loaded.</summary>
    public static bool IsLoaded(EngineHost host, string reference) =>
        s_loads.TryGetValue(host, out var loads) && loads.TryGetValue(reference, out var e) && e.Handle.Succeeded;

    private static void Completed(AssetHandle handle, Entry entry, Dictionary<string, Entry> loads)
    {
        var callbacks = entry.Callbacks.ToArray();
        entry.Callbacks.Clear();
        if (handle.Result is not Sprite sprite)
        {
            Core.Log.Warning("Cannot load picture " + handle.Address + ": " + (handle.Error?.Message ?? "not a picture"));
            // a failed load is forgotten, so a later request tries again
            if (loads.TryGetValue(handle.Address, out var current) && ReferenceEquals(current, entry)) loads.Remove(handle.Address);
            return;
        }
        foreach (var cb in callbacks)
        {
            try { cb(sprite); }
            catch (Exception ex) { Core.Log.Err("Picture callback of " + handle.Address + " failed: " + ex); }
        }
    }
}
