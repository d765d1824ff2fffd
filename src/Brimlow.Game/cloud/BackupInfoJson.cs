using Brimlow.Core;

namespace Brimlow.Cloud;

/// <summary>The summary of a backup: seven figures the cloud save popup shows beside the local ones.</summary>
public sealed record BackupInfoJson
{
    public DateTime createDate { get; init; }
    public int gunsOwn { get; init; }
    public float money { get; init; }
    public int fastspins { get; init; }
    public int questsCompleted { get; init; }
    public int casesOpened { get; init; }
    public int playerLevel { get; init; }

    /// <summary>The summary of a set of save records, dated now (local time).</summary>
    public static BackupInfoJson From(SaveRecords records, DateTime? now = null) => new()
    {
        createDate = now ?? DateTime.UtcNow.ToLocalTime(),
        gunsOwn = records.Inventory.Items.Count,
        money = records.Player.Money,
        fastspins = records.Player.Fastspins,
        questsCompleted = records.Statistics.QuestsCompleted,
        casesOpened = records.Statistics.OpenedSets + records.Statistics.OpenedCommunityCases,
        playerLevel = records.Player.GetRank(),
    };

    /// <summary>The document fields, in order: the date as a timestamp (UTC), money as a double, the rest as integers.</summary>
    public List<KeyValuePair<string, CloudValue>> GetDict() =>
    [
        new("createDate", CloudValue.Of(createDate)),
        new("gunsOwn", CloudValue.Of(gunsOwn)),
        new("money", CloudValue.Of((double)money)),
        new("fastspins", CloudValue.Of(fastspins)),
        new("questsCompleted", CloudValue.Of(questsCompleted)),
        new("casesOpened", CloudValue.Of(casesOpened)),
        new("playerLevel", CloudValue.Of(playerLevel)),
    ];

    /// <summary>Reads a summary document. Whole numbers may come back as 64-bit integers or doubles. A missing
    /// field or one of the wrong kind fails with <see cref="FormatException"/>.</summary>
    public static BackupInfoJson GetFromDict(IReadOnlyDictionary<string, CloudValue> map) => new()
    {
        createDate = Field(map, "createDate").Kind == CloudValueKind.Timestamp
            ? Field(map, "createDate").AsTimestamp().UtcDateTime.ToLocalTime()
            : throw new FormatException("\"createDate\" is not a timestamp."),
        gunsOwn = Int(map, "gunsOwn"),
        money = Number(map, "money") is var m && m is >= float.MinValue and <= float.MaxValue
            ? (float)m
            : throw new FormatException("\"money\" is out of range."),
        fastspins = Int(map, "fastspins"),
        questsCompleted = Int(map, "questsCompleted"),
        casesOpened = Int(map, "casesOpened"),
        playerLevel = Int(map, "playerLevel"),
    };

    private static CloudValue Field(IReadOnlyDictionary<string, CloudValue> map, string key) =>
        map.TryGetValue(key, out var v) ? v : throw new FormatException("The summary has no \"" + key + "\".");

    private static double Number(IReadOnlyDictionary<string, CloudValue> map, string key)
    {
        var v = Field(map, key);
        return v.Kind switch
        {
            CloudValueKind.Integer => v.AsInteger(),
            CloudValueKind.Double when double.IsFinite(v.AsDouble()) => v.AsDouble(),
            _ => throw new FormatException("\"" + key + "\" is " + v.Kind + ", not a number."),
        };
    }

    private static int Int(IReadOnlyDictionary<string, CloudValue> map, string key)
    {
        var v = Field(map, key);
        if (v.Kind == CloudValueKind.Integer)
        {
            var l = v.AsInteger();
            return l is >= int.MinValue and <= int.MaxValue ? (int)l : throw new FormatException("\"" + key + "\" is out of range.");
        }
        var d = Number(map, key);
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
            throw new FormatException("\"" + key + "\" is not a whole number.");
        return (int)d;
    }
}
