/*
 * Starts the game twice on the same inventory and team records, first with the shipped catalogue
 * and then with a temporary copy that has one more record. The configure callback writes the save
 * files the game is to load, and the bytes saved by the first run become the input of the second.
 * LaterCatalogue has to run between the two hosts, because it switches the static content root
 * that the second start depends on; Dispose puts the root back.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;
using Google.Protobuf;

namespace Brimlow.Game.Tests.Inventory;

/// <summary>Owned and equipped items whose record the catalogue does not have (an older catalogue, an edited save)
/// stay in the records untouched and are not shown; a catalogue that has the record shows them again.</summary>
[Collection(GameCollection.Name)]
public sealed class UnknownItemTests : IDisposable
{
    private const string Name = "returning_item";
    /// <summary>
    /// The random suffix gives each run a new folder, which File.Copy below needs, as it throws
    /// when the target exists.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brimlow-later-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when xUnit constructs the class, before the test changes the root; it is both the
    /// source of the copy and the value to restore.
    /// </summary>
    private readonly string _original = CatalogueAssets.ContentRoot;

    public void Dispose()
    {
        // Restored before the delete, so a failing delete cannot leave later tests on the
        // temporary folder.
        CatalogueAssets.ContentRoot = _original;
        // A missing folder also raises an IOException, so a test that failed before the copy was
        // made still disposes quietly.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>A copy of the shipped content whose catalogue also has <see cref="Name"/> (a copy of its first gun).</summary>
    private void LaterCatalogue()
    {
        foreach (var file in Directory.GetFiles(_original, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_content, Path.GetRelativePath(_original, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var items = Path.Combine(_content, "catalogue", "items.json");
        var text = File.ReadAllText(items);
        // Relies on the file's layout: the first "  }," after the start must close the first
        // record. Adding 4 takes in those four characters, so the copy keeps its comma and the
        // list stays valid when it is inserted ahead of the original.
        int start = text.IndexOf("  {", StringComparison.Ordinal), end = text.IndexOf("  },", start, StringComparison.Ordinal) + 4;
        var first = text[start..end];
        var copy = first.Replace("\"name\": \"stag_c3_bone_yard\"", "\"name\": \"" + Name + "\"");
        // Replace returns the text unchanged when the name is not found; this stops the test
        // before a plain duplicate is written.
        Assert.NotEqual(first, copy);
        File.WriteAllText(items, text.Insert(start, copy + "\n"));
        CatalogueAssets.ContentRoot = _content;
    }

    /// <summary>
    /// Protobuf messages are mutable and compare by value, so the test hands out clones and keeps
    /// these two as the expected values.
    /// </summary>
    private static readonly InventoryItem Owned = new() { ProtoName = Name, Guid = "owned-1", Quality = 0.3f, Grade = InventoryItem.Types.GradeTag.Stattrak };
    private static readonly InventoryItem Worn = new() { ProtoName = Name, Guid = "worn-1", Quality = 0.05f };

    private static void WriteSave(string folder, Brimlow.Schemas.Inventory inventory, Brimlow.Schemas.Team team)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "inventory.dat"), inventory.ToByteArray());
        File.WriteAllBytes(Path.Combine(folder, "team.dat"), team.ToByteArray());
    }

    [Fact]
    public void Unknown_items_stay_in_the_records_through_a_save_are_not_shown_and_come_back_with_a_catalogue_that_has_them()
    {
        // Declared outside the hosts to carry the saved bytes from the first run to the second.
        byte[] inventoryBytes = [], teamBytes = [];
        using (var game = new GameTestHost(configure: _ =>
        {
            var team = ModelInitializer.InitTeam();
            team.Members[0].Hired = true;
            team.Members[0].Equip["Rifle"] = Worn.Clone();
            var inventory = new Brimlow.Schemas.Inventory();
            inventory.Items.Add(Owned.Clone());
            WriteSave(GamePaths.SaveFolder, inventory, team);
        }))
        {
            // Precondition for the rest: the shipped catalogue must not have the name, or the
            // first run would prove nothing.
            Assert.False(AssetStorage.instance!.ItemsSkinned.ContainsKey(Name));
            var storage = StorageService.instance!;
            Assert.Equal(Owned, Assert.Single(storage.Inventory.Items));
            Assert.Equal(Worn, storage.Team.Members[0].Equip["Rifle"]);

            game.Click("Canvas/Tabs/TabButtonInventory");
            Assert.Empty(InventoryUI.instance!.VisibleCells);
            Assert.True(InventoryUI.instance.IsEmptyLabelShown);
            game.Click("Canvas/Tabs/TabButtonTeam");
            game.RunFrames(5);
            Assert.False(game.IsVisible("Canvas/Pages/PageTeam/Body/GangsterInfo/Slots/InventorySlotRifle/Equipped"));

            // a save writes them back untouched
            PersistDataSerializer.Save();
            inventoryBytes = File.ReadAllBytes(Path.Combine(GamePaths.SaveFolder, "inventory.dat"));
            teamBytes = File.ReadAllBytes(Path.Combine(GamePaths.SaveFolder, "team.dat"));
            // Parsed from the bytes on disk, so this checks what was written and not the records
            // in memory.
            Assert.Equal(Owned, Assert.Single(Brimlow.Schemas.Inventory.Parser.ParseFrom(inventoryBytes).Items));
            Assert.Equal(Worn, Brimlow.Schemas.Team.Parser.ParseFrom(teamBytes).Members[0].Equip["Rifle"]);
            game.AssertNoExceptions();
        }

        LaterCatalogue();
        using (var game = new GameTestHost(configure: _ => WriteSave(GamePaths.SaveFolder, Brimlow.Schemas.Inventory.Parser.ParseFrom(inventoryBytes), Brimlow.Schemas.Team.Parser.ParseFrom(teamBytes))))
        {
            Assert.True(AssetStorage.instance!.ItemsSkinned.ContainsKey(Name));
            game.Click("Canvas/Tabs/TabButtonInventory");
            // The cell holds the same guid, quality and grade as before the first run.
            Assert.Equal(Owned, Assert.Single(InventoryUI.instance!.VisibleCells).Item);
            game.Click("Canvas/Tabs/TabButtonTeam");
            game.RunFrames(5);
            Assert.True(game.IsVisible("Canvas/Pages/PageTeam/Body/GangsterInfo/Slots/InventorySlotRifle/Equipped"));
            game.AssertNoExceptions();
        }
    }
}
