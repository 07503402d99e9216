/*
 * Gives tests an HTTP endpoint whose replies they script and whose received requests they can
 * inspect. The constructor claims a port and starts the accept loop, which hands each request to a
 * task of its own. That task records the request and then runs the handler. Disposal cancels
 * first, waits for the running tasks and only then closes the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PitLark.Tests.Shared;

/// <summary>A real HTTP server on 127.0.0.1 at a free port, answering every request with <see cref="Handler"/>.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Shared by the accept loop and Dispose, so it is touched only under a lock on itself.
    /// </summary>
    private readonly List<Task> _inFlight = [];

    public LoopbackServer()
    {
        // Another process can take the port between FreePort releasing it and Start claiming it,
        // so a failed start tries a new port. Attempts 0 to 4 are retried; a failure on attempt 5
        // reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>What every request gets; by default a 200 with the text "ok".</summary>
    public Func<HttpListenerContext, string, Task> Handler { get; set; } = (context, _) => Reply(context, 200, "ok");

    /// <summary>Every request received, in arrival order.</summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>A port on 127.0.0.1 where nothing listens (so a connection there is refused).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is read back before the probe releases
        // it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Reply(HttpListenerContext context, int status, string text, string contentType = "text/plain; charset=utf-8")
    {
        var body = Encoding.UTF8.GetBytes(text);
        await Reply(context, status, body, contentType);
    }

    public static async Task Reply(HttpListenerContext context, int status, byte[] body, string contentType)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // Counts bytes, not characters: "é" is one character but two bytes in UTF-8.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending call throw, which is how the loop ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening) { return; }

            // Runs apart from the loop, so a slow handler doesn't hold up the next request.
            var handling = Task.Run(async () =>
            {
                try
                {
                    using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                    var body = await reader.ReadToEndAsync();
                    // Queued before the handler runs, so a client that has its reply will find its
                    // request here.
                    Requests.Enqueue(new ReceivedRequest(context.Request.HttpMethod, context.Request.RawUrl ?? "",
                        context.Request.ContentType, body));
                    await Handler(context, body);
                }
                catch (Exception) when (_stop.IsCancellationRequested) { }
                catch (HttpListenerException) { }
                catch (ObjectDisposedException) { }
            });
            lock (_inFlight)
            {
                // Dropping finished tasks keeps the list from growing with every request.
                _inFlight.RemoveAll(t => t.IsCompleted);
                _inFlight.Add(handling);
            }
        }
    }

    public void Dispose()
    {
        // Cancelled first, so the exception filters treat errors from here on as part of the
        // shutdown.
        _stop.Cancel();
        // Stopping the listener while a handler still writes its reply races inside HttpListener (it can throw from
        // the header formatting), so replies under way are let finish first.
        Task[] handling;
        // Waiting on a copy leaves the lock free for the accept loop.
        lock (_inFlight) handling = [.. _inFlight];
        try { Task.WaitAll(handling, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}

/// <summary>
/// Path is the raw URL, query string included, such as "/a?b=1".
/// </summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, string Body);
