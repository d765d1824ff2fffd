/*
 * Holds a signed-in user's account data and converts it to and from JSON; FromJson reads the
 * property names that ToJson writes, so change them together.
 */
using System.Text.Json;

namespace Brimlow.Cloud;

/// <summary>The signed-in user of the cloud authentication service. <see cref="UserId"/> is stable
/// and names the user's backup.</summary>
public sealed record CloudUser(string UserId, string DisplayName, string? Email, string? PhoneNumber, Uri? PhotoUrl, bool IsEmailVerified)
{
    /// <summary>
    /// The user id is read as required, the rest may be absent. A missing name becomes "", a
    /// missing or relative photo address becomes null, and the e-mail counts as verified only for a
    /// literal JSON true, not for the string "true".
    /// </summary>
    internal static CloudUser FromJson(JsonElement e)
    {
        var photo = CloudHttp.OptionalString(e, "photoUrl");
        return new CloudUser(
            CloudHttp.RequiredString(e, "userId"),
            CloudHttp.OptionalString(e, "displayName") ?? "",
            CloudHttp.OptionalString(e, "email"),
            CloudHttp.OptionalString(e, "phoneNumber"),
            Uri.TryCreate(photo, UriKind.Absolute, out var uri) ? uri : null,
            e.TryGetProperty("emailVerified", out var v) && v.ValueKind == JsonValueKind.True);
    }

    internal object ToJson() => new
    {
        userId = UserId,
        displayName = DisplayName,
        email = Email,
        phoneNumber = PhoneNumber,
        photoUrl = PhotoUrl?.ToString(),
        emailVerified = IsEmailVerified,
    };
}
