using PitLark.Desktop.Online;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Net;

namespace PitLark.Desktop.Tests.Host;

public sealed class GameServerLinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pitlark-link").FullName;

    public void Dispose()
    {
        Http.Reset();
        DeviceInfo.InternetReachable = true;
        // A file still in use may stop the delete; a leftover temporary folder must not fail the
        // test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("http://example.com", null, null, "http://example.com/")]
    [InlineData(null, "https://games.example.com/pitlark", null, "https://games.example.com/pitlark/")]
    [InlineData(null, null, " http://10.0.0.5:8080/api/ \n", "http://10.0.0.5:8080/api/")]
    [InlineData(null, "ftp://nope", "http://from-file/", "http://from-file/")]
    [InlineData(null, "", "", null)]
    [InlineData(null, null, null, null)]
    public void The_command_line_comes_before_the_environment_and_the_environment_before_the_setting_file(
        string? commandLine, string? environment, string? file, string? expected)
    {
        if (file is not null) File.WriteAllText(Path.Combine(_folder, GameServerLink.SettingFileName), file);
        var address = GameServerLink.ConfiguredAddress(commandLine, _folder,
            name => name == GameServerLink.EnvironmentVariable ? environment : null);
        Assert.Equal(expected, address);
    }

    /// <summary>
    /// Unlike a bad environment value, a bad command line address throws. An http address with a
    /// query is refused too.
    /// </summary>
    [Theory]
    [InlineData("localhost:8080")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://host/?a=1")]
    [InlineData("not an address")]
    public void A_command_line_address_that_is_not_http_is_refused_with_a_clear_message(string given)
    {
        var e = Assert.Throws<OptionsException>(() => GameServerLink.ConfiguredAddress(given, _folder, _ => null));
        Assert.Contains("--server", e.Message);
    }

    [Fact]
    public void Without_a_named_server_one_starts_inside_the_game_with_its_file_in_the_data_folder()
    {
        using var link = GameServerLink.Connect(null, _folder);
        Assert.True(link.IsEmbedded);
        Assert.StartsWith("http://127.0.0.1:", link.Address);
        // A zero timeout asks for the state without waiting: Connect alone must not start the
        // server.
        Assert.False(link.WaitUntilReady(TimeSpan.Zero), "nothing starts before the host asks");

        // A request sent before the server starts waits for it instead of failing.
        HttpResponse? reply = null;
        Http.PostForm(link.Address + "get_config_classic/", new Dictionary<string, string> { ["rand"] = "1" }, r => reply = r);
        // Gives a request that wrongly fails at once the time to do so; delivering completions
        // would then set reply and break the next assertion.
        Thread.Sleep(200);
        Http.DeliverCompletions();
        Assert.Null(reply);
        link.StartEmbedded();
        // The second call is deliberate: starting twice must do no harm.
        link.StartEmbedded();
        Assert.True(link.WaitUntilReady(TimeSpan.FromSeconds(60)));

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The callback runs during DeliverCompletions, so the test has to keep pumping; the
        // deadline turns a lost reply into a failed assertion instead of a hang.
        while (reply is null && DateTime.UtcNow < deadline)
        {
            Http.DeliverCompletions();
            Thread.Sleep(5);
        }
        Assert.NotNull(reply);
        Assert.True(reply!.IsSuccess, reply.Error);
        Assert.StartsWith("[", reply.Text);
        Assert.True(File.Exists(Path.Combine(_folder, "server", "pitlark-server.db")));
    }

    [Fact]
    public void A_named_server_that_cannot_be_reached_is_said_once_and_online_play_reads_offline()
    {
        var lines = new List<string>();
        var previous = Log.Sink;
        // Keeps warnings and worse. The list is locked because lines may be logged from another
        // thread.
        Log.Sink = (level, line) => { lock (lines) if (level >= LogLevel.Warning) lines.Add(line); };
        try
        {
            // Binding to port 0 makes the system choose a free port; once the listener stops,
            // nothing should answer there, so the link meets a real connection failure.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            using var link = GameServerLink.Connect("http://127.0.0.1:" + port + "/", _folder);
            Assert.False(link.IsEmbedded);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DeviceInfo.InternetReachable && DateTime.UtcNow < deadline)
            {
                Http.DeliverCompletions();
                Thread.Sleep(5);
            }
            Assert.False(DeviceInfo.InternetReachable);
            lock (lines) Assert.Contains(lines, l => l.Contains("cannot be reached", StringComparison.Ordinal) && l.Contains(port.ToString()));
            // Exactly one warning may appear, however many times the loop above pumped.
            lock (lines) Assert.Single(lines);
        }
        finally
        {
            Log.Sink = previous;
        }
    }
}
