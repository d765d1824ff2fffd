using BenchmarkDotNet.Attributes;
using Brimlow.Art;

namespace Brimlow.Benchmarks;

/// <summary>
/// Drawing one picture of each kind the game makes from recipes: an item of every category, a crate, the rank and
/// skill badges, a map, a portrait, an icon and the loudest drop sound.
/// </summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    private static readonly PaintRecipe Paint = new("flames", ["#1A1A1E", "#C0261B", "#FF8C1A", "#FFE45C"]);

    public static IEnumerable<string> Categories => ItemArt.Categories;

    [ParamsSource(nameof(Categories))]
    public string Category { get; set; } = "";

    [Benchmark(Description = "item 256x192")]
    public object Item() => ItemArt.SkinnedItem(Category, "bench", Paint);
}

[MemoryDiagnoser]
public class ArtKindsBenchmarks
{
    [Benchmark(Description = "crate 256")]
    public object Crate() => CrateArt.Crate("bench", "#2F5D9E", "#F2B134", "community");

    [Benchmark(Description = "rank badge 128")]
    public object RankBadge() => BadgeArt.Rank(20);

    [Benchmark(Description = "skill badge 128")]
    public object SkillBadge() => BadgeArt.SkillGroup(9);

    [Benchmark(Description = "map 384x216")]
    public object Map() => MapArt.Map("bench", ["#D8C08A"]);

    [Benchmark(Description = "portrait 256")]
    public object Portrait() => PortraitArt.Gangster(2);

    [Benchmark(Description = "icon 96")]
    public object Icon() => IconArt.Icon("tab_settings");

    [Benchmark(Description = "drop sound tier 6")]
    public object DropSound() => SoundArt.Drop(6);
}
