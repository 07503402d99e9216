using System.Text.Json.Nodes;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Net;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Publisher;

/// <summary>
/// The publisher's remote configuration service: a GET of "/capi/config" answered by
/// {"errno": 100, "info": {...}}. The timer service and the publisher bridge both read it: it is fetched once
/// a run and each reader gets its own copy; a failed fetch is tried again by the next reader that asks.
/// </summary>
public static class VeskConfig
{
    public const string path = "/capi/config";
    public const int errnoSuccess = 100;

    /// <summary>Where an operator may name the service's host when <see cref="host"/> is not set in code.</summary>
    public const string hostEnvironmentVariable = "PITLARK_CONFIG_HOST";

    /// <summary>The most a configuration reply may hold; it is a few dozen values.</summary>
    public const long maxReplyBytes = 256 << 10;

    private static ref string? _host => ref HostLocal.Ref;
    private static readonly EngineLocal<string?> HostLocal = new();

    // The fetch of this run: its address, the readers waiting for it, and its payload once it came.
    private static ref string? _fetchUrl => ref FetchUrlLocal.Ref;
    private static readonly EngineLocal<string?> FetchUrlLocal = new();
    private static ref int _fetchGeneration => ref FetchGenerationLocal.Ref;
    private static readonly EngineLocal<int> FetchGenerationLocal = new(() => -1);
    private static ref List<Action<JsonNode?>>? _waiting => ref WaitingLocal.Ref;
    private static readonly EngineLocal<List<Action<JsonNode?>>?> WaitingLocal = new();
    private static ref JsonNode? _fetched => ref FetchedLocal.Ref;
    private static readonly EngineLocal<JsonNode?> FetchedLocal = new();

    /// <summary>
    /// The service's base address ("https://config.example.com", or a bare host name, which means https).
    /// Empty when none is configured; requests then fail at once and are logged.
    /// </summary>
    public static string host
    {
        get => _host ??= (Environment.GetEnvironmentVariable(hostEnvironmentVariable) ?? "").Trim();
        set => _host = (value ?? "").Trim();
    }

    /// <summary>"i" on iOS devices, "a" on every other platform.</summary>
    public static string platformType => DeviceInfo.Platform == PlatformKind.IPhone ? "i" : "a";

    /// <summary>
    /// The request address for <paramref name="gameid"/>, or null (with the reason) when no usable host is set.
    /// <paramref name="unset"/> tells an unset host, an optional setting and no fault, from an unusable one.
    /// </summary>
    public static string? requestUrl(string gameid, out string? error) => requestUrl(gameid, out error, out _);

    public static string? requestUrl(string gameid, out string? error, out bool unset)
    {
        error = null;
        unset = false;
        var baseAddress = host;
        if (baseAddress.Length == 0)
        {
            error = $"no configuration host is set ({hostEnvironmentVariable})";
            unset = true;
            return null;
        }
        if (!baseAddress.Contains("://", StringComparison.Ordinal)) baseAddress = "https://" + baseAddress;
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            error = $"the configuration host \"{host}\" is not an http or https address";
            return null;
        }
        return baseAddress.TrimEnd('/') + path + "?gameid=" + Uri.EscapeDataString(gameid ?? "") + "&type=" + platformType;
    }

    /// <summary>
    /// Fetches the configuration. <paramref name="done"/> gets the payload the reply gives, or null when the
    /// request failed or the body was not JSON (already logged, under <paramref name="who"/>). Without a host
    /// it is called at once.
    /// </summary>
    public static void request(string gameid, string who, Action<JsonNode?> done)
    {
        var url = requestUrl(gameid, out var error, out bool unset);
        if (url is null)
        {
            Log.Write(unset ? LogLevel.Debug : LogLevel.Warning, $"{who}: configuration not requested: {error}");
            done(null);
            return;
        }
        if (_fetchUrl == url && _fetchGeneration == Http.Generation)
        {
            if (_fetched is not null)
            {
                done(_fetched.DeepClone());
                return;
            }
            if (_waiting is not null)
            {
                _waiting.Add(done);
                return;
            }
        }
        _fetchUrl = url;
        _fetchGeneration = Http.Generation;
        _fetched = null;
        var waiting = _waiting = [done];
        Http.GetText(url, response =>
        {
            if (_waiting == waiting) _waiting = null;
            JsonNode? payload = null;
            if (!response.IsSuccess) Log.Warn($"{who}: configuration request failed: {response.Error}");
            else if (response.Parsed is not JsonNode node) Log.Warn($"{who}: configuration reply is not JSON");
            else payload = node;
            if (_fetchUrl == url && payload is not null) _fetched = payload;
            foreach (var reader in waiting) reader(payload?.DeepClone());
        }, maxReplyBytes, parse: text => tryReadPayload(text, out var payload) ? payload : null);
    }

    /// <summary>Forgets this run's fetch; the next reader fetches again.</summary>
    public static void forgetFetch()
    {
        _fetchUrl = null;
        _fetched = null;
        _waiting = null;
    }

    /// <summary>
    /// The payload of a reply body: its "info" member when "errno" is the integer 100, else the whole reply.
    /// False when the body is not JSON.
    /// </summary>
    public static bool tryReadPayload(string? body, out JsonNode payload)
    {
        payload = new JsonObject();
        if (!JsonUtil.TryParse(body, out var reply)) return false;
        if (reply is JsonObject obj && obj.TryGetPropertyValue("errno", out var errno)
            && JsonUtil.TryGetInt(errno, out var code) && code == errnoSuccess)
        {
            obj.TryGetPropertyValue("info", out var info);
            // Detached so the payload can stand alone (a node has at most one parent).
            if (info is not null) obj.Remove("info");
            payload = info ?? new JsonObject();
            return true;
        }
        payload = reply ?? new JsonObject();
        return true;
    }

    /// <summary>The member <paramref name="name"/> of <paramref name="payload"/> as text (a number in its digits, a string unchanged), or null.</summary>
    public static string? memberText(JsonNode? payload, string name)
    {
        if (payload is not JsonObject obj || !obj.TryGetPropertyValue(name, out var value) || value is null) return null;
        return JsonUtil.ValueText(value);
    }
}
