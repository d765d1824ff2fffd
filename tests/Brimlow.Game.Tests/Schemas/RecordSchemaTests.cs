/*
 * Pins the stored form of the save records, so that a schema change which would misread existing
 * saves fails here. The layout theory takes each row of Layouts, finds the message's descriptor
 * through Find, which searches Files, and compares a rendered text with the row. The other tests
 * check what that text leaves out: enum numbers, referenced types, and the bytes that real
 * messages encode to and parse from. No game is booted and the tests change no shared state, so
 * they can run in any order.
 */
using Brimlow.Core;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Brimlow.Game.Tests.Schemas;

// The records share their names with the game's Inventory, Team and Quests namespaces.
using Inventory = Brimlow.Schemas.Inventory;
using Quests = Brimlow.Schemas.Quests;
using Team = Brimlow.Schemas.Team;

public class RecordSchemaTests
{
    // Field layout of every message, as "name=number:type" in field-number order. A wrong number or type
    // makes every existing save file unreadable.
    public static TheoryData<string, string> Layouts => new()
    {
        { "brimlow.InventoryItem", "protoName=1:String grade=2:Enum quality=3:Float guid=4:String" },
        { "brimlow.Inventory", "items=1:Message*" },
        { "brimlow.Player", "money=1:Float exp=2:Float fastspins=3:Int32" },
        { "brimlow.Market", "bufferItem=1:Message lastExpForCrate=2:Float probabilityCharge=3:Float" },
        { "brimlow.Contracts", "bufferItem=1:Message lastExpForTrade=2:Float" },
        { "brimlow.GameSettings", "soundEnabled=1:Bool vibroEnabled=2:Bool masterVolume=3:Int32 effectsVolume=4:Int32 frameRateCap=5:Int32 vsync=6:Bool textSize=7:Int32 reducedMotion=8:Bool" },
        { "brimlow.Statistics", "firstStart=1:Message openedCommunityCases=2:Int32 openedSets=3:Int32 lastTimeRewardWatched=4:Message questsCompleted=5:Int32 dropHistory=6:Message* tierLuck=7:Message* foundSkins=8:String* dropsRecorded=9:Int64 moneySpentOnCrates=10:Double valueFromCrates=11:Double" },
        { "brimlow.DropRecord", "time=1:Message source=2:String tier=3:String item=4:String pricePaid=5:Float value=6:Float luckCharge=7:Float quality=8:Float" },
        { "brimlow.TierLuck", "tier=1:String received=2:Int32 expected=3:Double variance=4:Double" },
        { "brimlow.Reward", "protoName=1:String rewardAmount=2:Float" },
        { "brimlow.Quest", "guid=1:String protoName=2:String reward=3:Message progress=4:Float amountToGo=5:Float targetCaseProtoName=6:String targetGunProtoName=7:String" },
        { "brimlow.Quests", "items=1:Message* bufferItem=2:Message" },
        { "brimlow.TeamMember", "name=1:String exp=2:Float avatarPath=3:String equip=4:Message*map hired=5:Bool" },
        { "brimlow.Team", "members=1:Message* lastMatchInfo=2:Message stats=3:Message lastWinMatch=4:Message" },
        { "brimlow.Team.LastMatch", "scoreMy=1:Int32 scoreEnemy=2:Int32 incomeReasons=3:Message* exp=4:Float teamExp=5:Float playSide=6:Enum mapName=7:String" },
        { "brimlow.Team.LastMatch.IncomeReason", "income=1:Float reason=2:String" },
        { "brimlow.Team.MatchOverallStats", "matchesPlayed=1:Int32 matchesWon=2:Int32" },
    };

    /// <summary>
    /// Find looks only in these files. A Layouts row for a message from a file not listed here
    /// makes its test throw, so a new schema file needs an entry here as well as its rows.
    /// </summary>
    private static readonly FileDescriptor[] Files =
    [
        InventoryItemReflection.Descriptor, InventoryReflection.Descriptor, PlayerReflection.Descriptor,
        MarketReflection.Descriptor, ContractsReflection.Descriptor, GameSettingsReflection.Descriptor,
        StatisticsReflection.Descriptor, RewardReflection.Descriptor, QuestReflection.Descriptor,
        QuestsReflection.Descriptor, TeamMemberReflection.Descriptor, TeamReflection.Descriptor,
    ];

    /// <summary>
    /// Single throws when no message has the name, and also when two do, so a misspelt or renamed
    /// message fails the test instead of being skipped.
    /// </summary>
    private static MessageDescriptor Find(string fullName)
    {
        // A file's MessageTypes holds top-level messages only, so this recurses into NestedTypes,
        // each parent ahead of its children. Without it brimlow.Team would be found but
        // brimlow.Team.LastMatch.IncomeReason, two levels down, would not.
        static IEnumerable<MessageDescriptor> All(IEnumerable<MessageDescriptor> ms) => ms.SelectMany(m => All(m.NestedTypes).Prepend(m));
        return All(Files.SelectMany(f => f.MessageTypes)).Single(m => m.FullName == fullName);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Messages_have_the_stored_field_layout(string message, string expected)
    {
        var d = Find(message);
        Assert.Equal("brimlow", d.File.Package);
        // Sorting by number makes the text independent of declaration order: Player declares
        // fastspins before exp, yet exp=2 is rendered before fastspins=3. A map field also counts
        // as repeated, so equip carries both marks and ends in "Message*map".
        var actual = string.Join(" ", d.Fields.InFieldNumberOrder().Select(f =>
            $"{f.Name}={f.FieldNumber}:{f.FieldType}{(f.IsRepeated ? "*" : "")}{(f.IsMap ? "map" : "")}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Enumerations_and_references_match_the_stored_values()
    {
        // An enum is stored as its number alone, so swapping two numbers would turn a saved
        // STATTRAK item into a SOUVENIR one without any parse error.
        Assert.Equal(new[] { ("USUAL", 0), ("STATTRAK", 1), ("SOUVENIR", 2) },
            InventoryItem.Descriptor.EnumTypes.Single(e => e.Name == "GradeTag").Values.Select(v => (v.Name, v.Number)));
        Assert.Equal(new[] { ("COUNTERTERRORISTS", 0), ("TERRORISTS", 1) },
            Brimlow.Schemas.Team.Types.LastMatch.Descriptor.EnumTypes.Single().Values.Select(v => (v.Name, v.Number)));
        Assert.Equal(new[] { 0, 1, 2 }, new[] { InventoryAction.Add, InventoryAction.Remove, InventoryAction.Clear }.Select(a => (int)a));

        // The layout text says just "Message" for a field of any message type. The type it refers
        // to is checked here for the timestamps and the map value.
        Assert.Equal("google.protobuf.Timestamp", Statistics.Descriptor.FindFieldByName("firstStart").MessageType.FullName);
        Assert.Equal("google.protobuf.Timestamp", Brimlow.Schemas.Team.Descriptor.FindFieldByName("lastWinMatch").MessageType.FullName);
        // A map is stored as a repeated entry message with the fields key and value, so its types
        // are read from that generated entry type.
        var equip = TeamMember.Descriptor.FindFieldByName("equip").MessageType;
        Assert.Equal((1, FieldType.String), (equip.FindFieldByName("key").FieldNumber, equip.FindFieldByName("key").FieldType));
        Assert.Equal("brimlow.InventoryItem", equip.FindFieldByName("value").MessageType.FullName);
        // The player schema declares money, fastspins, exp in that order.
        Assert.Equal(new[] { "money", "fastspins", "exp" }, Player.Descriptor.Fields.InDeclarationOrder().Select(f => f.Name));
    }

    [Fact]
    public void Zero_values_are_not_written_and_read_back_as_zero()
    {
        // money 0 → no field 1; only fastspins (field 3, varint 10) is on the wire.
        var player = new Player { Money = 0f, Fastspins = 10, Exp = 0f };
        // The first byte is the tag, field number << 3 | wire type: 3 << 3 | 0 = 24 = 0x18. The
        // second is the value 10.
        Assert.Equal(new byte[] { 0x18, 0x0A }, player.ToByteArray());
        var back = Player.Parser.ParseFrom(player.ToByteArray());
        Assert.Equal(0f, back.Money); // not the default 20 of a new game

        var settings = new GameSettings { SoundEnabled = false, VibroEnabled = false };
        Assert.Empty(settings.ToByteArray());
        // Empty input parses to a record with both flags false, so a saved false and a missing
        // field look the same. The true defaults of a new game have to come from ModelInitializer,
        // not from the parser.
        var readSettings = GameSettings.Parser.ParseFrom([]);
        Assert.False(readSettings.SoundEnabled);
        Assert.False(readSettings.VibroEnabled);
    }

    [Fact]
    public void Default_team_holds_an_empty_stats_message_and_no_last_match()
    {
        var bytes = ModelInitializer.InitTeam().ToByteArray();
        var input = new CodedInputStream(bytes);
        var tags = new List<uint>();
        uint tag;
        // ReadTag returns 0 at the end of the input. SkipLastField jumps over a whole field, so
        // tags inside a member are not counted as tags of the team. For stats ReadLength consumes
        // the length, and as that is 0 the reader already stands at the next tag.
        while ((tag = input.ReadTag()) != 0)
        {
            tags.Add(tag);
            if (tag == 0x1A) Assert.Equal(0, input.ReadLength()); // stats: present, zero length
            else input.SkipLastField();
        }
        // Each tag here is field number << 3 | 2, the length-delimited type: 0x0A is field 1, 0x12
        // field 2, 0x1A field 3 and 0x22 field 4.
        Assert.Equal(5, tags.Count(t => t == 0x0A)); // five members
        Assert.Contains(0x1Au, tags);
        Assert.DoesNotContain(0x12u, tags); // no lastMatchInfo
        Assert.DoesNotContain(0x22u, tags); // no lastWinMatch
    }

    [Fact]
    public void Unknown_fields_survive_decode_encode_and_deep_copy_at_every_level()
    {
        // A player with an extra field 99 (varint 7), and an inventory whose item carries an extra field 50.
        var extra = new byte[] { 0x98, 0x06, 0x07 }; // tag (99 << 3 | 0) = 792 → 0x98 0x06
        // Unknown fields are written after the known ones, so the extra bytes must be appended at
        // the end for the byte comparison to hold.
        var playerBytes = new Player { Money = 3f }.ToByteArray().Concat(extra).ToArray();
        var player = Player.Parser.ParseFrom(playerBytes);
        Assert.Equal(playerBytes, player.ToByteArray());
        Assert.Equal(playerBytes, player.Clone().ToByteArray());

        // The item's extra tag is 50 << 3 | 0 = 400, as a varint 0x90 0x03, followed by the value
        // 1.
        var itemBytes = new InventoryItem { ProtoName = "a", Guid = "g" }.ToByteArray().Concat(new byte[] { 0x90, 0x03, 0x01 }).ToArray();
        // The item is wrapped by hand as field 1 of the inventory. A one-byte length is valid only
        // below 128; here it is 9, three bytes each for protoName, guid and the extra field.
        var invBytes = new byte[] { 0x0A, (byte)itemBytes.Length }.Concat(itemBytes).ToArray();
        var inv = Brimlow.Schemas.Inventory.Parser.ParseFrom(invBytes);
        Assert.Equal(invBytes, inv.Clone().ToByteArray());
    }
}
