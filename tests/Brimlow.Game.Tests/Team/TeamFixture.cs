using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Game.Tests.Catalogue;

namespace Brimlow.Game.Tests.Team;

/// <summary>Floats and integers scripted in order; when a queue runs dry, floats give 0.99 and integers the low end.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    public readonly Queue<float> Floats = new();
    public readonly Queue<int> Ints = new();
    public readonly List<(int Min, int Max)> IntCalls = new();

    public ScriptedRandom(params float[] floats)
    {
        foreach (var f in floats) Floats.Enqueue(f);
    }

    public ScriptedRandom WithInts(params int[] ints)
    {
        foreach (var i in ints) Ints.Enqueue(i);
        return this;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        return Ints.Count > 0 ? Ints.Dequeue() : minInclusive;
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive;

    public float Value => Floats.Count > 0 ? Floats.Dequeue() : 0.99f;
}

/// <summary>
/// A catalogue with 18 skill groups (level n earns <see cref="BaseIncome"/> × n), a cheap and a dear rifle, a
/// pistol and two maps, the rifle and pistol slots registered; and the default team, inventory and player.
/// </summary>
internal sealed class TeamFixture : IDisposable
{
    public readonly CatalogueTestHost Catalogue;
    public readonly float BaseIncome;

    public static readonly ItemType Rifle = new() { name = "rifle" };
    public static readonly ItemType Pistol = new() { name = "pistol" };

    // rifle prices run from 5 (cheap, Battle-Scarred) to 100 (dear, Factory New)
    public readonly ItemSkinned CheapRifle = Records.Skin<SkinnedGun>("rifle_cheap", Rifle, 10f);
    public readonly ItemSkinned DearRifle = Records.Skin<SkinnedGun>("rifle_dear", Rifle, 100f);
    public readonly ItemSkinned PistolSkin = Records.Skin<SkinnedGun>("pistol_a", Pistol, 20f);

    public readonly Brimlow.Schemas.Team Team = ModelInitializer.InitTeam();
    public readonly Brimlow.Schemas.Inventory Inventory = new();
    public readonly Player Player = ModelInitializer.InitPlayer();

    public TeamFixture(float baseIncome = 10f)
    {
        BaseIncome = baseIncome;
        Catalogue = new CatalogueTestHost();
        var catalog = new DataCatalog();
        catalog.ItemsSkinned.AddRange([CheapRifle, DearRifle, PistolSkin]);
        for (int n = 1; n <= Config.GANGSTER_RANK_MAX; n++)
            catalog.SkillGroups.Add(new SkillGroup { name = SkillGroup.NameOf(n), index = n, baseIncome = baseIncome * n, locName = "Skill/" + n });
        catalog.BattleMaps.Add(new BattleMap { name = "Dockside" });
        catalog.BattleMaps.Add(new BattleMap { name = "Saltmarsh" });
        Assert.True(Catalogue.Storage.LoadNow(catalog));
        InventoryItemExt.RegisterGunRatingCategory(["rifle"], GangsterSlotType.Rifle);
        InventoryItemExt.RegisterGunRatingCategory(["pistol"], GangsterSlotType.Pistol);
    }

    public static IReadOnlyList<string> Maps => ["Dockside", "Saltmarsh"];

    public InventoryItem Own(ItemSkinned skin, float quality = 0.1f, string? guid = null)
    {
        var item = Records.Owned(skin, quality, guid: guid);
        Inventory.Items.Add(item);
        return item;
    }

    public int LogCount(LogKind kind, string text) => Catalogue.Count(kind, text);

    public void Dispose() => Catalogue.Dispose();
}
