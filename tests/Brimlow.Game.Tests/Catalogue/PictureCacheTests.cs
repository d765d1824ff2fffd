/*
 * Checks that PictureCache keeps drawn pictures on disk, reads them back byte for byte and falls
 * back to drawing when an entry is missing, damaged or cannot be stored. A new PictureCache on the
 * same folder plays the part of a new program start, so whatever it returns without drawing must
 * have come from disk. Draw counters and the cache's own Hits, Misses and Damaged show which path
 * was taken.
 */
using Brimlow.Art;
using Brimlow.Catalogue;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Catalogue;

[Collection(GameCollection.Name)]
public class PictureCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test starts with its own
    /// unused folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimlow-picture-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Fills 24 * 16 * 4 = 1536 bytes with a pattern that wraps at 256. Another seed shifts every
    /// byte, so pictures of different seeds can't be mistaken for each other.
    /// </summary>
    private static Picture Drawn(byte seed)
    {
        var p = new Picture(24, 16);
        for (int i = 0; i < p.Rgba.Length; i++) p.Rgba[i] = (byte)(i * 7 + seed);
        return p;
    }

    [Fact]
    public void A_kept_picture_is_read_back_and_a_missing_or_damaged_one_is_drawn_and_kept_again()
    {
        var cache = new PictureCache(_dir);
        int draws = 0;
        Picture Draw() { draws++; return Drawn(3); }
        var first = cache.GetOrMake("item|a", Draw);
        // This second cache has nothing in memory, so the unchanged draw count proves a read from
        // disk.
        var read = new PictureCache(_dir).GetOrMake("item|a", Draw);
        Assert.Equal(1, draws);
        Assert.Equal(first.Rgba, read.Rgba);
        Assert.Equal((24, 16), (read.Width, read.Height));
        // Single also returns the path of the one entry, which the rounds below overwrite with
        // damaged bytes.
        var entry = Assert.Single(Directory.GetFiles(cache.Folder));
        // another recipe is another entry
        cache.GetOrMake("item|b", () => Drawn(9));
        Assert.Equal(2, Directory.GetFiles(cache.Folder).Length);

        var good = File.ReadAllBytes(entry);
        var damages = new List<byte[]>
        {
            good[..(good.Length / 2)],                                 // cut
            Flip(good, good.Length / 2),                               // a changed byte inside the pixels
            Flip(good, good.Length - 3),                               // a changed checksum
            Flip(good, 9),                                             // a changed size
            Array.Empty<byte>(),                                       // empty
            "not a picture at all, just some text"u8.ToArray(),
        };
        // Each round costs exactly one draw: the first cache finds the damage, draws and rewrites
        // the entry, and the second reads it with one hit and no miss. Six rounds after the first
        // drawing make 7 draws, and the deleted entry below makes 8.
        foreach (var damaged in damages)
        {
            File.WriteAllBytes(entry, damaged);
            var again = new PictureCache(_dir);
            Assert.Equal(first.Rgba, again.GetOrMake("item|a", Draw).Rgba);
            Assert.Equal(1, again.Damaged);
            // drawn again and written anew: the next start reads it
            var next = new PictureCache(_dir);
            Assert.Equal(first.Rgba, next.GetOrMake("item|a", Draw).Rgba);
            Assert.Equal((1, 0), (next.Hits, next.Misses));
        }
        Assert.Equal(1 + damages.Count, draws);
        File.Delete(entry);
        new PictureCache(_dir).GetOrMake("item|a", Draw);
        Assert.Equal(2 + damages.Count, draws);
        // A leftover temporary file would mean that a write was not carried through to its final
        // name.
        Assert.Empty(Directory.GetFiles(cache.Folder, "*.tmp"));

        // Works on a copy so that the good bytes stay intact for the other cases; XOR with a
        // non-zero value is certain to change the byte.
        static byte[] Flip(byte[] b, int at)
        {
            var c = (byte[])b.Clone();
            c[at] ^= 0x5A;
            return c;
        }
    }

    [Fact]
    public void Other_art_versions_are_removed_and_a_folder_that_cannot_be_written_only_costs_the_drawing()
    {
        var old = Path.Combine(_dir, "pictures", "0123456789abcdef");
        Directory.CreateDirectory(old);
        File.WriteAllBytes(Path.Combine(old, "x.pic"), [1, 2, 3]);
        new PictureCache(_dir).GetOrMake("icon/lock", () => Drawn(1));
        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(Path.Combine(_dir, "pictures", PictureCache.ArtVersion)));

        // the cache's folder is taken by a file: every picture is still made
        Directory.CreateDirectory(_dir);
        // A folder can't be created where a file already has that path, so storing fails on every
        // system without changing permissions.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file, not a folder");
        var cache = new PictureCache(blocked);
        int draws = 0;
        for (int i = 0; i < 2; i++) Assert.Equal(Drawn(5).Rgba, cache.GetOrMake("item|c", () => { draws++; return Drawn(5); }).Rgba);
        // Both calls had to draw, since nothing could be kept, yet neither threw.
        Assert.Equal(2, draws);
    }

    [Fact]
    public void A_second_start_draws_no_catalogue_picture_and_reads_the_same_bytes()
    {
        using var host = new CatalogueTestHost(loadOnStart: true);
        host.RunUntilSettled();
        var s = host.Storage;
        var skin = s.ItemsSkinned.Values.First(i => i.item_model.type.name == "knife");
        // A community crate carries its own reference for the unusual picture, so it is left out;
        // the reference built from the crate's name below is for the other crates.
        var crate = s.CasesBase.Values.First(c => c.AllGuns.Any(g => g.rarity.name == "unusual") && c is not CaseCommunity);
        string[] refs =
        [
            skin.refIcon, CatalogueAssets.ItemIcon(skin, 0.9f), crate.refIcon,
            CatalogueAssets.CRATE + crate.name + CatalogueAssets.UNUSUAL_SUFFIX, s.BattleMaps.At(0).refIcon, s.XpRanks.At(3).refIcon,
        ];
        var cold = new PictureCache(_dir);
        var drawn = refs.Select(r => CatalogueAssets.MakePicture(r, s, cold).Rgba).ToList();
        // No hits among the six also shows that no two references share a key, since the second
        // would have found the first one's entry.
        Assert.Equal((0, refs.Length), (cold.Hits, cold.Misses));
        var warm = new PictureCache(_dir);
        for (int i = 0; i < refs.Length; i++)
        {
            Assert.Equal(drawn[i], CatalogueAssets.MakePicture(refs[i], s, warm).Rgba);
            // Drawing without a cache must give the same bytes, or a stored picture would look
            // different from a fresh one.
            Assert.Equal(CatalogueAssets.MakePicture(refs[i], s).Rgba, drawn[i]);
        }
        Assert.Equal((refs.Length, 0), (warm.Hits, warm.Misses));
        // the key follows the recipe: a worn copy and the new one are two entries
        Assert.NotEqual(CatalogueAssets.RecipeKey(refs[0], s), CatalogueAssets.RecipeKey(refs[1], s));
        // A bad wear suffix or an unknown skin still throws when a cache is passed; these calls
        // come after the counters are checked.
        Assert.Throws<KeyNotFoundException>(() => CatalogueAssets.MakePicture("item/" + skin.name + "@9", s, warm));
        Assert.Throws<KeyNotFoundException>(() => CatalogueAssets.MakePicture("item/no_such_skin", s, warm));
    }
}
