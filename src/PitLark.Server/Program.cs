using PitLark.Server;

var app = GameServerHost.Build(args);
await GameServerHost.PrepareAsync(app);
await app.RunAsync();
