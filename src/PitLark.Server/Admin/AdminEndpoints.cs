/*
 * Serves the HTML console under /admin, where operators look up players, change their accounts and
 * read the weekly, flagged and audit tables. Two route groups share the prefix: the sign-in routes
 * stand open, while the rest pass a filter that finds the operator by his session cookie, checks
 * the CSRF token on a POST and leaves the OperatorContext in HttpContext.Items. Handlers then work
 * through IGameStore and build their pages with the helpers of Html. Ban, unban and delete also
 * make TopRows and Matchmaker forget what they hold. UseAdminHeaders is separate middleware and
 * has to run ahead of the endpoints for its headers to reach these pages.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using PitLark.Server.Accounts;
using PitLark.Server.Battles;
using PitLark.Server.Http;
using PitLark.Server.Storage;
using PitLark.Server.Weekly;
using static PitLark.Server.Admin.Html;

namespace PitLark.Server.Admin;

/// <summary>The operators' console under /admin: find, ban, reset, revoke and delete players; weeks; flagged plays; figures; audit log.</summary>
public static class AdminEndpoints
{
    /// <summary>
    /// The rate limiter must have a policy registered under this same name, or a POST to
    /// /admin/login fails with an exception.
    /// </summary>
    public const string SignInPolicy = "operator-sign-in";
    /// <summary>
    /// Key in HttpContext.Items under which the filter leaves the operator for Op to pick up.
    /// </summary>
    private const string OperatorKey = "pitlark.operator";
    /// <summary>
    /// Row limit given to WeekTableAsync for each week, so the page with its two tables asks for up
    /// to 200 rows.
    /// </summary>
    public const int WeekRows = 100;

    /// <summary>The outcomes a redirect may name; anything else shows nothing.</summary>
    private static readonly Dictionary<string, string> Done = new(StringComparer.Ordinal)
    {
        ["banned"] = "The player is banned: his requests are refused, his plays are no longer handed out and he has left the open weeks' rankings.",
        ["unbanned"] = "The ban is lifted.",
        ["revoked"] = "Every session of the player has ended; he signs in again.",
        ["deleted"] = "The account and its plays are deleted.",
    };

    public static void MapAdminEndpoints(this IEndpointRouteBuilder app)
    {
        // These routes do without the session filter because nobody has a session before Login
        // succeeds. Login makes its own CSRF check against the login cookie.
        var open = app.MapGroup("/admin").ExcludeFromDescription();
        open.MapGet("/login", LoginPage);
        // The limit sits on the POST, the request that tries a password; showing the form does not
        // count against it.
        open.MapPost("/login", Login).RequireRateLimiting(SignInPolicy);

        // Runs before the handlers of this group, so they may call Op without a null check. A
        // route added to the group gets the same guard.
        var admin = app.MapGroup("/admin").ExcludeFromDescription().AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            // This also maintains the session: one that is idle too long or too old is deleted,
            // and one last used 60 seconds ago or more gets a new time of last use.
            var op = await http.RequestServices.GetRequiredService<OperatorAuth>().CurrentAsync(http, http.RequestAborted);
            if (op == null) return Results.Redirect("/admin/login");
            // Only a POST is checked for the token, so a route that changes data must be mapped as
            // a POST.
            if (HttpMethods.IsPost(http.Request.Method))
            {
                // The request keeps its parsed form, so Ban and Delete can read it again and get
                // the same fields.
                var form = await http.Request.ReadFormAsync(http.RequestAborted);
                // A missing or empty field fails just as a different token does. Returning here
                // without calling next keeps the handler from running.
                if (!OperatorAuth.CsrfMatches(form, op.CsrfToken))
                    return Result(Page("Refused", op, "<p class=\"error\">This form is out of date or was not sent from this console. Nothing was changed. Open the page again and repeat.</p>"),
                        StatusCodes.Status403Forbidden);
            }
            // Must be set before next is called, since the handlers reach the operator through
            // this entry.
            http.Items[OperatorKey] = op;
            return await next(context);
        });
        admin.MapGet("", Summary);
        admin.MapPost("/logout", Logout);
        admin.MapGet("/players", Players);
        admin.MapGet("/players/{id}", Player);
        admin.MapPost("/players/{id}/ban", Ban);
        admin.MapPost("/players/{id}/unban", Unban);
        admin.MapPost("/players/{id}/reset", ResetPassword);
        admin.MapPost("/players/{id}/revoke", Revoke);
        admin.MapPost("/players/{id}/delete", Delete);
        admin.MapGet("/weeks", Weeks);
        admin.MapGet("/flagged", Flagged);
        admin.MapGet("/audit", Audit);
    }

    /// <summary>No page of the console is cached, framed, or given scripts.</summary>
    public static IApplicationBuilder UseAdminHeaders(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        // Compares whole path segments and ignores case: /admin and /Admin/players match,
        // /administrator does not.
        if (http.Request.Path.StartsWithSegments("/admin"))
        {
            // The headers are set before next runs, because they can no longer be changed once the
            // response has started.
            var h = http.Response.Headers;
            h.CacheControl = "no-store";
            h.XContentTypeOptions = "nosniff";
            h.XFrameOptions = "DENY";
            // Console paths contain account ids; this keeps them out of the Referer header sent to
            // other sites.
            h["Referrer-Policy"] = "same-origin";
            // Inline styles are let through for the style block that Html.Page writes, and forms
            // may post to the same origin only. Scripts, images and linked style sheets are
            // blocked, so a page that needs one needs a change here too.
            h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        }
        await next(http);
    });

    /// <summary>
    /// Valid only behind the filter of the admin group. On an open route the entry is missing, the
    /// cast gives null without complaint, and the caller fails at its first use of the operator.
    /// </summary>
    private static OperatorContext Op(HttpContext http) => (OperatorContext)http.Items[OperatorKey]!;
    /// <summary>
    /// Whole Unix seconds, the unit that Html.Time turns back into text.
    /// </summary>
    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeSeconds();

    // ---- Signing in and out ----

    private static IResult LoginPage(HttpContext http, string? error = null)
    {
        // The sign-in form has no session yet: its CSRF token is a cookie of its own that the form repeats.
        var token = Sessions.Base64Url(RandomNumberGenerator.GetBytes(24));
        // Each showing of the form replaces the cookie. With two sign-in tabs open, only the one
        // loaded last holds the token that matches.
        http.Response.Cookies.Append(OperatorAuth.LoginCookieName, token, OperatorAuth.Cookie(http));
        var body = (error != null ? $"<p class=\"error\">{E(error)}</p>" : "") +
            "<div class=\"card\">" + Form("/admin/login", token,
                "<p><label>Name<br><input type=\"text\" name=\"name\" id=\"name\" autocomplete=\"username\" required maxlength=\"40\"></label></p>" +
                "<p><label>Password<br><input type=\"password\" name=\"password\" id=\"password\" autocomplete=\"current-password\" required></label></p>" +
                "<p><button type=\"submit\" id=\"sign-in\">Sign in</button></p>") +
            "</div><p>Operators' accounts are made on the server's machine: <code>pitlark-server admin add NAME</code>.</p>";
        // A stale form and a wrong password both get the form again with status 401 and a fresh
        // token, so the operator can retry from that page.
        return Result(Page("Operators' console", null, body), error != null ? StatusCodes.Status401Unauthorized : StatusCodes.Status200OK);
    }

    /// <summary>
    /// Checks the form against the login cookie, then the password, and creates the session only
    /// after both. Each refusal goes back through LoginPage.
    /// </summary>
    private static async Task<IResult> Login(HttpContext http, OperatorAuth auth, IGameStore store, TimeProvider clock, ServerMetrics metrics)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var ct = http.RequestAborted;
        // Stops before a password is tried, which is why this refusal is neither counted in the
        // metrics nor written to the audit log.
        if (!http.Request.Cookies.TryGetValue(OperatorAuth.LoginCookieName, out var expected) || !OperatorAuth.CsrfMatches(form, expected))
            return LoginPage(http, "The sign-in form was out of date. Please try again.");
        var name = form["name"].ToString().Trim();
        // Not trimmed as the name is: spaces at either end belong to the password.
        var password = form["password"].ToString();
        // An ill-formed name, an unknown name and a wrong password all come back as false, and the
        // message below does not tell the operator which it was.
        if (!await auth.CheckPasswordAsync(name, password, ct))
        {
            metrics.SignInFailed("operator");
            // Text that fails IsName is logged as "(unknown)", so whatever was sent in the field
            // stays out of the log. A well-formed name is logged even when no such operator
            // exists.
            await store.AuditAsync(Now(clock), OperatorCommand.IsName(name) ? name : "(unknown)", "sign-in refused", "",
                "from " + http.Connection.RemoteIpAddress, ct);
            return LoginPage(http, "Wrong name or password.");
        }
        await auth.SignInAsync(http, name, ct);
        // Deleted with the options it was set with: a browser drops a cookie only when the path
        // matches too, here /admin.
        http.Response.Cookies.Delete(OperatorAuth.LoginCookieName, OperatorAuth.Cookie(http));
        await store.AuditAsync(Now(clock), name, "signed in", "", "from " + http.Connection.RemoteIpAddress, ct);
        return Results.Redirect("/admin");
    }

    private static async Task<IResult> Logout(HttpContext http, OperatorAuth auth, IGameStore store, TimeProvider clock)
    {
        // The context is a copy in memory, so the name is still there for the audit line after
        // SignOutAsync has deleted the session.
        var op = Op(http);
        await auth.SignOutAsync(http, op, http.RequestAborted);
        await store.AuditAsync(Now(clock), op.Name, "signed out", "", "", http.RequestAborted);
        return Results.Redirect("/admin/login");
    }

    // ---- Summary ----

    private static async Task<IResult> Summary(HttpContext http, IGameStore store, TimeProvider clock)
    {
        var ct = http.RequestAborted;
        // When the ping fails FiguresAsync is not called, and the page shows the process figures
        // alone.
        bool healthy = await store.PingAsync(ct);
        var body = new StringBuilder();
        body.Append(healthy ? "<p class=\"notice\" id=\"health\">The database answers.</p>" : "<p class=\"error\" id=\"health\">The database does not answer.</p>");
        if (healthy)
        {
            var f = await store.FiguresAsync(ct);
            long contest = ContestCalendar.ContestAt(clock.GetUtcNow());
            body.Append("<div class=\"card\"><dl>")
                .Append($"<dt>Accounts</dt><dd id=\"accounts\">{N(f.Accounts)}</dd><dt>Banned</dt><dd>{N(f.Banned)}</dd>")
                .Append($"<dt>Live sessions</dt><dd>{N(f.Sessions)}</dd><dt>Stored plays</dt><dd>{N(f.Plays)}</dd>")
                .Append($"<dt>Score logs</dt><dd>{N(f.ScoreLogs)}</dd><dt>This week</dt><dd>contest {contest}, ends {E(Time(ContestCalendar.EndOf(contest).ToUnixTimeSeconds()))}</dd>")
                .Append($"<dt>Last settled week</dt><dd>{(f.LastSettledContest is { } l ? "contest " + l : "none yet")}</dd>")
                .Append($"<dt>Schema version</dt><dd>{f.SchemaVersion}</dd></dl></div>");
        }
        using var process = Process.GetCurrentProcess();
        // StartTime is local time. Once converted, the DateTimeOffset below takes an offset of
        // zero; a start at 08:00 on a machine two hours ahead shows as 06:00 UTC.
        var started = process.StartTime.ToUniversalTime();
        // Memory is in bytes and the division drops the fraction: 209,000,000 / 1,048,576 is 199.3
        // and shows as 199 MB.
        body.Append("<div class=\"card\"><dl>")
            .Append($"<dt>Version</dt><dd>{E(typeof(AdminEndpoints).Assembly.GetName().Version?.ToString())}</dd>")
            .Append($"<dt>Running since</dt><dd>{E(Time(new DateTimeOffset(started).ToUnixTimeSeconds()))}</dd>")
            .Append($"<dt>Memory</dt><dd>{N(process.WorkingSet64 / (1024 * 1024))} MB</dd>")
            .Append($"<dt>Threads</dt><dd>{process.Threads.Count}</dd></dl>")
            .Append("<p>Figures over time: <code>/metrics</code> (Prometheus).</p></div>");
        return Result(Page("Summary", Op(http), body.ToString()));
    }

    // ---- Players ----

    private static async Task<IResult> Players(HttpContext http, IGameStore store, string? q)
    {
        // A missing or blank q becomes empty, and the page then shows the search form without
        // asking the store.
        q = (q ?? "").Trim();
        // A GET form changes nothing, so it carries no CSRF token, and a search can be reloaded or
        // bookmarked by its address.
        var body = new StringBuilder("<form method=\"get\" action=\"/admin/players\" class=\"card\"><label>Name or account id<br>")
            .Append($"<input type=\"search\" name=\"q\" id=\"q\" value=\"{E(q)}\" maxlength=\"120\"></label> <button type=\"submit\" id=\"find\">Find</button></form>");
        if (q.Length > 0)
        {
            // The form's maxlength does not bind an address typed by hand, so the text is cut here
            // again. Min keeps the range within the string: 5 characters give q[..5].
            var found = await store.FindPlayersAsync(q[..Math.Min(q.Length, 120)], 50, http.RequestAborted);
            if (found.Count == 0) body.Append("<p id=\"no-players\">No player has that name or id.</p>");
            else
            {
                body.Append("<div class=\"scroll\"><table id=\"players\"><tr><th>Name</th><th>Account id</th><th>Made</th><th>State</th></tr>");
                // The id is escaped in two ways: percent-encoded in the link, where "a?b" must
                // become "a%3Fb" to stay part of the path, and HTML-encoded where it is shown.
                foreach (var p in found)
                    body.Append($"<tr><td><a href=\"/admin/players/{Uri.EscapeDataString(p.Id)}\">{E(p.Username)}</a></td><td>{E(p.Id)}</td>")
                        .Append($"<td>{E(Time(p.CreatedAt))}</td><td>{(p.BannedAt != null ? "banned" : "")}</td></tr>");
                body.Append("</table></div>");
            }
        }
        return Result(Page("Players", Op(http), body.ToString()));
    }

    private static async Task<IResult> Player(HttpContext http, IGameStore store, string id, string? done)
    {
        var op = Op(http);
        var p = await store.PlayerAsync(id, http.RequestAborted);
        if (p == null) return Result(Page("No such player", op, "<p>There is no account with this id (it may have been deleted).</p>"), StatusCodes.Status404NotFound);
        // The account forms below add their action to this path, so the id is percent-encoded once
        // for them all.
        var at = "/admin/players/" + Uri.EscapeDataString(p.Id);
        var body = new StringBuilder();
        // The query value serves only as a key, so text put in the address is not printed. The
        // notice speaks of the request before; the state below it is read afresh.
        if (done != null && Done.TryGetValue(done, out var said)) body.Append($"<p class=\"notice\" id=\"done\">{E(said)}</p>");
        // An account type other than "0", "1" or "2" is shown as stored. The ban reason follows a
        // colon only when there is one, so an empty reason leaves just the time.
        body.Append("<div class=\"card\"><dl>")
            .Append($"<dt>Name</dt><dd id=\"player-name\">{E(p.Username)}</dd><dt>Account id</dt><dd>{E(p.Id)}</dd>")
            .Append($"<dt>Kind</dt><dd>{E(p.AccountType switch { "0" => "registered with a password", "1" => "outside identity", "2" => "linked", _ => p.AccountType })}</dd>")
            .Append($"<dt>Made</dt><dd>{E(Time(p.CreatedAt))}</dd><dt>Lifetime cups</dt><dd>{N(p.LifetimeCups)}</dd>")
            .Append($"<dt>Stored plays</dt><dd>{N(p.Plays)}</dd><dt>Live sessions</dt><dd id=\"sessions\">{N(p.Sessions)}</dd>")
            .Append($"<dt>State</dt><dd id=\"state\">{(p.BannedAt is { } b ? "banned since " + E(Time(b)) + (p.BanReason.Length > 0 ? ": " + E(p.BanReason) : "") : "in good standing")}</dd>")
            .Append("</dl></div>");
        // BannedAt decides which of the two forms is offered. A page left open may still post the
        // other one, and Ban and Unban then go by what SetBannedAsync returns.
        if (p.BannedAt == null)
            body.Append("<div class=\"card\">").Append(Form(at + "/ban", op.CsrfToken,
                "<p><label>Reason (kept in the audit log)<br><input type=\"text\" name=\"reason\" id=\"ban-reason\" maxlength=\"200\"></label></p>" +
                "<button type=\"submit\" class=\"danger\" id=\"ban\">Ban</button>")).Append("</div>");
        else
            body.Append("<div class=\"card\">").Append(Form(at + "/unban", op.CsrfToken, "<button type=\"submit\" id=\"unban\">Lift the ban</button>")).Append("</div>");
        // These three are offered whether or not the player is banned. The checkbox is not marked
        // as required, so it is Delete that insists on it.
        body.Append("<div class=\"card\">")
            .Append(Form(at + "/reset", op.CsrfToken, "<p>A new password is made and shown once; every session of the player ends.</p><button type=\"submit\" id=\"reset\">Reset the password</button>"))
            .Append("</div><div class=\"card\">")
            .Append(Form(at + "/revoke", op.CsrfToken, "<button type=\"submit\" id=\"revoke\">End every session</button>"))
            .Append("</div><div class=\"card\">")
            .Append(Form(at + "/delete", op.CsrfToken,
                "<p><label><input type=\"checkbox\" name=\"confirm\" value=\"yes\" id=\"delete-confirm\"> Delete this account with its plays, cups and rewards. This cannot be undone.</label></p>" +
                "<button type=\"submit\" class=\"danger\" id=\"delete\">Delete the account</button>"))
            .Append("</div>");
        return Result(Page(p.Username, op, body.ToString()));
    }

    /// <summary>
    /// Answers a POST with a redirect to a GET, so reloading the page does not repeat the action.
    /// The outcome goes into the address unescaped and must be a plain key of Done.
    /// </summary>
    private static IResult Back(string id, string done) => Results.Redirect($"/admin/players/{Uri.EscapeDataString(id)}?done={done}");

    /// <summary>
    /// Usable only behind the filter, as Page needs the operator for its header.
    /// </summary>
    private static IResult NoPlayer(HttpContext http) =>
        Result(Page("No such player", Op(http), "<p>There is no account with this id (it may have been deleted).</p>"), StatusCodes.Status404NotFound);

    private static async Task<IResult> Ban(HttpContext http, IGameStore store, TimeProvider clock, TopRows top, Matchmaker matchmaker, string id)
    {
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var reason = form["reason"].ToString().Trim();
        // The 200 of the form binds only the browser; a longer reason is cut, not refused.
        if (reason.Length > 200) reason = reason[..200];
        // Asked separately so that an unknown id gets a 404; a false from SetBannedAsync below is
        // not treated as a missing account.
        if (await store.PlayerAsync(id, http.RequestAborted) == null) return NoPlayer(http);
        // The audit line is written only on true. On false the operator still gets the usual
        // notice.
        if (await store.SetBannedAsync(id, Now(clock), reason, http.RequestAborted))
            await store.AuditAsync(Now(clock), Op(http).Name, "banned", id, reason, http.RequestAborted);
        // Both must forget after the store has been written. Cleared earlier, they could be filled
        // again by a request in between that still saw the player as not banned.
        top.Forget();
        matchmaker.ForgetCandidates();
        return Back(id, "banned");
    }

    private static async Task<IResult> Unban(HttpContext http, IGameStore store, TimeProvider clock, TopRows top, Matchmaker matchmaker, string id)
    {
        if (await store.PlayerAsync(id, http.RequestAborted) == null) return NoPlayer(http);
        // The null time is what lifts the ban; the clock is needed only for the audit line.
        if (await store.SetBannedAsync(id, null, "", http.RequestAborted))
            await store.AuditAsync(Now(clock), Op(http).Name, "unbanned", id, "", http.RequestAborted);
        // Cleared as in Ban, here so that the player can count again in the rankings and as a
        // candidate.
        top.Forget();
        matchmaker.ForgetCandidates();
        return Back(id, "unbanned");
    }

    /// <summary>
    /// Makes a password of 14 characters drawn from 31, about 69 bits, hashes it, stores the hash
    /// and shows the password in the answer.
    /// </summary>
    private static async Task<IResult> ResetPassword(HttpContext http, IGameStore store, TimeProvider clock, Passwords passwords, string id)
    {
        var op = Op(http);
        var p = await store.PlayerAsync(id, http.RequestAborted);
        if (p == null) return NoPlayer(http);
        // Letters and digits without look-alikes, so it can be read out to the player.
        var password = RandomNumberGenerator.GetString("abcdefghjkmnpqrstuvwxyz23456789", 14);
        // Hashing comes before any write, so a null hash leaves the old password and the sessions
        // as they were.
        var hash = await passwords.HashAsync(password, http.RequestAborted);
        if (hash == null) return Result(Page("Busy", op, "<p class=\"error\">The server is busy hashing passwords. Nothing was changed; please try again.</p>"), 503);
        // The audit line and the page both say that the sessions have ended. No other call here
        // ends them, so both statements rest on this one.
        await store.ResetPasswordAsync(id, hash, http.RequestAborted);
        await store.AuditAsync(Now(clock), op.Name, "password reset", id, "sessions ended", http.RequestAborted);
        // Written straight into the answer to the POST, since a redirect would have to carry the
        // password in its address. Reloading this page posts again and makes yet another password.
        var body = $"<p class=\"notice\">The password of <strong>{E(p.Username)}</strong> is now:</p><p class=\"secret\" id=\"new-password\">{E(password)}</p>" +
            "<p>It is shown this once and kept nowhere in the clear. Give it to the player; every session of his has ended.</p>" +
            $"<p><a href=\"/admin/players/{Uri.EscapeDataString(id)}\">Back to the player</a></p>";
        return Result(Page("Password reset", op, body));
    }

    private static async Task<IResult> Revoke(HttpContext http, IGameStore store, TimeProvider clock, string id)
    {
        if (await store.PlayerAsync(id, http.RequestAborted) == null) return NoPlayer(http);
        // The count goes into the audit line. Zero is logged as well, unlike in Ban, which logs
        // only when the store returns true.
        int ended = await store.DeleteSessionsOfAsync(id, http.RequestAborted);
        await store.AuditAsync(Now(clock), Op(http).Name, "sessions ended", id, ended + " sessions", http.RequestAborted);
        return Back(id, "revoked");
    }

    private static async Task<IResult> Delete(HttpContext http, IGameStore store, TimeProvider clock, TopRows top, Matchmaker matchmaker, string id)
    {
        var op = Op(http);
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        // Loaded before the deletion because the audit line needs the name after the account is
        // gone.
        var p = await store.PlayerAsync(id, http.RequestAborted);
        if (p == null) return NoPlayer(http);
        // A browser sends a checkbox only when it is ticked, so an unticked one arrives as an
        // empty value and ends here.
        if (form["confirm"] != "yes")
            return Result(Page("Not deleted", op, $"<p class=\"error\">Tick the box to confirm the deletion. Nothing was changed.</p><p><a href=\"/admin/players/{Uri.EscapeDataString(id)}\">Back</a></p>"),
                StatusCodes.Status400BadRequest);
        await store.DeleteAccountAsync(id, http.RequestAborted);
        // Follows the deletion for the same reason as in Ban.
        top.Forget();
        matchmaker.ForgetCandidates();
        await store.AuditAsync(Now(clock), op.Name, "account deleted", id, p.Username, http.RequestAborted);
        // Rendered here and not through Back, whose target would answer 404 for the deleted id.
        return Result(Page("Deleted", op, $"<p class=\"notice\" id=\"done\">{E(Done["deleted"])}</p><p><a href=\"/admin/players\">Players</a></p>"));
    }

    // ---- Weeks, flagged plays, audit log ----

    private static async Task<IResult> Weeks(HttpContext http, IGameStore store, TimeProvider clock, WeeklySettlement settlement)
    {
        long current = ContestCalendar.ContestAt(clock.GetUtcNow());
        var body = new StringBuilder();
        // Contests are numbered in sequence: when the current one is 120, the page shows 120 and
        // then 119.
        foreach (var (contest, label, id) in new[] { (current, "This week", "week-current"), (current - 1, "Last week", "week-previous") })
        {
            bool settled = await store.IsSettledAsync(contest, http.RequestAborted);
            // The rewards come from WeeklySettlement, so the page and the settlement work from the
            // same ones.
            var lines = await store.WeekTableAsync(contest, settlement.Rewards, WeekRows, http.RequestAborted);
            body.Append($"<h2>{label}: contest {contest}, {E(Time(ContestCalendar.StartOf(contest).ToUnixTimeSeconds()))} to {E(Time(ContestCalendar.EndOf(contest).ToUnixTimeSeconds()))}</h2>")
                .Append($"<p>{(settled ? "Settled: the rubies below were paid." : "Not settled yet: the rubies are what the ranks would pay now.")}</p>");
            if (lines.Count == 0)
            {
                // An empty week keeps its heading and its settled line, and the loop goes on to
                // the other week.
                body.Append($"<p id=\"{id}-empty\">No player has cups in this week.</p>");
                continue;
            }
            // The last column depends on settled here and again in the rows; change both together
            // or the cells no longer line up with their headings.
            body.Append($"<div class=\"scroll\"><table id=\"{id}\"><tr><th class=\"num\">Rank</th><th>Player</th><th class=\"num\">Cups</th><th class=\"num\">Rubies</th>{(settled ? "<th>Handed out</th>" : "")}</tr>");
            foreach (var l in lines)
                body.Append($"<tr><td class=\"num\">{l.Rank}</td><td><a href=\"/admin/players/{Uri.EscapeDataString(l.UserId)}\">{E(l.Username)}</a></td>")
                    .Append($"<td class=\"num\">{N(l.Cups)}</td><td class=\"num\">{N(l.Rubies)}</td>{(settled ? $"<td>{(l.Claimed ? "yes" : "not yet")}</td>" : "")}</tr>");
            body.Append("</table></div>");
        }
        return Result(Page("Weekly cups", Op(http), body.ToString()));
    }

    private static async Task<IResult> Flagged(HttpContext http, IGameStore store)
    {
        var rows = await store.FlaggedPlaysAsync(200, ct: http.RequestAborted);
        var body = new StringBuilder();
        if (rows.Count == 0) body.Append("<p id=\"no-flagged\">No play has been flagged.</p>");
        else
        {
            body.Append("<div class=\"scroll\"><table id=\"flagged\"><tr><th>When</th><th>Player</th><th class=\"num\">Stage</th><th>Reason</th><th>Detail</th></tr>");
            // Reason and detail are encoded like the rest, and the link leads to the player's
            // page, where the name stands.
            foreach (var f in rows)
                body.Append($"<tr><td class=\"when\">{E(Time(f.CreatedAt))}</td><td><a href=\"/admin/players/{Uri.EscapeDataString(f.UserId)}\">{E(f.UserId)}</a></td>")
                    .Append($"<td class=\"num\">{f.Stage}</td><td>{E(f.Reason)}</td><td>{E(f.Detail)}</td></tr>");
            body.Append("</table></div>");
        }
        return Result(Page("Flagged plays", Op(http), body.ToString()));
    }

    private static async Task<IResult> Audit(HttpContext http, IGameStore store)
    {
        var rows = await store.AuditLogAsync(300, http.RequestAborted);
        // There is no text for an empty log as in Flagged, because signing in writes a line
        // itself.
        var body = new StringBuilder("<div class=\"scroll\"><table id=\"audit\"><tr><th>When</th><th>Operator</th><th>Action</th><th>Account</th><th>Detail</th></tr>");
        // Changes made through OperatorCommand appear here too, with "(command line)" as the
        // operator. Their target is an operator's name, not an account id, so the cell is plain
        // text and no link.
        foreach (var a in rows)
            body.Append($"<tr><td class=\"when\">{E(Time(a.At))}</td><td>{E(a.Operator)}</td><td>{E(a.Action)}</td><td>{E(a.Target)}</td><td>{E(a.Detail)}</td></tr>");
        body.Append("</table></div>");
        return Result(Page("Audit log", Op(http), body.ToString()));
    }
}
