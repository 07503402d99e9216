/*
 * Exercises the static Http client against a loopback server running in the test process. A
 * request goes out in the background and its reply becomes ready there, but the callback runs only
 * when the test calls DeliverCompletions, which plays the part of the frame loop. The usual path
 * is therefore to set the server's Handler, send, wait with WaitUntilReady, deliver, then look at
 * the captured response. PendingCount covers requests until they are delivered, and ReadyCount
 * those whose reply is waiting. Failures of any kind arrive through the same callback, with
 * IsSuccess false and a text in Error.
 */
using System.Net;
using System.Text;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Net;
using PitLark.Platform.Tests.Fixtures;
using PitLark.Tests.Shared;

namespace PitLark.Platform.Tests;

public sealed class HttpTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    /// <summary>
    /// The client is static, so requests left by an earlier test would disturb the counts here.
    /// </summary>
    public HttpTests() => Http.Reset();

    public void Dispose()
    {
        // The client is reset first, so requests still in flight are dropped before their server
        // goes away.
        Http.Reset();
        _server.Dispose();
    }

    [Fact]
    public void Form_is_posted_url_encoded_in_order_and_the_reply_waits_for_the_frame_loop()
    {
        _server.Handler = (context, body) => LoopbackServer.Reply(context, 200, "{\"errorcode\":1}");
        var form = new Dictionary<string, string>
        {
            ["user_id"] = "u 1",
            ["note"] = "a&b=c+d",
            ["name"] = "Zoë 金",
            ["empty"] = "",
        };
        HttpResponse? received = null;
        // Not a thread id that can occur, so the later comparison fails if the callback never ran.
        var callbackThread = -1;

        Http.PostForm(_server.BaseUrl + "logscore/", form, r =>
        {
            received = r;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        Assert.Equal(1, Http.PendingCount);

        WaitUntilReady(1);
        // The reply is ready by now. The pause gives a background thread time to call back
        // wrongly, and the request must still count as pending until it is delivered.
        Thread.Sleep(50);
        Assert.Null(received);
        Assert.Equal(1, Http.PendingCount);

        Assert.Equal(1, Http.DeliverCompletions());
        Assert.NotNull(received);
        // The callback runs on the thread that delivers, so game code called from it stays on the
        // frame loop's thread.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.True(received!.IsSuccess);
        Assert.Equal(200, received.StatusCode);
        Assert.Null(received.Error);
        Assert.Equal("{\"errorcode\":1}", received.Text);
        Assert.Equal(0, Http.PendingCount);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/logscore/", request.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        // A space becomes +, so a real + has to become %2B. The & and = inside a value turn into
        // %26 and %3D, and other letters are written as their UTF-8 bytes: ë is C3 AB.
        Assert.Equal("user_id=u+1&note=a%26b%3Dc%2Bd&name=Zo%C3%AB+%E9%87%91&empty=", request.Body);
        // Splitting on bare & and = works only because those inside values are escaped. The
        // decoded pairs must match the form in content and order.
        var decoded = request.Body.Split('&').Select(p => p.Split('=')).Select(kv => (WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv[1])));
        Assert.Equal(form.Select(kv => (kv.Key, kv.Value)), decoded);
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("iso-8859-1")]
    public void Text_reply_is_read_in_the_charset_it_declares(string charset)
    {
        const string text = "Grüße, señor";
        // The same text gives different bytes in each charset: ü is two bytes in UTF-8 and one in
        // ISO-8859-1. Reading with the wrong charset would therefore change the text.
        _server.Handler = (context, _) => LoopbackServer.Reply(context, 200, Encoding.GetEncoding(charset).GetBytes(text), "text/plain; charset=" + charset);
        HttpResponse? received = null;

        Http.GetText(_server.BaseUrl + "capi/config?gameid=7&type=a", r => received = r);
        DeliverOne();

        Assert.True(received!.IsSuccess, received.Error);
        Assert.Equal(text, received.Text);
        Assert.Equal("/capi/config?gameid=7&type=a", Assert.Single(_server.Requests).Path);
    }

    [Fact]
    public void Bytes_reply_arrives_unchanged()
    {
        // Multiplying by 7 and keeping the low byte runs through all 256 values, four times over,
        // so a detour through text would damage some of them.
        var picture = Enumerable.Range(0, 1024).Select(i => (byte)(i * 7)).ToArray();
        _server.Handler = (context, _) => LoopbackServer.Reply(context, 200, picture, "image/png");
        HttpResponse? received = null;

        Http.GetBytes(_server.BaseUrl + "avatar.png", r => received = r);
        DeliverOne();

        Assert.True(received!.IsSuccess, received.Error);
        Assert.Equal(picture, received.Bytes);
    }

    /// <summary>
    /// The limit is inclusive: 4096 bytes pass and 4097 do not, whether the size is known from the
    /// header or only found while reading.
    /// </summary>
    [Theory]
    [InlineData(true, 4096, true)]
    [InlineData(true, 4097, false)]
    [InlineData(false, 4096, true)]
    [InlineData(false, 4097, false)]
    public void A_bytes_request_with_its_own_limit_refuses_a_longer_reply_declared_or_streamed(bool declared, int length, bool fits)
    {
        var body = new byte[length];
        _server.Handler = async (context, _) =>
        {
            context.Response.StatusCode = 200;
            // With a declared length the client can refuse from the header. A chunked reply
            // carries no total, so the bytes have to be counted as they come.
            if (declared) context.Response.ContentLength64 = body.Length;
            else context.Response.SendChunked = true;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        };
        HttpResponse? received = null;

        Http.GetBytes(_server.BaseUrl + "avatar.png", r => received = r, maxBytes: 4096, TimeSpan.FromSeconds(5));
        DeliverOne();

        Assert.Equal(fits, received!.IsSuccess);
        // A refused reply has an empty byte array, not null and not the part read so far.
        Assert.Equal(fits ? length : 0, received.Bytes.Length);
        if (!fits) Assert.Contains("4096", received.Error);
    }

    /// <summary>
    /// Lengths sit on a limit or just past it. The last row shows that a request's own limit can
    /// raise the default as well as lower it.
    /// </summary>
    public static TheoryData<string, long, long?, bool> Limits => new()
    {
        // kind, reply length, the request's own limit (null: the kind's default), whether it is taken
        { "text", Http.DefaultTextLimit, null, true },
        { "text", Http.DefaultTextLimit + 1, null, false },
        { "form", Http.DefaultTextLimit + 1, null, false },
        { "bytes", Http.DefaultBytesLimit, null, true },
        { "bytes", Http.DefaultBytesLimit + 1, null, false },
        { "text", 2048, 2048, true },
        { "text", 2049, 2048, false },
        { "form", 2049, 2048, false },
        { "text", Http.DefaultTextLimit + 10, Http.DefaultTextLimit * 2, true },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Every_reply_is_held_to_its_kinds_limit_or_the_requests_own(string kind, long length, long? limit, bool taken)
    {
        var body = new byte[length];
        // Each letter is one byte, so the length of the text equals the number of bytes sent.
        body.AsSpan().Fill((byte)'a');
        _server.Handler = async (context, _) =>
        {
            context.Response.StatusCode = 200;
            context.Response.SendChunked = true; // no length declared: the count while reading decides
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        };
        HttpResponse? received = null;
        var url = _server.BaseUrl + "reply";
        switch (kind)
        {
            case "text": Http.GetText(url, r => received = r, limit); break;
            case "form": Http.PostForm(url, new Dictionary<string, string>(), r => received = r, maxBytes: limit); break;
            // No limit is passed here, which fits the bytes rows: they all leave it null.
            default: Http.GetBytes(url, r => received = r); break;
        }
        DeliverOne();

        Assert.Equal(taken, received!.IsSuccess);
        Assert.Equal(taken ? length : 0, kind == "bytes" ? received.Bytes.Length : received.Text.Length);
        if (!taken) Assert.Contains("larger than", received.Error);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public void A_small_compressed_reply_that_inflates_past_the_limit_is_refused(string encoding)
    {
        // 128 MB of zeros compress to well under a megabyte; the reading stops a little past 1 MB.
        var bomb = new MemoryStream();
        // Disposing the packer writes its last bytes, so the block has to end before the result is
        // taken; leaveOpen keeps the memory stream usable after that.
        using (Stream packer = encoding == "gzip"
                   ? new System.IO.Compression.GZipStream(bomb, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)
                   : new System.IO.Compression.BrotliStream(bomb, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 128; i++) packer.Write(zeros);
        }
        var packed = bomb.ToArray();
        _server.Handler = async (context, _) =>
        {
            context.Response.StatusCode = 200;
            context.Response.AddHeader("Content-Encoding", encoding);
            context.Response.ContentType = "application/json";
            // The declared length is the small packed size and passes the limit, so only counting
            // the unpacked bytes can stop this reply.
            context.Response.ContentLength64 = packed.Length;
            await context.Response.OutputStream.WriteAsync(packed);
            context.Response.Close();
        };
        HttpResponse? received = null;
        // Taken after packing, so the buffers used for that are not counted. The figure covers the
        // whole process, including the server's side.
        long before = GC.GetTotalAllocatedBytes();

        Http.GetText(_server.BaseUrl + "capi/config", r => received = r, maxBytes: 1 << 20);
        DeliverOne();

        Assert.False(received!.IsSuccess);
        Assert.Contains("larger than 1048576 bytes", received.Error);
        Assert.InRange(GC.GetTotalAllocatedBytes() - before, 0, 128L << 20); // reading it all would take gigabytes
    }

    [Fact]
    public void A_reply_is_parsed_in_the_background_and_a_parser_that_fails_is_an_error()
    {
        _server.Handler = (context, _) => LoopbackServer.Reply(context, 200, "41");
        // Parsers run on background threads, so the list of their ids has to allow additions from
        // several at once.
        var parserThreads = new System.Collections.Concurrent.ConcurrentBag<int>();
        HttpResponse? parsed = null, failed = null;

        Http.GetText(_server.BaseUrl + "n", r => parsed = r, parse: text =>
        {
            parserThreads.Add(Environment.CurrentManagedThreadId);
            return int.Parse(text) + 1;
        });
        Http.GetText(_server.BaseUrl + "n", r => failed = r, parse: _ => throw new FormatException("not a record"));
        // A reply counts as ready only after its parser has finished or failed, so both results
        // are there for this one delivery.
        WaitUntilReady(2);
        Http.DeliverCompletions();

        Assert.Equal(42, parsed!.Parsed);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, parserThreads);
        // The server answered 200, yet the parser's exception turns the reply into a failure that
        // carries the exception's message.
        Assert.False(failed!.IsSuccess);
        Assert.Contains("not a record", failed.Error);
    }

    [Fact]
    public void A_failed_replys_body_is_kept_only_in_part()
    {
        // The body is 1,048,576 letters long; only the first Http.ErrorBodyLimit characters reach
        // the response.
        _server.Handler = (context, _) => LoopbackServer.Reply(context, 500, new string('e', 1 << 20));
        HttpResponse? received = null;
        Http.GetText(_server.BaseUrl + "x", r => received = r);
        DeliverOne();

        Assert.Equal(500, received!.StatusCode);
        Assert.Equal(Http.ErrorBodyLimit, received.Text.Length);
    }

    [Fact]
    public void A_bytes_request_with_its_own_time_limit_ends_when_it_passes()
    {
        _server.Handler = async (context, _) =>
        {
            // The server answers after 2 s while the request allows 0.2 s. Http.Timeout is left
            // alone, so it is the request's own limit that ends it.
            await Task.Delay(2000);
            await LoopbackServer.Reply(context, 200, "late");
        };
        HttpResponse? received = null;

        Http.GetBytes(_server.BaseUrl + "slow.png", r => received = r, maxBytes: 1024, TimeSpan.FromMilliseconds(200));
        DeliverOne();

        Assert.False(received!.IsSuccess);
        Assert.Contains("timed out", received.Error);
    }

    public static TheoryData<string> Kinds => new() { "post", "text", "bytes" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Refused_connection_is_an_error_text(string kind)
    {
        // With no server listening on the port the connection is refused. The status is then 0, as
        // no reply ever came, and the response still names the address asked for.
        var url = $"http://127.0.0.1:{LoopbackServer.FreePort()}/login/";
        HttpResponse? received = null;

        Send(kind, url, r => received = r);
        DeliverOne();

        Assert.False(received!.IsSuccess);
        Assert.Equal(0, received.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(received.Error));
        Assert.Equal(url, received.Url);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Server_failure_is_an_error_with_its_status(string kind)
    {
        _server.Handler = (context, _) => LoopbackServer.Reply(context, 500, "database down");
        HttpResponse? received = null;

        Send(kind, _server.BaseUrl + "register/", r => received = r);
        DeliverOne();

        Assert.False(received!.IsSuccess);
        Assert.Equal(500, received.StatusCode);
        Assert.Contains("500", received.Error);
        // The body of a failed reply stays readable as text, also for a bytes request.
        Assert.Equal("database down", received.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void Unusable_address_is_an_error_delivered_like_any_other(string url)
    {
        HttpResponse? received = null;

        Http.GetText(url, r => received = r);
        // Even an address that is refused without any network traffic is not reported inside the
        // call; it waits for a delivery, so callers meet one order of events only. Well-formed ftp
        // and file addresses are refused too.
        Assert.Null(received);
        DeliverOne();

        Assert.False(received!.IsSuccess);
        Assert.Contains("address", received.Error);
    }

    [Fact]
    public void Slow_reply_ends_as_a_time_out_error()
    {
        // Holds the server's answer back until the client has given up. The 10 s limit lets the
        // handler end even if the test fails before Set.
        using var release = new ManualResetEventSlim();
        _server.Handler = async (context, _) =>
        {
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
            await LoopbackServer.Reply(context, 200, "late");
        };
        // The time limit for requests that bring none of their own.
        Http.Timeout = TimeSpan.FromMilliseconds(200);
        HttpResponse? received = null;

        Http.GetText(_server.BaseUrl + "slow", r => received = r);
        DeliverOne();
        release.Set();

        Assert.False(received!.IsSuccess);
        Assert.Contains("timed out", received.Error);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        var delivered = new List<string>();

        Http.GetText(_server.BaseUrl + "a", _ => throw new InvalidOperationException("broken screen"));
        // Waiting here makes the reply of the throwing callback ready before the second request is
        // sent, so there is still a callback left to run after the exception.
        WaitUntilReady(1);
        Http.GetText(_server.BaseUrl + "b", r => delivered.Add(r.Text));
        WaitUntilReady(2);

        // The callback that threw counts as delivered and is not tried again, so nothing stays
        // pending.
        Assert.Equal(2, Http.DeliverCompletions());
        Assert.Equal(new[] { "ok" }, delivered);
        var line = Assert.Single(log.AtLeast(LogLevel.Error));
        Assert.Contains("broken screen", line);
        Assert.Equal(0, Http.PendingCount);
    }

    [Fact]
    public void Reset_drops_requests_in_flight_and_completions_not_yet_delivered()
    {
        using var release = new ManualResetEventSlim();
        _server.Handler = async (context, _) =>
        {
            if (context.Request.RawUrl == "/slow") await Task.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
            await LoopbackServer.Reply(context, 200, "ok");
        };
        var calls = 0;

        Http.GetText(_server.BaseUrl + "fast", _ => calls++);
        // Sets up both cases: the first reply is ready but not delivered, and the second request
        // is still held by the server.
        WaitUntilReady(1);
        Http.GetText(_server.BaseUrl + "slow", _ => calls++);
        // Waits until the server has seen the slow request, so the reset really meets one in
        // flight.
        SpinUntil(() => _server.Requests.Count == 2);
        Assert.Equal(2, Http.PendingCount);

        Http.Reset();
        // Released only after the reset, so the slow reply comes late; the pause gives it time to
        // turn up as a completion if it were not dropped.
        release.Set();
        Assert.Equal(0, Http.PendingCount);
        Thread.Sleep(200);

        Assert.Equal(0, Http.DeliverCompletions());
        Assert.Equal(0, calls);

        // The client still works after a reset.
        Http.GetText(_server.BaseUrl + "again", _ => calls++);
        DeliverOne();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_callback_that_starts_a_request_gets_its_reply_on_a_later_delivery()
    {
        var order = new List<string>();
        Http.GetText(_server.BaseUrl + "first", r =>
        {
            order.Add("first");
            Http.GetText(_server.BaseUrl + "second", _ => order.Add("second"));
        });
        // DeliverOne expects exactly one delivery, so the request started inside the callback must
        // not be served by the same call. It only shows as pending.
        DeliverOne();
        Assert.Equal(new[] { "first" }, order);
        Assert.Equal(1, Http.PendingCount);

        DeliverOne();
        Assert.Equal(new[] { "first", "second" }, order);
    }

    /// <summary>
    /// Sends the request kind named by a theory row. An unknown name throws, so a misspelt row
    /// cannot pass by sending nothing.
    /// </summary>
    private static void Send(string kind, string url, Action<HttpResponse> done)
    {
        switch (kind)
        {
            case "post": Http.PostForm(url, new Dictionary<string, string> { ["a"] = "1" }, done); break;
            case "text": Http.GetText(url, done); break;
            case "bytes": Http.GetBytes(url, done); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// For tests with a single request outstanding: it fails when more than one reply is delivered.
    /// </summary>
    private static void DeliverOne()
    {
        WaitUntilReady(1);
        Assert.Equal(1, Http.DeliverCompletions());
    }

    [Fact]
    public void Requests_to_a_held_address_wait_until_it_is_ready_and_others_go_at_once()
    {
        _server.Handler = (context, body) => LoopbackServer.Reply(context, 200, "ok");
        var ready = new TaskCompletionSource();
        // The hold applies to addresses that start with this prefix; held/a waits for the task,
        // while free/b goes out at once.
        using var hold = Http.HoldUntil(_server.BaseUrl + "held/", ready.Task);
        var replies = new List<HttpResponse>();
        Http.PostForm(_server.BaseUrl + "held/a", new Dictionary<string, string>(), replies.Add);
        Http.GetText(_server.BaseUrl + "free/b", replies.Add);

        WaitUntilReady(1);
        // Gives the held request time to slip out. One ready reply and one path seen by the server
        // show that it did not.
        Thread.Sleep(100);
        Assert.Equal(1, Http.ReadyCount);
        Assert.Equal(["/free/b"], _server.Requests.Select(r => r.Path));

        // A start that fails releases the requests as well; they then meet whatever is there.
        ready.SetException(new InvalidOperationException("no server"));
        // Two, because the first reply has not been delivered yet and still counts as ready.
        WaitUntilReady(2);
        Http.DeliverCompletions();
        Assert.All(replies, r => Assert.True(r.IsSuccess, r.Error));
        Assert.Equal(["/free/b", "/held/a"], _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_hold_that_never_ends_costs_a_request_its_time_out_and_a_lifted_hold_none()
    {
        _server.Handler = (context, body) => LoopbackServer.Reply(context, 200, "ok");
        Http.Timeout = TimeSpan.FromMilliseconds(200);
        var never = new TaskCompletionSource();
        var hold = Http.HoldUntil(_server.BaseUrl, never.Task);
        HttpResponse? first = null, second = null;
        Http.GetText(_server.BaseUrl + "x", r => first = r);
        // The time limit runs while the request waits for the hold, so it ends as a time-out
        // without reaching the server.
        WaitUntilReady(1);
        Http.DeliverCompletions();
        Assert.Contains("timed out", first!.Error);
        Assert.Empty(_server.Requests);

        // Disposing lifts the hold although its task never completes, and the next request goes
        // straight through.
        hold.Dispose();
        Http.GetText(_server.BaseUrl + "y", r => second = r);
        WaitUntilReady(1);
        Http.DeliverCompletions();
        Assert.True(second!.IsSuccess, second.Error);
    }

    /// <summary>
    /// Counts ready replies not yet delivered, so a test that has delivered nothing since its first
    /// request must include the earlier ones in the number.
    /// </summary>
    private static void WaitUntilReady(int count) => SpinUntil(() => Http.ReadyCount >= count);

    private static void SpinUntil(Func<bool> condition)
    {
        // A condition that never comes true fails the test after 20 s with a message, where a
        // plain wait would hang the run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never finished");
            Thread.Sleep(5);
        }
    }
}
