using System.Reflection;

namespace Brimlow.Desktop.Platform;

/// <summary>The version this program was built as: the product version from Directory.Build.props
/// and, when it was built from a git checkout, the commit (shortened to 7 digits).</summary>
public static class BuildInfo
{
    public static string Version { get; } = Describe(
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>"1.2.3+0123456789abcdef..." becomes "1.2.3+0123456"; a version without a commit stays as it is.</summary>
    public static string Describe(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return informational;
        string commit = informational[(plus + 1)..];
        if (commit.Length > 7 && commit.All(Uri.IsHexDigit)) commit = commit[..7];
        return commit.Length == 0 ? informational[..plus] : informational[..(plus + 1)] + commit;
    }
}
