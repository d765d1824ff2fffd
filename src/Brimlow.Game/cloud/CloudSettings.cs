using System.Text.Json;

namespace Brimlow.Cloud;

/// <summary>Deployment settings of the cloud service: where it runs and which client id this game
/// build signs players in with. Shipped beside the game as content/cloud.json.</summary>
public sealed record CloudSettings(Uri ServiceAddress, string ClientId)
{
    public const string DefaultFileName = "cloud.json";
    public const string BadSettings = "bad_settings";

    /// <summary>The code of a build shipped without a service address: cloud backup is not part of it.</summary>
    public const string NotSetUp = "not_set_up";

    /// <summary>Whether what is sent to <paramref name="address"/> is safe from the network: an https://
    /// address, or an http:// one on this computer (loopback), such as a service run beside the game.</summary>
    public static bool IsProtected(Uri address) =>
        address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback);

    /// <summary>Why nothing is sent to a plain http:// address elsewhere, naming the setting to change.</summary>
    public static string PlainHttpMessage(Uri address) =>
        $"The cloud service address {address.GetLeftPart(UriPartial.Authority)}/ is plain http:// and not on this computer, " +
        "so passwords and backups would cross the network unprotected; nothing was sent. " +
        $"Set \"serviceAddress\" in content/{DefaultFileName} to its https:// address.";

    /// <summary>The settings file shipped with the game: &lt;game folder&gt;/content/cloud.json.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", DefaultFileName);

    /// <summary>Reads {"serviceAddress": "...", "clientId": "..."}; throws <see cref="CloudException"/>
    /// with code "not_set_up" when the address is empty (a build made without a service) and "bad_settings" when
    /// the file is missing or wrong.</summary>
    public static CloudSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var address = root.GetProperty("serviceAddress").GetString();
            if (string.IsNullOrWhiteSpace(address))
                throw new CloudException(NotSetUp, "This build has no cloud service address (content/" + DefaultFileName + ").");
            var clientId = root.GetProperty("clientId").GetString();
            if (string.IsNullOrWhiteSpace(clientId))
                throw new FormatException("clientId is empty");
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new FormatException("serviceAddress is not an http(s) address");
            return new CloudSettings(uri, clientId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException)
        {
            throw new CloudException("bad_settings", $"Cloud settings '{path}' cannot be used: {e.Message}", null, e);
        }
    }
}
