using Brimlow.CloudServer;

var app = await CloudServerApp.CreateAsync(args);
await app.RunAsync();
