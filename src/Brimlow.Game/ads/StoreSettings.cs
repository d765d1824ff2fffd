using System.Text.Json;
using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>The store page address, a deployment setting kept in content/store.json.</summary>
public static class StoreSettings
{
    public const string FILE = "store.json";

    /// <summary>Reads "storePageUrl" from the content folder's store.json; the build's link when absent.</summary>
    public static string LoadStorePageUrl(string? contentDir = null)
    {
        try
        {
            var dir = contentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
            var path = Path.Combine(dir, FILE);
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.TryGetProperty("storePageUrl", out var v) && v.ValueKind == JsonValueKind.String)
                    return v.GetString() ?? "";
            }
        }
        catch (Exception e)
        {
            Log.Warning("Cannot read store settings: " + e.Message);
        }
        return Config.GOOGLE_PLAY_LINK;
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
