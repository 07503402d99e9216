/*
 * Drives the operators' console over plain HTTP, without a browser. SignInAsync takes the token
 * from the sign-in page, posts the form and, when that succeeds, keeps the token of the console's
 * first page, which PostAsync then adds to its forms. So add an operator and sign in before
 * posting; the cookie container carries the session between calls.
 */
using System.Net;
using System.Text.RegularExpressions;
using PitLark.Server.Accounts;

namespace PitLark.Server.Tests;

/// <summary>The operators' console spoken to as a browser would: a cookie jar, forms with their CSRF token.</summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient _http;
    public CookieContainer Cookies { get; } = new();
    public string Csrf { get; private set; } = "";

    public ConsoleClient(Uri baseAddress)
    {
        // Redirects are not followed, so tests see them as they are and SignInAsync can tell
        // success by one.
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = baseAddress };
    }

    /// <summary>Makes an operator straight in the store.</summary>
    public static async Task AddOperatorAsync(TestServer s, string name, string password)
    {
        var hash = await s.Service<Passwords>().HashAsync(password, CancellationToken.None);
        Assert.True(await s.Store.AddOperatorAsync(name, hash!, 0));
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    /// <summary>
    /// Gives an empty string when the page has no such field, because a failed match has empty
    /// groups.
    /// </summary>
    public static string CsrfOf(string html) => WebUtility.HtmlDecode(CsrfField().Match(html).Groups[1].Value);

    public async Task<HttpResponseMessage> SignInAsync(string name, string password)
    {
        var page = await (await _http.GetAsync("admin/login")).Content.ReadAsStringAsync();
        var reply = await _http.PostAsync("admin/login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["csrf"] = CsrfOf(page), ["name"] = name, ["password"] = password,
        }));
        // A refused sign-in leaves Csrf as it was.
        if (reply.StatusCode == HttpStatusCode.Redirect)
            Csrf = CsrfOf(await (await _http.GetAsync("admin")).Content.ReadAsStringAsync());
        return reply;
    }

    public Task<HttpResponseMessage> GetAsync(string path) => _http.GetAsync(path);

    public Task<HttpResponseMessage> PostAsync(string path, params (string Key, string Value)[] fields) =>
        _http.PostAsync(path, new FormUrlEncodedContent(fields.Append(("csrf", Csrf)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    public void Dispose() => _http.Dispose();
}
