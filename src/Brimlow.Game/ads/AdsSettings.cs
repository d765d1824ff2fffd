using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>
/// The deployment settings of advertising and consent, kept in content/ads.json: an application key per
/// platform (48 lowercase hexadecimal characters), the privacy-policy page, the desktop consent zone, and the
/// lengths of the house ad layer. A missing or malformed value is logged and leaves ads off (or the default);
/// reading the settings never throws.
/// </summary>
public sealed partial class AdsSettings
{
    public const string FILE = "ads.json";
    public const int KEY_LENGTH = 48;

    public string AdsKeyAndroid { get; init; } = "";
    public string AdsKeyIos { get; init; } = "";
    public string AdsKeyDesktop { get; init; } = "";
    public string AdsPrivacyPolicy { get; init; } = "";
    public ConsentZone ConsentZone { get; init; } = ConsentZone.None;
    public float SponsoredBreakSeconds { get; init; } = 5f;
    public int BannerHeightDp { get; init; } = 50;

    /// <summary>Settings with no keys: ads stay off.</summary>
    public static AdsSettings Off { get; } = new();

    [GeneratedRegex("^[0-9a-f]{48}$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();

    /// <summary>True for exactly 48 lowercase hexadecimal characters.</summary>
    public static bool IsValidKey(string? key) => key != null && KeyPattern().IsMatch(key);

    /// <summary>Reads ads.json from the content folder (the build's content folder when not given).</summary>
    public static AdsSettings Load(string? contentDir = null)
    {
        var dir = contentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
        var path = Path.Combine(dir, FILE);
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning("Ads: no " + FILE + " in the content folder; ads stay off");
                return Off;
            }
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e)
        {
            Log.Err("Ads: cannot read " + FILE + ": " + e.Message + "; ads stay off");
            return Off;
        }
    }

    /// <summary>Parses the settings text; malformed values are logged and replaced by their defaults.</summary>
    public static AdsSettings Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the settings are not an object");
            return new AdsSettings
            {
                AdsKeyAndroid = Key(root, "adsKeyAndroid"),
                AdsKeyIos = Key(root, "adsKeyIos"),
                AdsKeyDesktop = Key(root, "adsKeyDesktop"),
                AdsPrivacyPolicy = Url(root, "adsPrivacyPolicy"),
                ConsentZone = Zone(root, "consentZone"),
                SponsoredBreakSeconds = Number(root, "sponsoredBreakSeconds", 5f, 1f, 60f),
                BannerHeightDp = (int)Number(root, "bannerHeightDp", 50f, 0f, 400f),
            };
        }
        catch (Exception e)
        {
            Log.Err("Ads: malformed " + FILE + ": " + e.Message + "; ads stay off");
            return Off;
        }
    }

    private static string? Str(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Key(JsonElement root, string name)
    {
        var key = Str(root, name);
        if (IsValidKey(key)) return key!;
        // The key itself is not logged: only what is wrong with it.
        Log.Err("Ads: " + name + " is not 48 lowercase hexadecimal characters (" + (key == null ? "missing" : key.Length.ToString(CultureInfo.InvariantCulture) + " characters") + "); ads stay off on that platform");
        return "";
    }

    private static string Url(JsonElement root, string name)
    {
        var url = Str(root, name);
        if (StoreSettings.IsWebAddress(url)) return url!;
        Log.Warning("Ads: " + name + " is not an http(s) address; the privacy-policy page cannot be opened");
        return "";
    }

    private static ConsentZone Zone(JsonElement root, string name)
    {
        var z = Str(root, name);
        switch (z?.ToUpperInvariant())
        {
            case null: return ConsentZone.None;
            case "NONE": return ConsentZone.None;
            case "GDPR": return ConsentZone.Gdpr;
            case "CCPA": return ConsentZone.Ccpa;
            case "UNKNOWN": return ConsentZone.Unknown;
            default:
                Log.Warning("Ads: unknown " + name + " " + z + "; GDPR rules are used");
                return ConsentZone.Gdpr;
        }
    }

    private static float Number(JsonElement root, string name, float fallback, float min, float max)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        Log.Warning("Ads: " + name + " must be a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + "; " + fallback.ToString(CultureInfo.InvariantCulture) + " is used");
        return fallback;
    }
}
