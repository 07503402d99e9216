using Microsoft.AspNetCore.Connections;
using PitLark.Server;

try
{
    var app = GameServerHost.Build(args);
    await GameServerHost.PrepareAsync(app);
    await app.RunAsync();
    return 0;
}
catch (IOException e) when (e.InnerException is AddressInUseException)
{
    // The usual mistake of an operator (a second copy, another service on the port): one line, not a stack.
    Console.Error.WriteLine($"PitLark.Server: {e.Message} Stop the program that listens there, or give another address with --urls.");
    return 1;
}
