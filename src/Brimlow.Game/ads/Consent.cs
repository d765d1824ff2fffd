namespace Brimlow.Ads;

/// <summary>The player's answer on personalised advertising.</summary>
public enum ConsentStatus { Unknown, NonPersonalized, PartlyPersonalized, Personalized }

/// <summary>The privacy rules the player falls under.</summary>
public enum ConsentZone { Unknown, None, Gdpr, Ccpa }

/// <summary>Whether the consent form should be shown to the player.</summary>
public enum ConsentShouldShow { Unknown, True, False }

/// <summary>What the consent service knows of the player's consent.</summary>
public sealed record Consent(ConsentStatus Status, ConsentZone Zone, ConsentShouldShow ShouldShow)
{
    /// <summary>Consent refused, as sent when the answer cannot be had.</summary>
    public static readonly Consent Refused = new(ConsentStatus.NonPersonalized, ConsentZone.Unknown, ConsentShouldShow.Unknown);

    public string StatusName => Name(Status);
    public string ZoneName => Name(Zone);
    public string ShouldShowName => Name(ShouldShow);

    public static string Name(ConsentStatus s) => s switch
    {
        ConsentStatus.NonPersonalized => "NON_PERSONALIZED",
        ConsentStatus.PartlyPersonalized => "PARTLY_PERSONALIZED",
        ConsentStatus.Personalized => "PERSONALIZED",
        _ => "UNKNOWN",
    };

    public static string Name(ConsentZone z) => z switch
    {
        ConsentZone.None => "NONE",
        ConsentZone.Gdpr => "GDPR",
        ConsentZone.Ccpa => "CCPA",
        _ => "UNKNOWN",
    };

    public static string Name(ConsentShouldShow s) => s switch
    {
        ConsentShouldShow.True => "TRUE",
        ConsentShouldShow.False => "FALSE",
        _ => "UNKNOWN",
    };
}
