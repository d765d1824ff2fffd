using Brimlow.CloudServer;
using Microsoft.Extensions.Options;

// --help: usage. --version: print and exit. --migrate-only: create or upgrade the database schema, say
// which, then exit 0 (a deployment runs it before switching to a new build; the systemd unit runs it
// before each start). Anything else on the command line is a setting (--Cloud:DataDir=/srv/cloud).
var command = CommandLine.Parse(args);
if (command.Error is { } error)
{
    Console.Error.WriteLine("Brimlow cloud service: " + error);
    Console.Error.WriteLine("Run with --help for the usage.");
    return 2;
}
if (command.Help)
{
    Console.Out.Write(CommandLine.Usage);
    return 0;
}
if (command.Version)
{
    Console.Out.WriteLine("Brimlow cloud service " + CloudServerApp.Version);
    return 0;
}

WebApplication app;
try
{
    (app, var schema) = await CloudServerApp.CreateWithSchemaAsync(command.Settings);
    if (command.MigrateOnly)
        Console.Out.WriteLine(schema.Describe() + ".");
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or OptionsValidationException
                              or System.Data.Common.DbException or FormatException or ArgumentException)
{
    Console.Error.WriteLine("Brimlow cloud service: cannot start: " + e.Message);
    return 1;
}
await using (app)
{
    if (command.MigrateOnly)
        return 0;
    await app.RunAsync();
}
return 0;
