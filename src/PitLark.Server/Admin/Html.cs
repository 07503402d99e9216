/*
 * Builds the console's pages as strings: small helpers format and encode values, Form wraps fields
 * with the CSRF token, Page adds the shell and Result makes the response. Page and Form encode
 * titles, actions and tokens themselves but take body and inner as finished markup. Callers must
 * therefore pass stored or typed text through E first.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace PitLark.Server.Admin;

/// <summary>The console's pages: plain HTML written on the server, one small style sheet, no script.</summary>
public static class Html
{
    /// <summary>
    /// Null gives an empty string. Fit for element text and quoted attributes; parts of a link's
    /// path need Uri.EscapeDataString instead.
    /// </summary>
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>
    /// The invariant culture keeps the text the same under any server locale: 3600 gives 01:00 UTC
    /// on the first day of 1970.
    /// </summary>
    public static string Time(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// 1234567 gives 1,234,567 under any server locale.
    /// </summary>
    public static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A form that posts to <paramref name="action"/> with the CSRF token.</summary>
    public static string Form(string action, string csrf, string inner, string @class = "") =>
        $"<form method=\"post\" action=\"{E(action)}\"{(@class.Length > 0 ? $" class=\"{@class}\"" : "")}>" +
        $"<input type=\"hidden\" name=\"{OperatorAuth.CsrfField}\" value=\"{E(csrf)}\">{inner}</form>";

    /// <summary>
    /// Written into each page because the content policy of UseAdminHeaders allows inline styles
    /// but no linked sheet. The handlers refer to these class names in their markup.
    /// </summary>
    private const string Style = """
        *{box-sizing:border-box}body{font:16px/1.45 system-ui,sans-serif;margin:0;color:#1d1d1f;background:#f6f4ef}
        header{background:#3b2f1e;color:#fff;padding:.6rem 1rem;display:flex;flex-wrap:wrap;gap:.4rem 1rem;align-items:center}
        header a{color:#ffd77a;text-decoration:none}header strong{margin-right:auto}
        main{max-width:60rem;margin:0 auto;padding:1rem}h1{font-size:1.4rem;margin:.2rem 0 1rem}
        table{border-collapse:collapse;width:100%;background:#fff}th,td{padding:.35rem .5rem;border-bottom:1px solid #e4dfd4;text-align:left;vertical-align:top}
        .scroll{overflow-x:auto;margin-bottom:1.2rem}.num{text-align:right}.when{white-space:nowrap}
        form.inline{display:inline}input,button,textarea{font:inherit;padding:.45rem .6rem;max-width:100%}
        input[type=text],input[type=password],input[type=search]{width:100%}
        button{background:#3b2f1e;color:#fff;border:0;border-radius:.3rem;cursor:pointer}button.danger{background:#a3261b}
        .card{background:#fff;border:1px solid #e4dfd4;border-radius:.4rem;padding:.8rem 1rem;margin-bottom:1rem}
        .notice{background:#e8f4e4;border:1px solid #9cc48f;padding:.6rem .8rem;border-radius:.3rem;margin-bottom:1rem}
        .error{background:#fbe4e1;border:1px solid #d89a92;padding:.6rem .8rem;border-radius:.3rem;margin-bottom:1rem}
        .secret{font:1.2rem monospace;background:#fff7d6;padding:.3rem .5rem;word-break:break-all}
        dl{display:grid;grid-template-columns:max-content 1fr;gap:.2rem 1rem;margin:0}dt{color:#6b6355}dd{margin:0;min-width:0;overflow-wrap:anywhere}
        """;

    /// <summary>
    /// A null op leaves out the links and the sign-out button, as the sign-in page needs.
    /// </summary>
    public static string Page(string title, OperatorContext? op, string body)
    {
        var s = new StringBuilder();
        s.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(E(title)).Append(" · Pit Lark server</title><style>").Append(Style).Append("</style></head><body><header><strong>Pit Lark server</strong>");
        if (op != null)
        {
            // Signing out is a form and not a link, because Logout is a POST and needs the token.
            s.Append("<a href=\"/admin\">Summary</a><a href=\"/admin/players\">Players</a><a href=\"/admin/weeks\">Weeks</a>")
                .Append("<a href=\"/admin/flagged\">Flagged plays</a><a href=\"/admin/audit\">Audit log</a>")
                .Append(Form("/admin/logout", op.CsrfToken, $"<button type=\"submit\" id=\"sign-out\">Sign out {E(op.Name)}</button>", "inline"));
        }
        // The title is encoded here; the body goes in as it is.
        s.Append("</header><main><h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return s.ToString();
    }

    /// <summary>
    /// Refusals are full pages too, so callers choose the status: 400, 401, 403, 404 or 503.
    /// </summary>
    public static IResult Result(string html, int status = StatusCodes.Status200OK) =>
        Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8, status);
}
