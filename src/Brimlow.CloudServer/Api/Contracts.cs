using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Brimlow.CloudServer.Api;

// The bodies of the JSON calls, bound by the framework before the handler runs (IBindableFromHttpContext),
// and the answers, written by TypedResults. A body is read through ApiJson first, so every one has the same
// limits (size, nesting, Unicode, one value per name, a JSON Content-Type) and the same error codes:
// invalid_json for what is not such JSON, bad_request for a field of the wrong type or value.

internal static class RequestBody
{
    /// <summary>Largest body of the account and token calls.</summary>
    public const int SmallBody = 16 * 1024;

    /// <summary>Reads a body into <typeparamref name="T"/>: names as they are written (camelCase, no other
    /// case), numbers only as numbers, fields the call does not know ignored.</summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        AllowDuplicateProperties = false,
        MaxDepth = ApiJson.MaxDepth,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static async ValueTask<T> BindAsync<T>(HttpContext context, int limit) where T : IValidatedBody
    {
        var body = await ApiJson.ReadObjectAsync(context.Request, limit, context.RequestAborted);
        T value;
        try
        {
            value = body.Deserialize<T>(Options)!;
        }
        catch (JsonException e)
        {
            // "$.login" names the field (every field read this way is a string); the rest of the message is
            // about .NET types, not the API.
            var field = e.Path is { Length: > 2 } path && path.StartsWith("$.", StringComparison.Ordinal)
                ? path[2..].Split('.', '[')[0]
                : "body";
            throw ApiError.BadRequest($"\"{field}\" must be a string.");
        }
        value.Validate();
        return value;
    }

    /// <summary>What BindAsync hands the framework (which takes a nullable result; a bound body is never null).</summary>
    public static async ValueTask<T?> Nullable<T>(ValueTask<T> bound) where T : class => await bound;

    /// <summary>A required string: present, not null, not empty, at most <paramref name="maxLength"/> characters.</summary>
    public static string Required(string? value, string name, int maxLength) =>
        string.IsNullOrEmpty(Optional(value, name, maxLength)) ? throw ApiError.BadRequest($"\"{name}\" is required.") : value!;

    public static string? Optional(string? value, string name, int maxLength) =>
        value is { Length: var n } && n > maxLength ? throw ApiError.BadRequest($"\"{name}\" is longer than {maxLength} characters.") : value;
}

/// <summary>A body that checks its own fields once bound (throws <see cref="ApiError"/>).</summary>
internal interface IValidatedBody
{
    void Validate();
}

internal sealed record CreateAccountRequest(string? Login, string? DisplayName, string? Email, string? Password)
    : IValidatedBody, IBindableFromHttpContext<CreateAccountRequest>
{
    public static ValueTask<CreateAccountRequest?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        RequestBody.Nullable(RequestBody.BindAsync<CreateAccountRequest>(context, RequestBody.SmallBody));

    public void Validate()
    {
        RequestBody.Required(Login, "login", 64);
        RequestBody.Required(DisplayName, "displayName", 200);
        RequestBody.Optional(Email, "email", 254);
        RequestBody.Required(Password, "password", 256);
    }
}

internal sealed record SignInRequest(string? Login, string? Password, string? ClientId) : IValidatedBody, IBindableFromHttpContext<SignInRequest>
{
    public static ValueTask<SignInRequest?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        RequestBody.Nullable(RequestBody.BindAsync<SignInRequest>(context, RequestBody.SmallBody));

    public void Validate()
    {
        RequestBody.Required(Login, "login", 64);
        RequestBody.Required(Password, "password", 256);
        RequestBody.Required(ClientId, "clientId", 200);
    }
}

internal sealed record CredentialRequest(string? ServerAuthCode, string? ClientId) : IValidatedBody, IBindableFromHttpContext<CredentialRequest>
{
    public static ValueTask<CredentialRequest?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        RequestBody.Nullable(RequestBody.BindAsync<CredentialRequest>(context, RequestBody.SmallBody));

    public void Validate()
    {
        RequestBody.Required(ServerAuthCode, "serverAuthCode", 256);
        RequestBody.Required(ClientId, "clientId", 200);
    }
}

internal sealed record RefreshRequest(string? RefreshToken) : IValidatedBody, IBindableFromHttpContext<RefreshRequest>
{
    public static ValueTask<RefreshRequest?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        RequestBody.Nullable(RequestBody.BindAsync<RefreshRequest>(context, RequestBody.SmallBody));

    public void Validate() => RequestBody.Required(RefreshToken, "refreshToken", 256);
}

/// <summary>The optional body of sign-out: none at all when the bearer token says which session ends.</summary>
internal sealed record SignOutRequest(string? RefreshToken) : IValidatedBody, IBindableFromHttpContext<SignOutRequest>
{
    public static async ValueTask<SignOutRequest?> BindAsync(HttpContext context, ParameterInfo parameter)
    {
        var request = context.Request;
        if (request.ContentLength is null or 0 && request.Headers.TransferEncoding.Count == 0)
            return null;
        return await RequestBody.BindAsync<SignOutRequest>(context, RequestBody.SmallBody);
    }

    public void Validate() => RequestBody.Optional(RefreshToken, "refreshToken", 256);
}

/// <summary>A document or a generation's summary: typed fields, checked by <see cref="DocumentValues"/>.</summary>
internal sealed record FieldsRequest(JsonElement? Fields) : IValidatedBody, IBindableFromHttpContext<FieldsRequest>
{
    public static ValueTask<FieldsRequest?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        RequestBody.Nullable(RequestBody.BindAsync<FieldsRequest>(context,
            context.RequestServices.GetRequiredService<CloudOptions>().MaxDocumentBytes));

    public void Validate()
    {
        if (Fields is null || Fields.Value.ValueKind == JsonValueKind.Null)
            throw ApiError.BadRequest("\"fields\" is required.");
    }

    /// <summary>The fields in their canonical form.</summary>
    public string Canonical() => DocumentValues.Canonicalize(Fields!.Value);
}

// ---- answers ----

internal sealed record HealthAnswer(string Status);

internal sealed record AccountAnswer(string UserId, string Login, string DisplayName, string? Email);

internal sealed record AuthCodeAnswer(string ServerAuthCode, int ExpiresIn);

internal sealed record TokensAnswer(string UserId, string AccessToken, string RefreshToken, string TokenType, int ExpiresIn);

internal sealed record MeAnswer(string UserId, string Login, string DisplayName, string? Email, string? PhoneNumber, string PhotoUrl,
    bool EmailVerified);

internal sealed record FileAnswer(string Path, string ContentType, long Size, string Md5, long Generation, string Updated, JsonNode? Summary);

internal sealed record GenerationsAnswer(string Path, IEnumerable<FileAnswer> Generations);
