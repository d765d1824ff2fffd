/*
 * Makes and checks the two kinds of secret the service stores only as hashes: random tokens and
 * passwords. SplitToken.Create returns the text for the client and the half to store; later
 * TryParse rebuilds that half from the presented text, its selector finds the row, and Matches
 * compares the hashes. PasswordHasher keeps the settings of each hash inside the stored string, so
 * Verify needs nothing else.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brimlow.CloudServer.Security;

/// <summary>A bearer secret in two halves: a public selector that finds the stored row, and a
/// verifier of which only the SHA-256 hash is stored and which is compared in constant time.</summary>
internal readonly record struct SplitToken(string Selector, byte[] VerifierHash)
{
    /// <summary>
    /// 12 random bytes become 16 characters and 32 become 43, so a token with a four-letter prefix
    /// has 4 + 16 + 1 + 43 = 64. CloudStore.RefreshAsync passes the session id as selector, so only
    /// the verifier changes.
    /// </summary>
    public static (string Token, SplitToken Stored) Create(string prefix, string? selector = null)
    {
        selector ??= Base64Url(RandomNumberGenerator.GetBytes(12));
        var verifier = RandomNumberGenerator.GetBytes(32);
        var token = prefix + selector + "." + Base64Url(verifier);
        return (token, new SplitToken(selector, SHA256.HashData(verifier)));
    }

    public static bool TryParse(string? token, string prefix, out SplitToken parsed)
    {
        // On failure the result stays default, with a null selector and hash, so callers must
        // check the return value first.
        parsed = default;
        if (string.IsNullOrEmpty(token) || token.Length > 256 || !token.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        var body = token.AsSpan(prefix.Length);
        var dot = body.IndexOf('.');
        // Both halves must be non-empty. A second dot would land in the verifier and fail to
        // decode.
        if (dot <= 0 || dot == body.Length - 1)
            return false;
        var selector = body[..dot].ToString();
        byte[] verifier;
        try
        {
            verifier = FromBase64Url(body[(dot + 1)..].ToString());
        }
        catch (FormatException)
        {
            return false;
        }
        parsed = new SplitToken(selector, SHA256.HashData(verifier));
        return true;
    }

    /// <summary>
    /// A missing hash or one of another length does not match.
    /// </summary>
    public bool Matches(byte[]? storedHash) =>
        storedHash is not null && CryptographicOperations.FixedTimeEquals(storedHash, VerifierHash);

    internal static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64Url removed: 43 characters get one "=", 44 get none.
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        return Convert.FromBase64String(s);
    }
}

/// <summary>Slow salted password hashes: PBKDF2 with SHA-256, stored as
/// "pbkdf2-sha256$iterations$salt$hash" so the cost can be raised later.</summary>
internal static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // A stored text of another form counts as a wrong password instead of throwing. Base64 has
        // no "$", so Hash yields exactly four parts.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        // Uses the stored iterations and length, so existing hashes still verify after
        // Pbkdf2Iterations changes.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
