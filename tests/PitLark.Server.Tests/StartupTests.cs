/*
 * Runs the server DLL in a child dotnet process against a port the test already holds, then checks
 * how that process ends. The exit code and both output streams are the only evidence, so the
 * failure is seen as an operator would see it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PitLark.Server.Tests;

/// <summary>The server as its own process, started the way an operator starts it.</summary>
public class StartupTests
{
    [Fact]
    public async Task An_address_already_taken_ends_the_server_with_one_clear_line_and_exit_code_1()
    {
        // Port 0 lets the system choose a free port. The listener stays open until the test
        // returns, so the port is still taken when the server tries to bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var folder = Directory.CreateTempSubdirectory("pitlark-server-port").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "PitLark.Server.dll"), "--urls", $"http://127.0.0.1:{port}",
                "--data-folder", folder, "--GameServer:SeedGhosts=false", "--Logging:LogLevel:Default=None" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var server = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an undrained pipe would
        // block and never exit.
        var stdout = server.StandardOutput.ReadToEndAsync();
        var stderr = server.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await server.WaitForExitAsync(patience.Token);
        }
        finally
        {
            // Still running here means the 60 seconds ran out. The kill leaves no stray process,
            // and the cancellation exception still fails the test.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }

        string said = await stderr + await stdout;
        Assert.Equal(1, server.ExitCode);
        Assert.Contains("address already in use", said, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("--urls", said, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", said, StringComparison.Ordinal);
        // Stack trace frames begin with this text, so a dumped exception fails here.
        Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
    }
}
