namespace Brimlow.Cloud;

/// <summary>A failed cloud call. <see cref="Code"/> is the service's stable error code
/// ("forbidden", "not_found", "rate_limited", "invalid_credentials", ...) or one of the client's own:
/// "offline" (no answer), "not_signed_in", "md5_mismatch", "bad_answer", "bad_settings".
/// Messages never contain tokens or passwords.</summary>
public sealed class CloudException(string code, string message, int? statusCode = null, Exception? inner = null)
    : Exception(message, inner)
{
    public string Code { get; } = code;
    /// <summary>The HTTP status of the answer, or null when there was none.</summary>
    public int? StatusCode { get; } = statusCode;

    /// <summary>True when the service could not be reached or was unavailable: a cached copy may serve.</summary>
    public bool IsUnreachable => Code == "offline" || StatusCode is 502 or 503 or 504;

    public const string Offline = "offline";
    public const string NotSignedIn = "not_signed_in";
    public const string Md5Mismatch = "md5_mismatch";
    public const string BadAnswer = "bad_answer";
}
