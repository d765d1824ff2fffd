using Brimlow.CloudServer;

// --version: print and exit. --migrate-only: create or upgrade the database schema, then exit 0
// (a deployment runs it before switching to a new build; the systemd unit runs it before each start).
if (args.Contains("--version"))
{
    Console.Out.WriteLine("Brimlow cloud service " + CloudServerApp.Version);
    return 0;
}
bool migrateOnly = args.Contains("--migrate-only");
var settings = args.Where(a => a != "--migrate-only").ToArray();

WebApplication app;
try
{
    app = await CloudServerApp.CreateAsync(settings);
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                              or System.Data.Common.DbException or FormatException or ArgumentException)
{
    Console.Error.WriteLine("Brimlow cloud service: cannot start: " + e.Message);
    return 1;
}
await using (app)
{
    if (migrateOnly)
    {
        app.Logger.LogInformation("Database schema is up to date; exiting (--migrate-only)");
        return 0;
    }
    await app.RunAsync();
}
return 0;
