/*
 * Walks through the operators' console in a real Chromium, against a started server and on either
 * store. SystemChromium decides whether the browser is there and launches it; the one long test
 * then signs in, bans and resets a player, reads the week and the audit log, and signs out. Its
 * steps build on each other, since the ban, the new password and the session cookie of earlier
 * steps are used by later ones. What the pages show is checked against the store or the game's own
 * endpoints where it matters.
 */
using System.Net;
using Microsoft.Playwright;
using PitLark.Protocol;
using static PitLark.Server.Tests.TestServer;

namespace PitLark.Server.Tests;

/// <summary>Debian's Chromium, headless, for the pages of the console. Without it the tests are skipped, except in CI.</summary>
public static class SystemChromium
{
    /// <summary>
    /// Inside this class Path means this constant and hides System.IO.Path.
    /// </summary>
    public const string Path = "/usr/bin/chromium";

    /// <summary>
    /// Skip.If works by throwing, so callers need a Skippable attribute to be reported as skipped.
    /// In CI a missing browser is an error instead, or the console could go untested without anyone
    /// noticing.
    /// </summary>
    public static void RequireOrSkip()
    {
        if (File.Exists(Path)) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException($"CI runs need Chromium at {Path} (Debian's chromium package)");
        Skip.If(true, $"no Chromium at {Path}");
    }

    /// <summary>
    /// The caller owns both results and must dispose the browser before the Playwright driver that
    /// runs it.
    /// </summary>
    public static async Task<(IPlaywright Playwright, IBrowser Browser)> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Path,
            Headless = true,
            // Chromium's sandbox cannot run as root; anyone else keeps it.
            ChromiumSandbox = Environment.UserName != "root",
        });
        return (playwright, browser);
    }
}

/// <summary>An operator's visit to the console in a real browser, at a phone's width.</summary>
public class ConsoleInBrowserTests
{
    private const string OperatorPassword = "a long operator password";

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task An_operator_signs_in_finds_bans_and_resets_a_player_reads_the_week_and_a_forged_form_is_refused(StoreKind kind)
    {
        // Comes first, so that a skipped run starts no server or database.
        SystemChromium.RequireOrSkip();
        await using var s = await TestServer.StartAsync(kind);
        await s.AddGhostAsync(0);
        var bob = await s.RegisterAsync("Bobby");
        var cat = await s.RegisterAsync("Catrin");
        // Catrin's win puts a player in this week's table, which is read further down.
        var opponent = OpponentInfo.FromJson((await s.MatchAsync(cat))["data"])!;
        Assert.Equal(1, Code(await s.ReportAsync(cat, Trace(800), 1, opponent.record_id)));
        await ConsoleClient.AddOperatorAsync(s, "mod", OperatorPassword);

        var (playwright, browser) = await SystemChromium.LaunchAsync();
        // Disposal runs in reverse order of declaration: context, browser, driver and last the
        // server they talk to.
        using var _ = playwright;
        await using var __ = browser;
        await using var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = s.Server.BaseAddress.ToString(),
            ViewportSize = new ViewportSize { Width = 360, Height = 740 },
        });
        var page = await context.NewPageAsync();
        // Content wider than the window makes scrollWidth exceed clientWidth: 380 against 360
        // would be reported as 20 px too wide.
        async Task assertFitsThePhone()
        {
            var overflow = await page.EvaluateAsync<int>("document.documentElement.scrollWidth - document.documentElement.clientWidth");
            Assert.True(overflow <= 0, $"{page.Url} is {overflow} px wider than the phone");
        }

        // Not signed in: the console sends the browser to its sign-in page. A wrong password is refused.
        await page.GotoAsync("admin/players");
        Assert.EndsWith("/admin/login", page.Url);
        await page.FillAsync("#name", "mod");
        await page.FillAsync("#password", "not the password");
        await page.ClickAsync("#sign-in");
        Assert.Contains("Wrong name or password.", await page.ContentAsync());
        await page.FillAsync("#name", "mod");
        await page.FillAsync("#password", OperatorPassword);
        await page.ClickAsync("#sign-in");
        Assert.Contains("The database answers.", await page.InnerTextAsync("#health"));
        await assertFitsThePhone();
        // Kept until the end, where its value is sent again after signing out.
        var cookie = (await context.CookiesAsync()).Single(c => c.Name == "pitlark_admin");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);

        // Find the player by the start of his name, open him, ban him.
        await page.ClickAsync("text=Players");
        await page.FillAsync("#q", "bob");
        await page.ClickAsync("#find");
        await assertFitsThePhone();
        await page.ClickAsync("#players a:has-text('Bobby')");
        Assert.Equal("Bobby", await page.InnerTextAsync("#player-name"));
        await assertFitsThePhone();
        await page.FillAsync("#ban-reason", "bot play");
        await page.ClickAsync("#ban");
        Assert.StartsWith("banned since", await page.InnerTextAsync("#state"));
        // The store's kind is in the name, so the two runs do not overwrite each other's picture.
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Path.GetTempPath(), $"pitlark-console-player-{kind}.png"), FullPage = true });
        // The token Bobby got before the ban is used, which shows that a ban ends sessions already
        // open.
        var refused = await s.PostAsync(WirePaths.GetUserData + bob.Id, Form(("user_id", bob.Id)), bob.Token);
        Assert.Equal(ReplyKeys.ReasonSignedOut, (string?)refused["reason"]);

        // A form whose token was tampered with changes nothing.
        await page.EvaluateAsync("document.querySelectorAll('input[name=csrf]').forEach(i => i.value = 'forged')");
        await page.ClickAsync("#unban");
        Assert.Contains("Nothing was changed", await page.ContentAsync());
        // Asks the store as well, since the page's words alone would not prove that the ban still
        // stands.
        Assert.NotNull((await s.Store.PlayerAsync(bob.Id))!.BannedAt);

        // Reset his password: shown once, and it signs him in.
        await page.GotoAsync($"admin/players/{bob.Id}");
        await page.ClickAsync("#reset");
        // Must be read before leaving this page, as it is needed for the sign-in and for the
        // search of the audit log.
        var password = await page.InnerTextAsync("#new-password");
        await page.ClickAsync("#unban-link, a:has-text('Back to the player')");
        // The ban is lifted before the new password is tried, so the sign-in below is that of a
        // player in good standing.
        await page.ClickAsync("#unban");
        Assert.Equal("in good standing", await page.InnerTextAsync("#state"));
        Assert.Equal(1, Code(await s.PostAsync(WirePaths.Login + "1", Form(("username", "Bobby"), ("user_pass", password)))));

        // This week's table, with what each rank would pay.
        await page.ClickAsync("text=Weeks");
        var row = await page.InnerTextAsync("#week-current tr:nth-child(2)");
        Assert.Contains("Catrin", row);
        Assert.Contains("100", row);
        // The store is new and holds no plays from the week before, so that table must show its
        // empty state.
        Assert.NotNull(await page.QuerySelectorAsync("#week-previous-empty"));
        await assertFitsThePhone();

        // The audit log holds every action, never the password.
        await page.ClickAsync("text=Audit log");
        var audit = await page.InnerTextAsync("#audit");
        foreach (var action in new[] { "sign-in refused", "signed in", "banned", "password reset", "unbanned" })
            Assert.Contains(action, audit);
        Assert.DoesNotContain(password, audit);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Path.GetTempPath(), $"pitlark-console-{kind}.png"), FullPage = true });

        // A player's session is no key to the console, and signing out ends the operator's.
        await using var player = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = s.Server.BaseAddress.ToString(),
            ExtraHTTPHeaders = new Dictionary<string, string> { ["Authorization"] = "Bearer " + cat.Token },
        });
        var playerPage = await player.NewPageAsync();
        await playerPage.GotoAsync("admin");
        Assert.EndsWith("/admin/login", playerPage.Url);
        await page.ClickAsync("#sign-out");
        Assert.EndsWith("/admin/login", page.Url);
        // Replays the old cookie from outside the browser: signing out must end the session on the
        // server, not merely remove the cookie. Redirects stay unfollowed, or the sign-in page's
        // own success would hide the refusal.
        using var old = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = s.Server.BaseAddress };
        old.DefaultRequestHeaders.Add("Cookie", "pitlark_admin=" + cookie.Value);
        Assert.Equal(HttpStatusCode.Redirect, (await old.GetAsync("admin")).StatusCode);
    }
}
