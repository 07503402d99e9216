/*
 * Checks how the server starts and where it listens. One test runs PitLark.Server.dll as a child
 * process on an occupied port and judges its exit code and output; the others build the host
 * inside the test process through StartAsync and call it over HTTP or HTTPS. Those ask for port 0
 * and read the bound address back from the running server, so they need no fixed port. Each server
 * gets a temporary data folder of its own.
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
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the server is sure to find it taken.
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
        // Both streams are drained from the start; a child blocked on a full pipe would never
        // exit.
        var stdout = server.StandardOutput.ReadToEndAsync();
        var stderr = server.StandardError.ReadToEndAsync();
        // If the minute runs out, the wait throws, the finally block kills the process and the
        // exception fails the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await server.WaitForExitAsync(patience.Token);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }

        // The streams are joined because the test doesn't care which of them carries the message.
        string said = await stderr + await stdout;
        Assert.Equal(1, server.ExitCode);
        Assert.Contains("address already in use", said, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("--urls", said, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", said, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so a printed exception fails here even
        // without the "Unhandled exception" heading.
        Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
    }
}

/// <summary>Where the stand-alone server listens when the operator names no address, and how.</summary>
public class TransportTests
{
    /// <summary>
    /// The caller must dispose the app.
    /// </summary>
    private static async Task<(Microsoft.AspNetCore.Builder.WebApplication App, Uri Address)> StartAsync(params string[] settings)
    {
        var folder = Directory.CreateTempSubdirectory("pitlark-server-transport").FullName;
        var app = GameServerHost.Build([.. settings, "--GameServer:Port=0", "--data-folder", folder, "--GameServer:SeedGhosts=false",
            "--GameServer:GhostWorker=false", "--Logging:LogLevel:Default=Warning"]);
        await GameServerHost.PrepareAsync(app);
        await app.StartAsync();
        // The real port is known only after the start. Single also fails the test if the server
        // listens on more than one address.
        var address = ((Microsoft.AspNetCore.Hosting.Server.IServer)app.Services.GetService(typeof(Microsoft.AspNetCore.Hosting.Server.IServer))!)
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.Single();
        return (app, new Uri(address));
    }

    [Fact]
    public async Task Without_an_address_the_server_listens_on_loopback_only()
    {
        var (app, address) = await StartAsync();
        await using var _ = app;
        Assert.Equal(("http", "127.0.0.1"), (address.Scheme, address.Host));
        using var http = new HttpClient();
        Assert.Equal("hello", await http.GetStringAsync(new Uri(address, "hello")));
    }

    [Fact]
    public async Task With_a_certificate_the_server_speaks_https_only()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Valid from a day ago, so a small clock difference can't make it not yet valid.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        var file = Path.Combine(Directory.CreateTempSubdirectory("pitlark-cert").FullName, "server.pfx");
        await File.WriteAllBytesAsync(file, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12, "pfx-pass"));

        var (app, address) = await StartAsync("--GameServer:CertificateFile=" + file, "--GameServer:CertificatePassword=pfx-pass");
        await using var _ = app;
        Assert.Equal(("https", "127.0.0.1"), (address.Scheme, address.Host));
        // A self-signed certificate fails the normal check. Comparing thumbprints lets just this
        // one through, which also proves that the server presents the configured file; no
        // certificate at all compares as false.
        using var trusting = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        });
        Assert.Equal("hello", await trusting.GetStringAsync(new Uri(address, "hello")));
        // Plain HTTP to the same port is not answered.
        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Any exception will do: a dropped connection and the ten-second timeout surface as
        // different types.
        await Assert.ThrowsAnyAsync<Exception>(() => plain.GetStringAsync(new Uri("http://127.0.0.1:" + address.Port + "/hello")));
    }
}
