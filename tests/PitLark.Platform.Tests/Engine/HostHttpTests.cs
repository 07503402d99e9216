/*
 * Checks, against a loopback server, that the callback of an HTTP request runs on the thread that
 * drives the frames.
 */
using PitLark.Platform.Hosting;
using PitLark.Platform.Net;
using PitLark.Platform.Tests.Fixtures;
using PitLark.Tests.Shared;

namespace PitLark.Platform.Tests.Engine;

public sealed class HostHttpTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Http_completions_arrive_on_the_frame_loop()
    {
        using var server = new LoopbackServer { Handler = (c, _) => LoopbackServer.Reply(c, 200, "pong") };
        int? deliveredOnThread = null;
        string? text = null;
        Http.GetText(server.BaseUrl + "ping", r => { text = r.Text; deliveredOnThread = Environment.CurrentManagedThreadId; });
        // The test's own thread runs the frames here, so equal thread ids below show that the
        // callback didn't run on a background thread.
        Assert.True(_host.WaitFor(() => text is not null));
        Assert.Equal("pong", text);
        Assert.Equal(Environment.CurrentManagedThreadId, deliveredOnThread);
    }
}
