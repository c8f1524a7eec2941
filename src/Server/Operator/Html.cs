/*
 * Builds the operator pages as plain strings. Pages put their body together from the small helpers
 * and hand it to Page, which wraps it in the shared head, header and navigation and returns the
 * finished document. E is the boundary between data and markup: the helpers encode the text they
 * print, while Page inserts its body argument as it stands, so whoever builds a body must encode
 * the data in it first. Nothing here holds state between requests.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Fivefold.Server;

/// <summary>
/// The operator page's HTML: one layout, encoded output everywhere (every text from a player, a device
/// or the rules goes through <see cref="E"/>), and the small pieces the pages share.
/// </summary>
internal static class Html
{
    /// <summary>Text as HTML: markup in it shows as text.</summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A value for a URL query.</summary>
    public static string Q(string? text) => Uri.EscapeDataString(text ?? "");

    /// <summary>
    /// Zero and negative values count as "no time" and show a dash. Anything above zero is seconds
    /// since 1970 shown in UTC to the minute, so 86400 gives "1970-01-02 00:00 UTC".
    /// </summary>
    public static string Time(long unixSeconds) =>
        unixSeconds <= 0 ? "—" : DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>
    /// The invariant culture keeps a dot as the decimal mark whatever the server's locale, and
    /// there is no thousands separator: 1234.5 gives "1234.50".
    /// </summary>
    public static string Money(double amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The state serves as both the label and a CSS class, so "paid" picks up the .badge.paid
    /// colours in Css. A state without a rule there keeps the grey .badge background; a new state
    /// needs a rule only if it should have its own colour.
    /// </summary>
    public static string Badge(string state) => $"<span class=\"badge {E(state)}\">{E(state)}</span>";

    /// <summary>The hidden anti-forgery field every state-changing form carries.</summary>
    public static string FormToken(string token) => $"<input type=\"hidden\" name=\"{OperatorAuth.FORM_FIELD}\" value=\"{E(token)}\">";

    /// <summary>
    /// Page writes these paths and labels without encoding, so they must stay plain constants. A
    /// label is also the key a page passes as the active entry: renaming one here without changing
    /// the callers leaves that entry without its highlight.
    /// </summary>
    private static readonly (string path, string label)[] Nav =
    [
        ("/operator/reviews", "Reviews"),
        ("/operator/deliveries", "Deliveries"),
        ("/operator/rules", "Rules"),
        ("/operator/devices", "Devices"),
        ("/operator/charts", "Charts"),
        ("/operator/dashboard", "Dashboard"),
        ("/operator/audit", "Audit"),
        ("/operator/account", "Account"),
    ];

    /// <summary>A whole page; <paramref name="formToken"/> is null on the sign-in page (no navigation then).</summary>
    public static string Page(string title, string body, string? formToken, string? active = null)
    {
        var sb = new StringBuilder(4096);
        // The title is encoded here, so callers pass it as plain text; encoding it beforehand
        // would show entities on the page. Css goes in raw because browsers do not decode entities
        // inside a style element, and encoded quotes would break its font names.
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
          .Append("<title>").Append(E(title)).Append(" · Fivefold operator</title><style>").Append(Css).Append("</style></head><body>");
        sb.Append("<header><span class=\"brand\">Fivefold operator</span>");
        // The token decides whether this is a signed-in page. Pages for a browser that has no
        // session, or one still waiting for its code, pass null and get the brand line alone, with
        // no links and no sign-out button.
        if (formToken != null)
        {
            sb.Append("<nav>");
            // The comparison is exact and case-sensitive. A page without an entry of its own names
            // its parent: "Move cash" passes "Devices", so Devices is lit. With null no entry is
            // marked.
            foreach (var (path, label) in Nav)
                sb.Append("<a href=\"").Append(path).Append('"').Append(label == active ? " class=\"on\"" : "").Append('>').Append(label).Append("</a>");
            // Signing out is a post with the session's token, not a link, because the sign-out
            // route ends the session only when that token is accepted.
            sb.Append("</nav><form method=\"post\" action=\"/operator/signout\" class=\"signout\">").Append(FormToken(formToken))
              .Append("<button type=\"submit\" class=\"link\">Sign out</button></form>");
        }
        // The title appears a second time as the heading, encoded again from the plain text. The
        // body follows unencoded because it is already HTML.
        sb.Append("</header><main><h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return sb.ToString();
    }

    /// <summary>A short message box: "ok", "warn" or "error".</summary>
    public static string Note(string kind, string text) => $"<p class=\"note {kind}\">{E(text)}</p>";

    /// <summary>
    /// The styles travel inside each page because the content security policy set in OperatorPages
    /// allows inline styles and no stylesheet source, so a linked CSS file would be blocked. Class
    /// names here are shared with the markup that pages write, and the .badge.* names with the
    /// state values given to Badge; change both sides together. Below 640px, tables with the class
    /// "stack" drop their header and show each cell as a block.
    /// </summary>
    private const string Css =
        """
        :root{--bg:#f6f5fa;--ink:#1d1a2e;--muted:#6b6680;--line:#dcd8e8;--brand:#3b2a7a;--card:#fff}
        *{box-sizing:border-box}body{margin:0;font:15px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,sans-serif;background:var(--bg);color:var(--ink)}
        header{display:flex;flex-wrap:wrap;align-items:center;gap:6px 18px;padding:10px 20px;background:var(--brand);color:#fff}
        .brand{font-weight:700;letter-spacing:.02em}nav{display:flex;flex-wrap:wrap;gap:4px}
        nav a{color:#e4defc;text-decoration:none;padding:4px 10px;border-radius:6px}nav a.on,nav a:hover{background:rgba(255,255,255,.16);color:#fff}
        .signout{margin-left:auto}button.link{background:none;border:0;color:#e4defc;cursor:pointer;font:inherit;padding:4px 8px}
        main{max-width:1200px;margin:0 auto;padding:16px 20px 40px}h1{font-size:22px;margin:8px 0 14px}h2{font-size:17px;margin:22px 0 8px}
        .card{background:var(--card);border:1px solid var(--line);border-radius:10px;padding:14px 16px;margin:0 0 14px}
        .scroll{overflow-x:auto;background:var(--card);border:1px solid var(--line);border-radius:10px}
        table{border-collapse:collapse;width:100%}th,td{padding:7px 10px;text-align:left;border-bottom:1px solid var(--line);white-space:nowrap;vertical-align:top}
        th{font-size:12px;text-transform:uppercase;letter-spacing:.04em;color:var(--muted);background:#faf9fd}tr:last-child td{border-bottom:0}
        td.num{text-align:right;font-variant-numeric:tabular-nums}td.wrap{white-space:normal;word-break:break-word;max-width:520px}
        .mismatch{color:#b3261e;font-weight:600}.muted{color:var(--muted)}
        .badge{display:inline-block;padding:1px 8px;border-radius:10px;font-size:12px;font-weight:600;background:#eee}
        .badge.pending{background:#fff3c4;color:#6b4e00}.badge.approved{background:#d9e8ff;color:#0b3d91}.badge.paid{background:#d5f5dd;color:#14612b}.badge.refused{background:#fbd9d6;color:#8c1d18}
        .badge.shipped{background:#d9e8ff;color:#0b3d91}.badge.delivered{background:#d5f5dd;color:#14612b}
        form.filters{display:flex;flex-wrap:wrap;gap:8px 12px;align-items:end;margin:0 0 14px}
        label{display:flex;flex-direction:column;font-size:12px;color:var(--muted);gap:2px}
        input,select,textarea{font:inherit;padding:6px 8px;border:1px solid var(--line);border-radius:6px;background:#fff;color:var(--ink)}
        textarea{width:100%;min-height:420px;font:13px/1.4 ui-monospace,Menlo,Consolas,monospace}
        button,.button{font:inherit;padding:7px 14px;border-radius:7px;border:1px solid var(--brand);background:var(--brand);color:#fff;cursor:pointer;text-decoration:none;display:inline-block}
        button.secondary,.button.secondary{background:#fff;color:var(--brand)}button.danger{background:#b3261e;border-color:#b3261e}
        .actions{display:flex;flex-wrap:wrap;gap:12px;align-items:end}.actions form{display:flex;flex-wrap:wrap;gap:8px;align-items:end}
        .note{padding:9px 12px;border-radius:8px;margin:0 0 14px}.note.ok{background:#d5f5dd}.note.warn{background:#fff3c4}.note.error{background:#fbd9d6}
        dl{display:grid;grid-template-columns:max-content 1fr;gap:4px 16px;margin:0}dt{color:var(--muted)}dd{margin:0;word-break:break-word}
        .grid{display:grid;grid-template-columns:repeat(auto-fit,minmax(340px,1fr));gap:14px}
        .diff-old{color:#8c1d18;text-decoration:line-through}.diff-new{color:#14612b;font-weight:600}
        .pager{display:flex;gap:10px;margin:10px 0}svg text{font:11px system-ui,sans-serif;fill:#4a4560}
        .signin{max-width:420px;margin:60px auto}.signin input{width:100%}
        @media (max-width:640px){main{padding:12px}header{padding:8px 12px}th,td{padding:6px 8px}
        table.stack thead{display:none}table.stack td{display:block;border:0;white-space:normal;word-break:break-all}table.stack td:first-child{padding-bottom:0;color:var(--muted);font-size:12px}
        table.stack tr{display:block;border-bottom:1px solid var(--line)}table.stack input,table.stack select{width:100%}}
        """;
}
