namespace Brimlow.CloudServer;

/// <summary>The service's command line: a few flags, and settings in ASP.NET's forms (<c>--Name=value</c>,
/// <c>--Name value</c>, <c>/Name=value</c>). Anything else is an error naming it, never ignored.</summary>
internal sealed record CommandLine(bool Help, bool Version, bool MigrateOnly, string[] Settings, string? Error)
{
    public const string Usage = """
        Usage: Brimlow.CloudServer [--help] [--version] [--migrate-only] [--Setting=value ...]

          --help          print this and exit
          --version       print the version and exit
          --migrate-only  create or upgrade the database schema, say which, and exit
          --Name=value    any setting, e.g. --urls=http://127.0.0.1:5080, --Cloud:DataDir=/var/lib/brimlow-cloud,
                          --ConnectionStrings:Postgres="Host=...;Database=...;Username=...;Password=..."
                          (also from appsettings.json and environment variables such as Cloud__DataDir)

        Settings: see README.md beside the program.

        """;

    /// <summary>The sections and keys a setting on the command line may start with; the service's own
    /// section is checked setting by setting when it is bound.</summary>
    private static readonly HashSet<string> KnownRoots = new(StringComparer.OrdinalIgnoreCase)
    {
        "Cloud", "ConnectionStrings", "Logging", "Kestrel", "urls", "http_ports", "https_ports", "environment",
        "contentRoot", "applicationName", "AllowedHosts", "shutdownTimeoutSeconds", "detailedErrors", "hostingStartupAssemblies",
    };

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        bool help = false, version = false, migrate = false;
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    help = true;
                    continue;
                case "--version":
                    version = true;
                    continue;
                case "--migrate-only":
                    migrate = true;
                    continue;
            }
            var name = a.StartsWith("--", StringComparison.Ordinal) ? a[2..] : a.StartsWith('/') ? a[1..] : null;
            if (name is null || name.Length == 0 || name[0] == '=' || name[0] == '-')
                return Fail(a);
            var key = name.Split('=', 2)[0];
            if (!KnownRoots.Contains(key.Split(':', 2)[0].Split("__", 2)[0]))
                return new CommandLine(false, false, false, [], $"unknown argument '{a}' (no setting is named '{key}').");
            if (name.Contains('='))
            {
                settings.Add(a);
                continue;
            }
            // "--Name value": the value is the next argument, unless that is an option itself.
            if (a.StartsWith('/') || i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Fail(a);
            settings.Add(a);
            settings.Add(args[++i]);
        }
        return new CommandLine(help, version, migrate, settings.ToArray(), null);

        CommandLine Fail(string arg) => new(false, false, false, [], $"unknown argument '{arg}'.");
    }
}
