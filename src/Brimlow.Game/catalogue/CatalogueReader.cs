/*
 * Turns a set of JSON part files into one linked DataCatalog, collecting problems instead of
 * stopping at the first. ReadFromIndex loads the files named by the index and passes their texts
 * to Read, which sorts the lists by name into a Context and has it build the catalogue. The
 * Context works in two passes, first creating every record under its name and then linking records
 * by name, so the order of files and records does not limit references. Whole-catalogue checks run
 * last, on the linked records. One fatal problem withholds the catalogue; warnings do not.
 */
using System.Globalization;
using System.Text.Json;
using Brimlow.Engine.UI;

namespace Brimlow.Catalogue;

/// <summary>One problem found while reading the catalogue.</summary>
public sealed record CatalogueProblem(string File, string Record, string Message, bool Fatal)
{
    /// <summary>
    /// Leaves the record out when the problem concerns a whole file. With both, the text looks
    /// like: a.json, tier 'Rare': has no "color".
    /// </summary>
    public override string ToString() =>
        (string.IsNullOrEmpty(Record) ? File : File + ", " + Record) + ": " + Message;
}

/// <summary>The outcome of reading the catalogue: the catalogue when nothing fatal was found, and every problem.</summary>
public sealed class CatalogueReadResult
{
    /// <summary>
    /// Null as soon as one fatal problem was found, so a partly linked catalogue does not leave the
    /// reader.
    /// </summary>
    public DataCatalog? Catalog { get; init; }
    public IReadOnlyList<CatalogueProblem> Problems { get; init; } = Array.Empty<CatalogueProblem>();
    /// <summary>
    /// A lazy filter over Problems that runs again on each enumeration; copy it to a list before
    /// counting and indexing.
    /// </summary>
    public IEnumerable<CatalogueProblem> Errors => Problems.Where(p => p.Fatal);
    /// <summary>
    /// Warnings alone leave this true, so a caller that wants them has to look at Problems as well.
    /// </summary>
    public bool Ok => Catalog != null;

    /// <summary>One line for the player: what is wrong, and how many further problems the log holds.</summary>
    public string? Summary
    {
        // Null when nothing fatal was found, even if there are warnings. Three errors give the
        // first one followed by "(and 2 more, see the log)".
        get
        {
            var errors = Errors.ToList();
            if (errors.Count == 0) return null;
            string line = "Item catalogue is broken: " + errors[0];
            return errors.Count == 1 ? line : line + " (and " + (errors.Count - 1).ToString(CultureInfo.InvariantCulture) + " more, see the log)";
        }
    }
}

/// <summary>
/// Reads the catalogue from its text files: a JSON index ("files": [...]) naming the part files,
/// each a JSON object of lists (comments allowed). Records refer to each other by name; the kinds
/// told apart by class are a "kind" field. Reading checks names, references and the records the
/// game needs, and reports every problem.
/// </summary>
public static class CatalogueReader
{
    /// <summary>
    /// Ranks 1 to this number must all exist, each with its own number as index; CheckRequired
    /// enforces it.
    /// </summary>
    public const int RANK_COUNT = 40;
    /// <summary>
    /// The same rule for skill groups: numbers 1 to 18, without gaps.
    /// </summary>
    public const int SKILL_GROUP_COUNT = 18;

    /// <summary>
    /// Used for the index and for the part files alike, so comments and trailing commas are
    /// accepted in both.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Pattern names the picture generator draws; others are reported as warnings.</summary>
    public static IReadOnlyCollection<string>? KnownPatterns { get; set; } = Brimlow.Art.PaintRecipe.Patterns.ToArray();

    /// <summary>Crate styles the picture generator draws; others are reported as warnings.</summary>
    public static IReadOnlyCollection<string>? KnownCrateStyles { get; set; } = Brimlow.Art.CrateArt.Styles.ToArray();

    /// <summary>Glyph names behind "icon/..." references; others are reported as warnings.</summary>
    public static IReadOnlyCollection<string>? KnownIcons { get; set; } = Brimlow.Art.IconArt.Names.ToArray();

    /// <summary>Reads the catalogue whose index file is <paramref name="indexPath"/>.</summary>
    public static CatalogueReadResult ReadFromIndex(string indexPath)
    {
        // Texts are gathered in index order, which becomes the order of records in the catalogue's
        // lists.
        var parts = new List<(string Name, string Text)>();
        var problems = new List<CatalogueProblem>();
        string indexName = Path.GetFileName(indexPath);
        try
        {
            // Part names are relative to the index's own folder. For a bare file name the folder
            // is empty text, and combining with it leaves the part's name as it is.
            string dir = Path.GetDirectoryName(indexPath) ?? ".";
            using var index = JsonDocument.Parse(File.ReadAllText(indexPath), s_options);
            // An index whose root is not an object makes TryGetProperty throw
            // InvalidOperationException, which the catch below turns into a failed result.
            if (!index.RootElement.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
                return Failed(indexName, "the index has no \"files\" list");
            foreach (var f in files.EnumerateArray())
            {
                // A null entry becomes empty text, which combines to the folder itself and is then
                // reported as a missing file. A number or other non-text entry throws and fails
                // the whole index.
                string file = f.GetString() ?? string.Empty;
                string path = Path.Combine(dir, file);
                if (!File.Exists(path))
                {
                    // Goes on after a missing part, so one run names all the missing files.
                    problems.Add(new CatalogueProblem(indexName, string.Empty, "part file '" + file + "' is missing", true));
                    continue;
                }
                parts.Add((file, File.ReadAllText(path)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // Nothing gathered so far is kept: the result holds this one problem and no catalogue.
            return Failed(indexName, "cannot read the index: " + e.Message);
        }
        // The parts that do exist are read even when others are missing, so their own errors show
        // up in the same run.
        var result = Read(parts);
        if (problems.Count == 0) return result;
        // Missing files come first in the list, so Summary leads with the cause and not with the
        // broken references that follow from it.
        problems.AddRange(result.Problems);
        // A missing part is fatal, so the catalogue is withheld even if the remaining parts read
        // without error.
        return new CatalogueReadResult { Catalog = null, Problems = problems };
    }

    /// <summary>Reads the catalogue from part files given as (file name, text), in order.</summary>
    public static CatalogueReadResult Read(IEnumerable<(string Name, string Text)> parts)
    {
        // One Context serves one read; it gathers lists, records and problems and is not reset.
        var ctx = new Context();
        // JsonElement values point into their document, and the Context keeps such values until
        // Build is done. The documents therefore stay open until the finally block.
        var docs = new List<JsonDocument>();
        try
        {
            foreach (var (file, text) in parts)
            {
                JsonDocument doc;
                try { doc = JsonDocument.Parse(text, s_options); }
                catch (JsonException e)
                {
                    // A part that does not parse is reported and skipped, and the other parts are
                    // still read.
                    ctx.Error(file, string.Empty, "not valid JSON: " + e.Message);
                    continue;
                }
                // Listed before its shape is checked, so a document refused below is disposed as
                // well.
                docs.Add(doc);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    ctx.Error(file, string.Empty, "the file is not a JSON object of lists");
                    continue;
                }
                foreach (var list in doc.RootElement.EnumerateObject())
                {
                    if (!Lists.Contains(list.Name))
                    {
                        // An unknown list is fatal, so a misspelt list name cannot pass as a list
                        // that is merely absent.
                        ctx.Error(file, string.Empty, "unknown list \"" + list.Name + "\"");
                        continue;
                    }
                    // Only the value is stored here; its records are read in Build, once the lists
                    // of all parts are known.
                    ctx.Add(list.Name, file, list.Value);
                }
            }
            // Build runs even after errors above, to report as much as possible in one pass.
            var catalog = ctx.Build();
            // HasErrors has to be read after Build, which adds most of the problems itself.
            return new CatalogueReadResult { Catalog = ctx.HasErrors ? null : catalog, Problems = ctx.Problems };
        }
        finally
        {
            foreach (var d in docs) d.Dispose();
        }
    }

    /// <summary>
    /// Leaves Catalog null, so Ok is false.
    /// </summary>
    private static CatalogueReadResult Failed(string file, string message) =>
        new() { Problems = new[] { new CatalogueProblem(file, string.Empty, message, true) } };

    /// <summary>
    /// The list names a part file may hold, matched case-sensitively. A new list needs its name
    /// here and a matching read in Context.Build; with only the first, its content would be
    /// accepted and ignored.
    /// </summary>
    private static readonly HashSet<string> Lists = new(StringComparer.Ordinal)
    {
        "rarities", "orderedRarities", "rarityResetCharge", "itemTypes", "equipmentSlots", "models", "paintKits",
        "itemsSkinned", "collections", "cases", "xpRanks", "skillGroups", "battleMaps", "quests", "questRewards",
    };

    /// <summary>
    /// The working state of one read. Build fills the catalogue and the name tables together, and
    /// the helpers at the end fetch single fields, reporting against the current file and record.
    /// </summary>
    private sealed class Context
    {
        /// <summary>
        /// Each list name with its pieces from all parts, in reading order; a list may be spread
        /// over several files.
        /// </summary>
        private readonly Dictionary<string, List<(string File, JsonElement Value)>> _lists = new(StringComparer.Ordinal);
        public List<CatalogueProblem> Problems { get; } = new();
        /// <summary>
        /// Set by the public Error method and not cleared again. Warn leaves it alone.
        /// </summary>
        public bool HasErrors { get; private set; }

        /// <summary>
        /// The catalogue being filled. Its lists keep file order, while the tables below find the
        /// same record objects by name, case-sensitively, when references are linked.
        /// </summary>
        private readonly DataCatalog _c = new();
        private readonly Dictionary<string, Rarity> _rarities = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ItemType> _types = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ItemBaseTyped> _models = new(StringComparer.Ordinal);
        private readonly Dictionary<string, PaintKit> _paints = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ItemSkinned> _items = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Collection> _collections = new(StringComparer.Ordinal);
        private readonly Dictionary<string, XPRank> _ranks = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SkillGroup> _skills = new(StringComparer.Ordinal);
        private readonly Dictionary<string, BattleMap> _maps = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Reward> _rewards = new(StringComparer.Ordinal);
        private readonly Dictionary<string, CaseBase> _cases = new(StringComparer.Ordinal);
        private readonly Dictionary<string, QuestBase> _quests = new(StringComparer.Ordinal);

        /// <summary>
        /// Where reading currently stands, for the short forms of Error and Warn. A step that
        /// reports through them must set both fields first, or its problems appear under the
        /// previous record.
        /// </summary>
        private string _file = string.Empty;
        private string _record = string.Empty;

        public void Add(string list, string file, JsonElement value)
        {
            // The first piece of a list creates its entry; later pieces are appended.
            if (!_lists.TryGetValue(list, out var l)) _lists[list] = l = new();
            l.Add((file, value));
        }

        /// <summary>
        /// Names its place explicitly, for problems found outside the record being read. The
        /// private overload below fills in the current file and record and ends up here.
        /// </summary>
        public void Error(string file, string record, string message)
        {
            HasErrors = true;
            Problems.Add(new CatalogueProblem(file, record, message, true));
        }

        private void Error(string message) => Error(_file, _record, message);

        /// <summary>
        /// Adds a non-fatal problem without touching HasErrors, so the catalogue is still handed
        /// out.
        /// </summary>
        private void Warn(string message) => Problems.Add(new CatalogueProblem(_file, _record, message, false));

        // ------------------------------------------------------------ building

        public DataCatalog Build()
        {
            // First pass: create each record and read the fields that need no other record. A
            // tier's nextRarity may name a tier further down the file, so links wait for the
            // second pass.
            ReadRecords("rarities", "tier", _rarities, _c.Rarities, (e, _) => new Rarity(), ReadRarity);
            ReadRecords("itemTypes", "category", _types, _c.ItemTypes, (e, _) => new ItemType(), (e, t) =>
                t.locTypeName = Phrase(e, "locTypeName"));
            ReadRecords("paintKits", "paint", _paints, _c.PaintKits, (e, _) => new PaintKit(), ReadPaint);
            ReadRecords("models", "model", _models, _c.Models, (e, _) => new ItemBaseTyped(), (e, m) =>
            {
                m.item_name = Phrase(e, "item_name");
                m.item_description = Phrase(e, "item_description", required: false);
            });
            // Passes NewItem as the factory, because the class of an item depends on its "kind"
            // field.
            ReadRecords("itemsSkinned", "item", _items, _c.ItemsSkinned, NewItem, ReadItem);
            ReadRecords("collections", "collection", _collections, _c.Collections, NewCollection, (e, col) =>
            {
                col.locName = Phrase(e, "locName");
                col.locDesc = Phrase(e, "locDesc", required: false);
            });
            ReadRecords("xpRanks", "rank", _ranks, _c.XPRanks, (e, _) => new XPRank(), (e, r) =>
            {
                r.locName = Phrase(e, "locName");
                r.refIcon = Str(e, "refIcon", required: false);
                r.index = Int(e, "index");
            });
            ReadRecords("skillGroups", "skill group", _skills, _c.SkillGroups, (e, _) => new SkillGroup(), (e, s) =>
            {
                s.locName = Phrase(e, "locName");
                s.refIcon = Str(e, "refIcon", required: false);
                s.baseIncome = Num(e, "baseIncome");
                s.index = Int(e, "index");
            });
            ReadRecords("battleMaps", "map", _maps, _c.BattleMaps, (e, _) => new BattleMap(), (e, m) =>
            {
                m.refIcon = Str(e, "refIcon", required: false);
                m.palette = Colours(e, "palette");
            });
            // Rewards, crates and quests are only created here. Their fields are read together
            // with their references in the second pass, hence the empty fill functions.
            ReadRecords("questRewards", "reward", _rewards, _c.QuestRewards, NewReward, (_, _) => { });
            ReadRecords("cases", "crate", _cases, _c.Cases, NewCase, (_, _) => { });
            ReadRecords("quests", "quest template", _quests, _c.Quests, NewQuest, (_, _) => { });

            // references, now that every record exists
            Resolve("rarities", _rarities, (e, r) => r.nextRarity = OptRef(e, "nextRarity", _rarities, "tier"));
            // The reference stays null when the name is missing or unknown. The error recorded for
            // it keeps such a record from leaving the reader.
            Resolve("paintKits", _paints, (e, p) => p.rarity = Ref(e, "rarity", _rarities, "tier")!);
            Resolve("models", _models, (e, m) => m.type = Ref(e, "type", _types, "category")!);
            Resolve("itemsSkinned", _items, (e, i) =>
            {
                i.item_model = Ref(e, "item_model", _models, "model")!;
                i.paintKit = Ref(e, "paintKit", _paints, "paint")!;
                i.rarity = Ref(e, "rarity", _rarities, "tier")!;
            });
            // Fills the collections' items, which CheckRequired later walks through for each
            // crate.
            Resolve("collections", _collections, (e, col) => col.items = RefList(e, "items", _items, "item"));
            Resolve("questRewards", _rewards, ReadReward);
            Resolve("cases", _cases, ReadCase);
            Resolve("quests", _quests, ReadQuest);

            // Tier lists hold names, so they need the finished table of tiers, but not the links
            // between records.
            ReadTierList("orderedRarities", _c.OrderedRarities);
            ReadTierList("rarityResetCharge", _c.RarityResetCharge);
            ReadSlots();
            // Has to stay last: it compares crate drops with the ordered tiers, so it needs items,
            // collections, crates and both tier lists complete.
            CheckRequired();
            return _c;
        }

        /// <summary>
        /// Runs the first pass for one list: checks that each entry is a named object, creates the
        /// record, registers the name, fills the plain fields and appends it to the catalogue. The
        /// label is the word for the record in messages.
        /// </summary>
        private void ReadRecords<T>(string list, string label, Dictionary<string, T> byName, List<T> into,
            Func<JsonElement, string, T?> create, Action<JsonElement, T> fill) where T : CatalogueRecord
        {
            // An absent list is no error here. Where records are mandatory, CheckRequired,
            // ReadSlots or a failed reference reports it.
            if (!_lists.TryGetValue(list, out var parts)) return;
            foreach (var (file, arr) in parts)
            {
                _file = file;
                _record = string.Empty;
                if (arr.ValueKind != JsonValueKind.Array) { Error("\"" + list + "\" is not a list"); continue; }
                int pos = 0;
                foreach (var e in arr.EnumerateArray())
                {
                    // Counted from 1 and before any check, so "#3" is the third entry even when
                    // the first two were refused.
                    pos++;
                    if (e.ValueKind != JsonValueKind.Object)
                    {
                        _record = label + " #" + pos.ToString(CultureInfo.InvariantCulture);
                        Error("is not an object");
                        continue;
                    }
                    // A name that is absent or not text becomes empty and is refused below.
                    string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
                    _record = label + " '" + name + "'";
                    if (string.IsNullOrWhiteSpace(name))
                    {
                        // Without a usable name, the message falls back to the entry's position.
                        _record = label + " #" + pos.ToString(CultureInfo.InvariantCulture);
                        Error("has no name");
                        continue;
                    }
                    // Empty when absent. Lists with a single class ignore it, and the others have
                    // their factory report it.
                    string kind = e.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : string.Empty;
                    var rec = create(e, kind);
                    // The factory has already reported the bad kind, so the entry is dropped
                    // without a second message.
                    if (rec == null) continue;
                    rec.name = name;
                    // The first record with a name keeps it; a later one is reported and reaches
                    // neither the table nor the catalogue list.
                    if (!byName.TryAdd(name, rec))
                    {
                        Error("two " + label + "s are named '" + name + "'");
                        continue;
                    }
                    // An exception costs only the rest of this record's fields. The record stays
                    // registered, so references to it do not raise further errors that would hide
                    // the real one.
                    try { fill(e, rec); }
                    catch (Exception ex) when (ex is FormatException or InvalidOperationException)
                    {
                        Error(ex.Message);
                    }
                    into.Add(rec);
                }
            }
        }

        /// <summary>
        /// Runs the second pass for one list: goes through the same JSON again, finds the record
        /// made for each entry by name, and lets the callback link it.
        /// </summary>
        private void Resolve<T>(string list, Dictionary<string, T> byName, Action<JsonElement, T> resolve) where T : CatalogueRecord
        {
            if (!_lists.TryGetValue(list, out var parts)) return;
            // Records already linked, compared by identity. When a name occurs twice, the later
            // entry is skipped and cannot overwrite the fields set from the earlier one.
            var seen = new HashSet<T>(ReferenceEqualityComparer.Instance);
            foreach (var (file, arr) in parts)
            {
                // Shape and name faults were reported in the first pass, so this pass steps over
                // them silently.
                if (arr.ValueKind != JsonValueKind.Array) continue;
                _file = file;
                foreach (var e in arr.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                    if (!byName.TryGetValue(n.GetString()!, out var rec) || !seen.Add(rec)) continue;
                    // This pass names records by class, so a tier appears as "Rarity 'x'" here and
                    // as "tier 'x'" in the first pass.
                    _record = rec.GetType().Name + " '" + rec.name + "'";
                    try { resolve(e, rec); }
                    catch (Exception ex) when (ex is FormatException or InvalidOperationException)
                    {
                        Error(ex.Message);
                    }
                }
            }
        }

        // ------------------------------------------------------------ kinds

        private ItemSkinned? NewItem(JsonElement e, string kind) => kind switch
        {
            "SkinnedGun" => new SkinnedGun(),
            "SkinnedKnife" => new SkinnedKnife(),
            "SkinnedGloves" => new SkinnedGloves(),
            _ => BadKind<ItemSkinned>(kind, "SkinnedGun, SkinnedKnife, SkinnedGloves"),
        };

        /// <summary>
        /// The kind must match a class name exactly, including case. A new subclass needs a line
        /// here and its name in the expected list.
        /// </summary>
        private Collection? NewCollection(JsonElement e, string kind) => kind switch
        {
            "CollectionUsual" => new CollectionUsual(),
            "CollectionUnusual" => new CollectionUnusual(),
            "CollectionUnusualKnives" => new CollectionUnusualKnives(),
            "CollectionUnusualGloves" => new CollectionUnusualGloves(),
            _ => BadKind<Collection>(kind, "CollectionUsual, CollectionUnusual, CollectionUnusualKnives, CollectionUnusualGloves"),
        };

        /// <summary>
        /// RewardCertainGun can be created and read, but ReadQuest refuses a quest that offers one.
        /// </summary>
        private Reward? NewReward(JsonElement e, string kind) => kind switch
        {
            "RewardMoney" => new RewardMoney(),
            "RewardFastSpins" => new RewardFastSpins(),
            "RewardGunOfRarity" => new RewardGunOfRarity(),
            "RewardCertainGun" => new RewardCertainGun(),
            _ => BadKind<Reward>(kind, "RewardMoney, RewardFastSpins, RewardGunOfRarity, RewardCertainGun"),
        };

        /// <summary>
        /// The class chosen matters again in ReadCase, where only a CaseCommunity gets its second
        /// icon.
        /// </summary>
        private CaseBase? NewCase(JsonElement e, string kind) => kind switch
        {
            "CaseBase" => new CaseBase(),
            "CaseCommunity" => new CaseCommunity(),
            "CaseSelfopening" => new CaseSelfopening(),
            "CaseSouvenirPkg" => new CaseSouvenirPkg(),
            _ => BadKind<CaseBase>(kind, "CaseBase, CaseCommunity, CaseSelfopening, CaseSouvenirPkg"),
        };

        private QuestBase? NewQuest(JsonElement e, string kind) => kind switch
        {
            "QuestClick" => new QuestClick(),
            "QuestCraftContracts" => new QuestCraftContracts(),
            "QuestDropGun" => new QuestDropGun(),
            "QuestEarnMoney" => new QuestEarnMoney(),
            "QuestLevelUp" => new QuestLevelUp(),
            "QuestMatchesDraw" => new QuestMatchesDraw(),
            "QuestMatchesLose" => new QuestMatchesLose(),
            "QuestMatchesPlay" => new QuestMatchesPlay(),
            "QuestMatchesWin" => new QuestMatchesWin(),
            "QuestOpenAnyCases" => new QuestOpenAnyCases(),
            "QuestOpenCertainCase" => new QuestOpenCertainCase(),
            "QuestSpendMoney" => new QuestSpendMoney(),
            _ => BadKind<QuestBase>(kind, "one of the twelve quest kinds"),
        };

        /// <summary>
        /// Tells a missing kind from an unknown one, and returns null so that ReadRecords drops the
        /// entry.
        /// </summary>
        private T? BadKind<T>(string kind, string expected) where T : class
        {
            Error(string.IsNullOrEmpty(kind) ? "has no kind (expected " + expected + ")" : "has unknown kind '" + kind + "' (expected " + expected + ")");
            return null;
        }

        // ------------------------------------------------------------ records

        private void ReadRarity(JsonElement e, Rarity r)
        {
            // The link to the next tier is not read here but in the second pass, when all tiers
            // exist.
            r.locName = Phrase(e, "locName");
            r.color = Colour(e, "color");
            r.soundDrop = Str(e, "soundDrop", required: false);
            r.dropWeight = Num(e, "dropWeight");
        }

        private void ReadPaint(JsonElement e, PaintKit p)
        {
            p.description_tag = Phrase(e, "description_tag");
            p.description_string = Phrase(e, "description_string", required: false);
            p.pattern = Str(e, "pattern");
            p.colors = Colours(e, "colors");
            // Scale and wear may be left out and then count as 1 and 0.
            p.scale = Num(e, "scale", 1f);
            p.wear = Num(e, "wear", 0f);
            // A missing "colors" field gives two errors, one from Colours and this one, because
            // Colours then returns an empty list. The same happens when the list's entries are all
            // refused.
            if (p.colors.Count == 0) Error("has no colours");
            // Only a warning, since the paint still gets a picture. Setting KnownPatterns to null
            // switches the check off.
            if (KnownPatterns is { } known && !known.Contains(p.pattern))
                Warn("pattern '" + p.pattern + "' is not one the pictures know; it is drawn plain");
        }

        private void ReadItem(JsonElement e, ItemSkinned i)
        {
            i.refIcon = Str(e, "refIcon", required: false);
            // A price has no default and must be present; zero is accepted.
            i.basePrice = Num(e, "basePrice");
            i.hasStatTrak = Bool(e, "hasStatTrak");
            i.hasSouvenir = Bool(e, "hasSouvenir");
            i.hasContracts = Bool(e, "hasContracts");
            // The finite check is needed because a JSON number beyond the range of float, such as
            // 1e99, is read as infinity and not refused as a number.
            if (i.basePrice < 0 || !float.IsFinite(i.basePrice)) Error("has a negative or non-finite base price");
        }

        /// <summary>
        /// Runs in the second pass, because two of the kinds refer to a tier or an item. Each kind
        /// reads only its own field.
        /// </summary>
        private void ReadReward(JsonElement e, Reward r)
        {
            switch (r)
            {
                case RewardMoney m: m.dynamicMultToMatchIncome = Num(e, "dynamicMultToMatchIncome"); break;
                case RewardFastSpins f: f.amount = Int(e, "amount"); break;
                case RewardGunOfRarity g: g.rewardRarity = Ref(e, "rewardRarity", _rarities, "tier")!; break;
                case RewardCertainGun c: c.rewardGun = Ref(e, "rewardGun", _items, "item")!; break;
            }
        }

        /// <summary>
        /// Runs in the second pass, so collections, items and ranks can be looked up by name.
        /// Fields given a fallback or marked as not required may be absent.
        /// </summary>
        private void ReadCase(JsonElement e, CaseBase c)
        {
            c.item_name = Phrase(e, "item_name");
            c.item_description = Phrase(e, "item_description", required: false);
            c.hidden = Bool(e, "hidden", false);
            c.refIcon = Str(e, "refIcon", required: false);
            // Both drop lists are optional by themselves, since a crate may drop from collections,
            // single items or both.
            c.dropsCollections = RefList(e, "dropsCollections", _collections, "collection", required: false);
            c.dropsLoot = RefList(e, "dropsLoot", _items, "item", required: false);
            c.usesIncreasesProbs = Bool(e, "usesIncreasesProbs", false);
            c.opensAtRank = Ref(e, "opensAtRank", _ranks, "rank")!;
            // Zero, also the value when absent, makes CaseBase.Price compute the average from the
            // drops instead.
            c.fixedPrice = Num(e, "fixedPrice", 0f);
            // When absent, the colours and the style keep the values the new crate object came
            // with.
            c.primaryColor = ColourText(e, "primaryColor", c.primaryColor);
            c.secondaryColor = ColourText(e, "secondaryColor", c.secondaryColor);
            c.style = Str(e, "style", required: false, fallback: c.style);
            if (c is CaseCommunity community) community.refIconUnusual = Str(e, "refIconUnusual", required: false);
            if (KnownCrateStyles is { } styles && !styles.Contains(c.style))
                Warn("style '" + c.style + "' is not one the pictures know");
            // A warning and not an error: opening such a crate logs a message and gives no item.
            if (c.dropsCollections.Count == 0 && c.dropsLoot.Count == 0) Warn("drops nothing");
        }

        /// <summary>
        /// Runs in the second pass because a quest lists its rewards by name.
        /// </summary>
        private void ReadQuest(JsonElement e, QuestBase q)
        {
            q.amountToGo = Num(e, "amountToGo", 0f);
            string diff = Str(e, "difficulty");
            // TryParse also accepts numbers in text, so "1" would pass as a difficulty without the
            // digit test. IsDefined refuses results that match no named value.
            if (Enum.TryParse<QuestDifficulty>(diff, ignoreCase: false, out var d) && Enum.IsDefined(d) && diff.Length > 0 && !char.IsDigit(diff[0]))
                q.difficulty = d;
            else
                Error("has unknown difficulty '" + diff + "' (expected Easy, Medium, Epic or Legendary)");
            q.refIcon = Str(e, "refIcon", required: false);
            // Checks only references with the "icon/" prefix and cuts off its 5 characters, so
            // "icon/star" is looked up as "star".
            if (KnownIcons is { } icons && q.refIcon.StartsWith("icon/", StringComparison.Ordinal) && !icons.Contains(q.refIcon[5..]))
                Warn("icon '" + q.refIcon + "' has no picture");
            q.locName = Phrase(e, "locName");
            q.locDesc = Phrase(e, "locDesc");
            q.availableRewards = RefList(e, "availableRewards", _rewards, "reward");
            // Also reached when "availableRewards" is missing or names only unknown rewards, on
            // top of the error RefList reports for that.
            if (q.availableRewards.Count == 0) Error("has no rewards to choose from");
            foreach (var r in q.availableRewards)
                if (r is RewardCertainGun)
                    Error("lists the reward '" + r.name + "', which cannot be paid (a RewardCertainGun)");
            // The two money quests have one field more; the other kinds need nothing beyond the
            // common ones.
            switch (q)
            {
                case QuestEarnMoney em: em.dynamicMultToMatchIncome = Num(e, "dynamicMultToMatchIncome"); break;
                case QuestSpendMoney sm: sm.dynamicMultToMatchIncome = Num(e, "dynamicMultToMatchIncome"); break;
            }
        }

        /// <summary>
        /// Turns a list of tier names into tier records, keeping the written order across all
        /// parts.
        /// </summary>
        private void ReadTierList(string list, List<Rarity> into)
        {
            // An absent list leaves the target empty. For orderedRarities, CheckRequired then
            // reports each tier that a crate drops.
            if (!_lists.TryGetValue(list, out var parts)) return;
            // Shared by all parts, so a tier repeated in a second file is caught too.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (file, arr) in parts)
            {
                _file = file;
                _record = list;
                if (arr.ValueKind != JsonValueKind.Array) { Error("is not a list of tier names"); continue; }
                foreach (var el in arr.EnumerateArray())
                {
                    // An entry that is not text is turned into text, so a stray 5 is reported as
                    // the unknown tier '5' instead of throwing.
                    string n = el.ValueKind == JsonValueKind.String ? el.GetString()! : el.ToString();
                    if (!_rarities.TryGetValue(n, out var r)) { Error("names the tier '" + n + "' that does not exist"); continue; }
                    if (!seen.Add(n)) { Error("names the tier '" + n + "' twice"); continue; }
                    into.Add(r);
                }
            }
        }

        /// <summary>
        /// Reads which item categories each equipment slot takes. When no error is reported, every
        /// slot is listed and every category belongs to exactly one slot.
        /// </summary>
        private void ReadSlots()
        {
            // The slot that took each category, used both to refuse a second claim and to find
            // categories left over.
            var owner = new Dictionary<string, GangsterSlotType>(StringComparer.Ordinal);
            if (_lists.TryGetValue("equipmentSlots", out var parts))
            {
                foreach (var (file, obj) in parts)
                {
                    _file = file;
                    _record = "equipmentSlots";
                    if (obj.ValueKind != JsonValueKind.Object) { Error("is not an object of slot name to categories"); continue; }
                    foreach (var slot in obj.EnumerateObject())
                    {
                        _record = "slot '" + slot.Name + "'";
                        // The slot must be given by its enum name. TryParse alone would accept a
                        // number in text, which the digit test refuses.
                        if (!Enum.TryParse<GangsterSlotType>(slot.Name, ignoreCase: false, out var type) || !Enum.IsDefined(type) || slot.Name.Length == 0 || char.IsDigit(slot.Name[0]))
                        {
                            Error("is not an equipment slot (expected " + string.Join(", ", Enum.GetNames<GangsterSlotType>()) + ")");
                            continue;
                        }
                        if (_c.EquipmentSlots.ContainsKey(type)) { Error("is listed twice"); continue; }
                        var list = new List<ItemType>();
                        // Stored before the value's shape is checked, so a slot with a bad value
                        // gives one error and is not also reported as having no list.
                        _c.EquipmentSlots[type] = list;
                        if (slot.Value.ValueKind != JsonValueKind.Array) { Error("is not a list of categories"); continue; }
                        foreach (var el in slot.Value.EnumerateArray())
                        {
                            string n = el.ValueKind == JsonValueKind.String ? el.GetString()! : el.ToString();
                            if (!_types.TryGetValue(n, out var t)) { Error("names the category '" + n + "' that does not exist"); continue; }
                            // Catches a category repeated within one slot as well; the message
                            // then names that same slot.
                            if (owner.TryGetValue(n, out var other))
                            {
                                Error("takes the category '" + n + "', which slot '" + other + "' already takes");
                                continue;
                            }
                            owner[n] = type;
                            list.Add(t);
                        }
                    }
                }
            }
            // The remaining checks concern the list as a whole, so the list's name stands in the
            // place of a file.
            _file = "equipmentSlots";
            _record = string.Empty;
            // A slot that takes nothing still has to be listed, with an empty array.
            foreach (var type in Enum.GetValues<GangsterSlotType>())
                if (!_c.EquipmentSlots.ContainsKey(type)) Error("the slot '" + type + "' has no category list");
            // Goes through the categories read earlier, so a category added to the item types must
            // be given a slot too.
            foreach (var t in _c.ItemTypes)
                if (!owner.ContainsKey(t.name)) Error("the category '" + t.name + "' belongs to no equipment slot");
        }

        /// <summary>
        /// Checks rules that span several lists and so cannot be judged record by record.
        /// </summary>
        private void CheckRequired()
        {
            _file = "catalogue";
            _record = string.Empty;
            // Looks up each rank by the name built from its number and then compares the index, so
            // a record named for rank 7 but holding index 8 is refused.
            for (int n = 1; n <= RANK_COUNT; n++)
            {
                string key = XPRank.NameOf(n);
                if (!_ranks.TryGetValue(key, out var r)) Error("the rank record '" + key + "' is missing");
                else if (r.index != n) Error("the rank record '" + key + "' has index " + r.index.ToString(CultureInfo.InvariantCulture));
            }
            for (int n = 1; n <= SKILL_GROUP_COUNT; n++)
            {
                string key = SkillGroup.NameOf(n);
                if (!_skills.TryGetValue(key, out var s)) Error("the skill group '" + key + "' is missing");
                else if (s.index != n) Error("the skill group '" + key + "' has index " + s.index.ToString(CultureInfo.InvariantCulture));
            }
            if (!_paints.ContainsKey(PaintKit.DEFAULT_NAME)) Error("the paint 'default' (the bare model) is missing");

            // The tiers the rarity roll can pick from; the two checks below compare names against
            // this set.
            var ordered = new HashSet<string>(_c.OrderedRarities.Select(r => r.name), StringComparer.Ordinal);
            foreach (var c in _c.Cases)
            {
                // One set per crate: a tier that is left out is reported once for the crate, not
                // once for each of its items.
                var reported = new HashSet<string>(StringComparer.Ordinal);
                foreach (var item in c.dropsCollections.SelectMany(col => col.items).Concat(c.dropsLoot))
                {
                    // The tier is null when the item's reference failed, which was reported while
                    // linking.
                    if (item.rarity == null || ordered.Contains(item.rarity.name) || !reported.Add(item.rarity.name)) continue;
                    // Without this check such drops could be listed in a crate while the roll's
                    // order has no place for their tier.
                    Error("cases", "crate '" + c.name + "'", "drops the tier '" + item.rarity.name + "', which the rarity roll's order leaves out");
                }
            }
            // A tier that resets the charge must itself be part of the roll's order.
            foreach (var r in _c.RarityResetCharge)
                if (!ordered.Contains(r.name))
                    Error("tiers", "rarityResetCharge", "the tier '" + r.name + "' is not in the rarity roll's order");
        }

        // ------------------------------------------------------------ fields

        private bool Has(JsonElement e, string field, out JsonElement v) =>
            e.TryGetProperty(field, out v) && v.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// A field that is absent or JSON null gives the fallback, with an error only if it is
        /// required. A value of another type is an error even for an optional field. Empty text
        /// that is present passes through as it is.
        /// </summary>
        private string Str(JsonElement e, string field, bool required = true, string fallback = "")
        {
            if (!Has(e, field, out var v))
            {
                if (required) Error("has no \"" + field + "\"");
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.String) { Error("\"" + field + "\" is not text"); return fallback; }
            return v.GetString()!;
        }

        /// <summary>
        /// Wraps the text as a LocalizedString. Whether a translation exists for it is not checked
        /// here.
        /// </summary>
        private LocalizedString Phrase(JsonElement e, string field, bool required = true) => new(Str(e, field, required));

        /// <summary>
        /// Passing a fallback makes the field optional; without one its absence is an error and
        /// gives 0.
        /// </summary>
        private float Num(JsonElement e, string field, float? fallback = null)
        {
            if (!Has(e, field, out var v))
            {
                if (fallback is { } f) return f;
                Error("has no \"" + field + "\"");
                return 0f;
            }
            // A value of the wrong type gives 0 and not the fallback, along with a fatal error.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var x)) { Error("\"" + field + "\" is not a number"); return 0f; }
            return x;
        }

        private int Int(JsonElement e, string field)
        {
            if (!Has(e, field, out var v)) { Error("has no \"" + field + "\""); return 0; }
            // Refuses fractions and values outside the 32-bit range, so both 3.5 and 3000000000
            // are errors.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var x)) { Error("\"" + field + "\" is not a whole number"); return 0; }
            return x;
        }

        /// <summary>
        /// As with Num, a fallback makes the field optional. Texts such as "true" are refused.
        /// </summary>
        private bool Bool(JsonElement e, string field, bool? fallback = null)
        {
            if (!Has(e, field, out var v))
            {
                if (fallback is { } f) return f;
                Error("has no \"" + field + "\"");
                return false;
            }
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Error("\"" + field + "\" is not true or false"); return false; }
            return v.GetBoolean();
        }

        private Color Colour(JsonElement e, string field)
        {
            string s = Str(e, field);
            // Str has already reported a missing or mistyped field and returned empty text, so
            // white is given without a second message.
            if (s.Length == 0) return Color.White;
            if (Color.TryParseHex(s, out var c)) return c;
            Error("\"" + field + "\": '" + s + "' is not #RRGGBB or #RRGGBBAA");
            return Color.White;
        }

        /// <summary>
        /// Keeps the colour as text and parses it only to check it. The fallback passes through the
        /// same check when the field is absent.
        /// </summary>
        private string ColourText(JsonElement e, string field, string fallback)
        {
            string s = Str(e, field, required: false, fallback: fallback);
            if (Color.TryParseHex(s, out _)) return s;
            Error("\"" + field + "\": '" + s + "' is not #RRGGBB or #RRGGBBAA");
            return fallback;
        }

        /// <summary>
        /// The field is required, but an empty list is accepted here; ReadPaint is stricter and
        /// refuses it.
        /// </summary>
        private IReadOnlyList<string> Colours(JsonElement e, string field)
        {
            if (!Has(e, field, out var v)) { Error("has no \"" + field + "\""); return Array.Empty<string>(); }
            if (v.ValueKind != JsonValueKind.Array) { Error("\"" + field + "\" is not a list of colours"); return Array.Empty<string>(); }
            var list = new List<string>();
            foreach (var el in v.EnumerateArray())
            {
                string s = el.ValueKind == JsonValueKind.String ? el.GetString()! : el.ToString();
                // A bad entry is left out and reported, so the list returned holds only texts that
                // parse as colours.
                if (Color.TryParseHex(s, out _)) list.Add(s);
                else Error("\"" + field + "\": '" + s + "' is not #RRGGBB or #RRGGBBAA");
            }
            return list;
        }

        /// <summary>
        /// Looks up a required reference. Null comes back for a missing field, empty text or an
        /// unknown name, so callers that drop the null rely on the catalogue being withheld after
        /// an error.
        /// </summary>
        private T? Ref<T>(JsonElement e, string field, Dictionary<string, T> map, string label) where T : class
        {
            string n = Str(e, field);
            if (n.Length == 0) return null;
            if (map.TryGetValue(n, out var r)) return r;
            Error("names the " + label + " '" + n + "' in \"" + field + "\", which does not exist");
            return null;
        }

        /// <summary>
        /// For links that may end, such as the next tier of the last one: absent, null and empty
        /// text all mean none. Anything else follows the rules of Ref, so an unknown name is still
        /// an error.
        /// </summary>
        private T? OptRef<T>(JsonElement e, string field, Dictionary<string, T> map, string label) where T : class
        {
            if (!Has(e, field, out var v)) return null;
            if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length == 0) return null;
            return Ref(e, field, map, label);
        }

        /// <summary>
        /// Keeps order and repeats: an item listed twice in a crate appears twice in its drops,
        /// which raises its chance in CaseBase.ItemChance.
        /// </summary>
        private List<T> RefList<T>(JsonElement e, string field, Dictionary<string, T> map, string label, bool required = true) where T : class
        {
            var list = new List<T>();
            if (!Has(e, field, out var v))
            {
                if (required) Error("has no \"" + field + "\"");
                return list;
            }
            if (v.ValueKind != JsonValueKind.Array) { Error("\"" + field + "\" is not a list"); return list; }
            foreach (var el in v.EnumerateArray())
            {
                string n = el.ValueKind == JsonValueKind.String ? el.GetString()! : el.ToString();
                // Unknown names are reported and left out, so the list holds no null entries and
                // later loops need not test for them.
                if (map.TryGetValue(n, out var r)) list.Add(r);
                else Error("names the " + label + " '" + n + "' in \"" + field + "\", which does not exist");
            }
            return list;
        }
    }
}
