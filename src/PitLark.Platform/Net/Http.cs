using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Net;

/// <summary>
/// HTTP for the game. Requests run in the background; their completions wait in a queue and run only
/// when the frame loop calls <see cref="DeliverCompletions"/> on the main thread, so game code never
/// sees another thread. Failures arrive as an <see cref="HttpResponse.Error"/>, never as an exception.
/// <para>Every reply is read in the background, no further than its size limit (a default for each kind of
/// request, or the request's own), counted after decompression, so neither a huge reply nor a small compressed
/// one that inflates without end can take the memory or the frame. A text reply may also be parsed there, so the
/// frame thread gets only the result.</para>
/// </summary>
public static class Http
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The most a text reply (a GET of text, a form's answer) may hold unless the request says otherwise.</summary>
    public const long DefaultTextLimit = 4L << 20;

    /// <summary>The most a byte reply (a picture) may hold unless the request says otherwise.</summary>
    public const long DefaultBytesLimit = 8L << 20;

    /// <summary>How much of a failed reply's body is kept for the error.</summary>
    public const long ErrorBodyLimit = 64L << 10;

    private static readonly Lazy<HttpClient> Client = new(CreateClient);
    private static readonly ConcurrentDictionary<string, Task> Holds = new(StringComparer.Ordinal);
    // Each engine has its own time-out and batch; the client and the holds serve the whole process.
    private static readonly EngineLocal<TimeSpan> TimeoutLocal = new(() => DefaultTimeout);
    private static readonly EngineLocal<Batch> BatchLocal = new(() => new Batch());
    private static ref TimeSpan _timeout => ref TimeoutLocal.Ref;
    private static ref Batch _batch => ref BatchLocal.Ref;

    /// <summary>How long a request may take from start to the last byte of its reply; <see cref="Timeout.InfiniteTimeSpan"/> for no limit.</summary>
    public static TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time-out must be positive or infinite.");
            _timeout = value;
        }
    }

    /// <summary>Requests started and not yet delivered: in flight plus waiting in the queue.</summary>
    public static int PendingCount => Volatile.Read(ref _batch.Pending);

    /// <summary>Counts resets: a request started under another generation will never be delivered.</summary>
    public static int Generation => _batch.Generation;

    /// <summary>Completions waiting for the next <see cref="DeliverCompletions"/>.</summary>
    public static int ReadyCount => _batch.Completions.Count;

    /// <summary>
    /// POSTs <paramref name="form"/> URL-encoded, in the dictionary's order; the reply is read as text. A
    /// <paramref name="bearerToken"/> goes in the Authorization header.
    /// </summary>
    /// <param name="maxBytes">The most the reply may hold; <see cref="DefaultTextLimit"/> when not given.</param>
    /// <param name="parse">Run on the reply's text in the background; its result is <see cref="HttpResponse.Parsed"/>.</param>
    public static void PostForm(string url, IReadOnlyDictionary<string, string> form, Action<HttpResponse>? done, string? bearerToken = null,
        long? maxBytes = null, Func<string, object?>? parse = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        var fields = form.Select(pair => new KeyValuePair<string, string>(pair.Key, pair.Value ?? "")).ToList();
        Start(url, done, wantBytes: false, () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
            if (!string.IsNullOrEmpty(bearerToken))
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearerToken);
            return request;
        }, Limit(maxBytes, DefaultTextLimit), parse: parse);
    }

    /// <summary>GETs <paramref name="url"/>; the reply is read as text in the charset it declares (UTF-8 by default).</summary>
    /// <param name="maxBytes">The most the reply may hold; <see cref="DefaultTextLimit"/> when not given.</param>
    /// <param name="parse">Run on the reply's text in the background; its result is <see cref="HttpResponse.Parsed"/>.</param>
    public static void GetText(string url, Action<HttpResponse>? done, long? maxBytes = null, Func<string, object?>? parse = null) =>
        Start(url, done, wantBytes: false, () => new HttpRequestMessage(HttpMethod.Get, url), Limit(maxBytes, DefaultTextLimit), parse: parse);

    /// <summary>GETs <paramref name="url"/>; the reply is kept as bytes (a picture, for instance), at most <see cref="DefaultBytesLimit"/>.</summary>
    public static void GetBytes(string url, Action<HttpResponse>? done) =>
        Start(url, done, wantBytes: true, () => new HttpRequestMessage(HttpMethod.Get, url), DefaultBytesLimit);

    private static long Limit(long? requested, long fallback)
    {
        if (requested is not { } limit) return fallback;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        return limit;
    }

    /// <summary>
    /// GETs <paramref name="url"/> as bytes within limits of its own: a reply longer than <paramref name="maxBytes"/>
    /// or slower than <paramref name="timeout"/> ends as an error, read no further than the limit.
    /// </summary>
    public static void GetBytes(string url, Action<HttpResponse>? done, long maxBytes, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The time-out must be positive.");
        Start(url, done, wantBytes: true, () => new HttpRequestMessage(HttpMethod.Get, url), maxBytes, timeout);
    }

    /// <summary>
    /// Requests to addresses that start with <paramref name="prefix"/> wait until <paramref name="ready"/> has ended
    /// (within their own time-out) before they are sent: for a server that is still starting. Disposing the answer
    /// lifts the hold. A reset of this layer keeps it; it belongs to whoever set it.
    /// </summary>
    public static IDisposable HoldUntil(string prefix, Task ready)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(ready);
        // Only its end matters: a fault or cancellation of the task releases the requests like a success.
        var ended = ready.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Holds[prefix] = ended;
        return new Hold(prefix, ended);
    }

    private sealed class Hold(string prefix, Task ended) : IDisposable
    {
        public void Dispose() => Holds.TryRemove(new KeyValuePair<string, Task>(prefix, ended));
    }

    private static async Task WaitForHolds(string url, CancellationToken token)
    {
        foreach (var (prefix, ended) in Holds)
            if (!ended.IsCompleted && url.StartsWith(prefix, StringComparison.Ordinal))
                await ended.WaitAsync(token).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs the completions that were ready when it was called, in the order they finished, on the calling
    /// thread. A callback that throws is logged and the others still run. Answers how many ran.
    /// </summary>
    public static int DeliverCompletions()
    {
        var batch = _batch;
        var ready = batch.Completions.Count;
        var delivered = 0;
        while (delivered < ready && batch == _batch && batch.Completions.TryDequeue(out var completion))
        {
            delivered++;
            Interlocked.Decrement(ref batch.Pending);
            if (completion.Done is null) continue;
            try
            {
                completion.Done(completion.Response);
            }
            catch (Exception e)
            {
                Log.Error($"HTTP completion for {completion.Response.Url} threw: {e}");
            }
        }
        return delivered;
    }

    /// <summary>
    /// Cancels every request in flight, drops every completion not yet delivered and restores the default
    /// time-out; for tests and host restarts.
    /// </summary>
    public static void Reset()
    {
        var old = Interlocked.Exchange(ref _batch, new Batch(_batch.Generation + 1));
        // Not disposed: requests of the old batch may still be reading its token.
        old.Lifetime.Cancel();
        _timeout = DefaultTimeout;
    }

    private static void Start(string url, Action<HttpResponse>? done, bool wantBytes, Func<HttpRequestMessage> makeRequest,
        long maxBytes, TimeSpan? ownTimeout = null, Func<string, object?>? parse = null)
    {
        var batch = _batch;
        Interlocked.Increment(ref batch.Pending);
        var timeout = ownTimeout ?? _timeout;
        // The thread pool, not the caller's synchronisation context: neither set-up nor a slow DNS lookup may block the frame.
        _ = Task.Run(() => RunAsync(batch, url, done, wantBytes, makeRequest, timeout, maxBytes, parse));
    }

    private static async Task RunAsync(Batch batch, string url, Action<HttpResponse>? done, bool wantBytes,
        Func<HttpRequestMessage> makeRequest, TimeSpan timeout, long maxBytes, Func<string, object?>? parse)
    {
        var lifetime = batch.Lifetime.Token;
        HttpResponse response;
        try
        {
            response = await SendAsync(url, wantBytes, makeRequest, timeout, lifetime, maxBytes).ConfigureAwait(false);
            if (parse is not null && response.IsSuccess) response = Parse(response, parse);
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            // Anything unforeseen still ends as an error text rather than a lost request.
            response = Failure(url ?? "", 0, e.Message);
        }

        // Runs on the thread pool, where another engine (or none) is current: the batch says whether it was dropped.
        if (batch.Lifetime.IsCancellationRequested) return;
        batch.Completions.Enqueue(new Completion(done, response));
    }

    private static HttpResponse Parse(HttpResponse response, Func<string, object?> parse)
    {
        try
        {
            return response with { Parsed = parse(response.Text) };
        }
        catch (Exception e)
        {
            return Failure(response.Url, response.StatusCode, $"The reply could not be read: {e.Message}", response.Text);
        }
    }

    private static async Task<HttpResponse> SendAsync(string url, bool wantBytes, Func<HttpRequestMessage> makeRequest,
        TimeSpan timeout, CancellationToken lifetime, long maxBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Failure(url ?? "", 0, $"Not an http or https address: \"{url}\"");

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
        if (timeout != System.Threading.Timeout.InfiniteTimeSpan) deadline.CancelAfter(timeout);

        try
        {
            if (!Holds.IsEmpty) await WaitForHolds(url, deadline.Token).ConfigureAwait(false);
            using var request = makeRequest();
            // Headers first: the body is read here, counted as it comes.
            using var reply = await Client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)reply.StatusCode;
            if (!reply.IsSuccessStatusCode)
            {
                var errorBody = await ReadAtMostAsync(reply.Content, ErrorBodyLimit, deadline.Token, truncate: true).ConfigureAwait(false);
                var reason = string.IsNullOrEmpty(reply.ReasonPhrase) ? "" : " " + reply.ReasonPhrase;
                return Failure(url, status, $"HTTP {status.ToString(CultureInfo.InvariantCulture)}{reason}", Decode(reply.Content, errorBody!));
            }

            var body = await ReadAtMostAsync(reply.Content, maxBytes, deadline.Token).ConfigureAwait(false);
            if (body is null)
                return Failure(url, status, $"The reply is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes");
            return wantBytes
                ? new HttpResponse { Url = url, IsSuccess = true, StatusCode = status, Bytes = body }
                : new HttpResponse { Url = url, IsSuccess = true, StatusCode = status, Text = Decode(reply.Content, body) };
        }
        catch (OperationCanceledException) when (!lifetime.IsCancellationRequested)
        {
            return Failure(url, 0, $"The request timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return Failure(url, e.StatusCode is { } code ? (int)code : 0, e.Message);
        }
        catch (IOException e)
        {
            // A compressed body that does not decompress, a connection cut mid-reply.
            return Failure(url, 0, $"The reply could not be read: {e.Message}");
        }
    }

    /// <summary>
    /// The body as it arrives (decompressed), or null as soon as it proves longer than <paramref name="maxBytes"/>;
    /// with <paramref name="truncate"/>, its first <paramref name="maxBytes"/> bytes instead.
    /// </summary>
    private static async Task<byte[]?> ReadAtMostAsync(HttpContent content, long maxBytes, CancellationToken token, bool truncate = false)
    {
        // The declared length is the compressed one when the reply is compressed; only the count below is final.
        if (!truncate && content.Headers.ContentLength is { } declared && declared > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        for (int n; (n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0;)
        {
            if (buffer.Length + n > maxBytes)
            {
                if (!truncate) return null;
                buffer.Write(chunk, 0, (int)(maxBytes - buffer.Length));
                break;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The body as text in the charset the reply declares, UTF-8 when it declares none or an unknown one.</summary>
    private static string Decode(HttpContent content, byte[] body)
    {
        var encoding = System.Text.Encoding.UTF8;
        var charset = content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = System.Text.Encoding.GetEncoding(charset); }
            catch (ArgumentException) { }
        }
        var preamble = encoding.Preamble;
        var skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    private static HttpResponse Failure(string url, int status, string error, string text = "") =>
        new() { Url = url, IsSuccess = false, StatusCode = status, Error = error, Text = text };

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Re-resolve the server's address now and then instead of holding one connection for ever.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler)
        {
            // Each request has its own deadline (see Timeout), so the setting can change at any time.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("PitLark/" + (typeof(Http).Assembly.GetName().Version?.ToString(3) ?? "1.0.0"));
        return client;
    }

    private sealed record Completion(Action<HttpResponse>? Done, HttpResponse Response);

    /// <summary>The requests started since the last reset; a reset swaps in a new batch and drops the old one whole.</summary>
    private sealed class Batch(int generation = 0)
    {
        public readonly int Generation = generation;
        public readonly ConcurrentQueue<Completion> Completions = new();
        public readonly CancellationTokenSource Lifetime = new();
        public int Pending;
    }
}
