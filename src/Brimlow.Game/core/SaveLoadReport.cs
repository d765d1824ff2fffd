namespace Brimlow.Core;

/// <summary>What a start found wrong in the save folder, for the player's message: files that exist but cannot be
/// read (saving stays off), records that did not decode (kept aside, started from defaults), and an inventory or
/// team that decoded but holds far less than the newest local generation (a copy kept aside; the player chooses).</summary>
public sealed class SaveLoadReport
{
    /// <summary>A save file and, for <see cref="Unreadable"/>, the translation key of why; for <see cref="Damaged"/>,
    /// the path of the copy kept aside ("" when none could be kept).</summary>
    public readonly record struct Problem(string File, string Detail);

    /// <summary>A record far smaller than in the newest generation: its count now and then ("items" for the
    /// inventory, hired gangsters for the team), the copy kept aside, and the generation.</summary>
    public sealed record Shrunk(string File, int CountNow, int CountThen, string? KeptAs, SaveGenerations.Generation Generation);

    public List<Problem> Unreadable { get; } = new();
    public List<Problem> Damaged { get; } = new();
    public List<Shrunk> Suspicious { get; } = new();

    /// <summary>Nothing to tell the player.</summary>
    public bool IsClean => Unreadable.Count == 0 && Damaged.Count == 0 && Suspicious.Count == 0;

    /// <summary>Set once the player was told (the message comes once per start).</summary>
    public bool Told { get; set; }
}
