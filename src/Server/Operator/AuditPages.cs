/*
 * Serves the audit trail as an HTML page with a filter form and as a CSV download, both registered
 * as GET routes through OperatorPages. Both handlers turn the query string into an AuditQuery with
 * Read, pass it to the store's ListAuditAsync, and render the lines that come back. They share no
 * state between requests: the current filters travel in the links, which Filters rebuilds from the
 * raw values Read returns. A bad date is a note above the results on the page, but a 400 reply for
 * the CSV.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>The audit trail on the page (filters by account, action and days, newest first, paged) and as CSV.</summary>
internal static class AuditPages
{
    /// <summary>
    /// Both the page's query limit and the row count that makes the "Older" link appear, so the two
    /// must stay equal.
    /// </summary>
    private const int PAGE = 200;

    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        OperatorPages.GetPage(group, "/audit", s, async p =>
        {
            // The query still runs when there are errors: a date that failed to parse is null in
            // it, so that bound is simply not applied.
            var (query, errors, raw) = Read(p.Http.Request.Query, PAGE);
            var lines = await s.Auth.Store.ListAuditAsync(query, p.Http.RequestAborted);
            var sb = new StringBuilder();
            foreach (var e in errors) sb.Append(Note("error", e));
            sb.Append("<form class=\"filters\" method=\"get\" action=\"/operator/audit\">")
              .Append($"<label>Account<input name=\"account\" value=\"{E(raw["account"])}\"></label>")
              .Append($"<label>Action<input name=\"action\" value=\"{E(raw["action"])}\" placeholder=\"review-paid\"></label>")
              .Append($"<label>From<input type=\"date\" name=\"from\" value=\"{E(raw["from"])}\"></label>")
              .Append($"<label>To<input type=\"date\" name=\"to\" value=\"{E(raw["to"])}\"></label>")
              .Append("<button type=\"submit\" class=\"secondary\">Filter</button>")
              .Append("<a class=\"button secondary\" id=\"audit-csv\" href=\"/operator/audit.csv?").Append(Filters(raw)).Append("\">CSV</a></form>");
            if (lines.Count == 0) sb.Append("<div class=\"card muted\">No line matches.</div>");
            else
            {
                sb.Append("<div class=\"scroll\"><table id=\"audit\"><thead><tr><th>When</th><th>Account</th><th>Address</th><th>Action</th><th>On</th><th>Before</th><th>After</th></tr></thead><tbody>");
                foreach (var l in lines)
                    sb.Append("<tr><td>").Append(Time(l.At)).Append("</td><td>").Append(E(l.Account)).Append("</td><td>").Append(E(l.Address)).Append("</td><td>")
                      .Append(E(l.Action)).Append("</td><td>").Append(E(l.Target)).Append("</td><td class=\"wrap\">").Append(E(Short(l.Before)))
                      .Append("</td><td class=\"wrap\">").Append(E(Short(l.After))).Append("</td></tr>");
                sb.Append("</tbody></table></div>");
                // A full page is the only hint that older lines may exist. The link's cursor is
                // the Seq of the last row, which relies on the store returning newest first.
                if (lines.Count == PAGE)
                    sb.Append("<p class=\"pager\"><a class=\"button secondary\" href=\"/operator/audit?").Append(Filters(raw))
                      .Append("&amp;before=").Append(lines[^1].Seq).Append("\">Older</a></p>");
            }
            sb.Append("<p class=\"muted\">The trail only grows: the store refuses to change or delete a line. Rules saves keep the whole file before and after (in the CSV).</p>");
            return OperatorPages.Page(Page("Audit trail", sb.ToString(), p.FormToken, "Audit"));
        });

        OperatorPages.GetPage(group, "/audit.csv", s, async p =>
        {
            var (query, errors, _) = Read(p.Http.Request.Query, 100_000);
            if (errors.Count > 0) return Results.Text(string.Join("\n", errors), "text/plain", Encoding.UTF8, 400);
            var lines = await s.Auth.Store.ListAuditAsync(query, p.Http.RequestAborted);
            return Results.File(Encoding.UTF8.GetBytes(Csv(lines)), "text/csv; charset=utf-8", "fivefold-audit.csv");
        });
    }

    /// <summary>The lines as CSV (RFC 4180), oldest last as on the page; a cell that a spreadsheet would run as a formula starts with a quote mark.</summary>
    internal static string Csv(IEnumerable<AuditEntry> lines)
    {
        // The header's column order must match the seq and time appended first, then the array of
        // cells in the loop.
        var sb = new StringBuilder("seq,time_utc,account,address,action,target,before,after\r\n");
        foreach (var l in lines)
        {
            // The invariant culture matters here, because ':' in a format string is otherwise
            // replaced by the culture's own time separator.
            sb.Append(l.Seq).Append(',').Append(DateTimeOffset.FromUnixTimeSeconds(l.At).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            foreach (var v in new[] { l.Account, l.Address, l.Action, l.Target, l.Before, l.After }) sb.Append(',').Append(Cell(v));
            sb.Append("\r\n");
        }
        return sb.ToString();
    }

    private static string Cell(string? v)
    {
        v ??= "";
        // The prefix goes on before the quoting below, so it lands inside the quotes: =A1,"x"
        // becomes "'=A1,""x""".
        if (v.Length > 0 && "=+-@\t\r".Contains(v[0])) v = "'" + v;
        return v.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + v.Replace("\"", "\"\"") + "\"" : v;
    }

    private static string Short(string? text) => text == null ? "" : text.Length > 300 ? text[..300] + "…" : text;

    /// <summary>
    /// Joined with &amp;amp; because the result goes into an href attribute. It never carries
    /// "before", which Read leaves out of raw, so the CSV link covers the filters from the newest
    /// line and the pager can add its own cursor.
    /// </summary>
    private static string Filters(Dictionary<string, string?> raw) =>
        string.Join("&amp;", raw.Where(kv => kv.Value != null).Select(kv => kv.Key + "=" + Q(kv.Value)));

    /// <summary>The filters of a request's query (account, action, from, to as yyyy-mm-dd days, before as a line number).</summary>
    internal static (AuditQuery query, List<string> errors, Dictionary<string, string?> raw) Read(IQueryCollection q, int limit)
    {
        string? Pick(string name)
        {
            var t = q[name].ToString().Trim();
            // Text over 200 characters counts as absent, with no error reported.
            return t.Length == 0 || t.Length > 200 ? null : t;
        }
        var raw = new Dictionary<string, string?> { ["account"] = Pick("account"), ["action"] = Pick("action"), ["from"] = Pick("from"), ["to"] = Pick("to") };
        var errors = new List<string>();
        long? Day(string? text, string label)
        {
            if (text == null) return null;
            // Both styles are needed: without AdjustToUniversal the value would come back as local
            // time, and the zero offset below would throw on a server not at UTC.
            if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d))
                return new DateTimeOffset(d, TimeSpan.Zero).ToUnixTimeSeconds();
            errors.Add($"{label} is not a date (yyyy-mm-dd).");
            return null;
        }
        var from = Day(raw["from"], "From");
        // Moves the bound to the start of the following day, so the chosen day is covered:
        // 1970-01-02 gives 86400 + 86400 = 172800. A null day stays null.
        var to = Day(raw["to"], "To") + 86400;
        // NumberStyles.None accepts digits only; a sign, other text or an overflow gives null,
        // which means no cursor rather than an error.
        long? before = long.TryParse(Pick("before"), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : null;
        return (new AuditQuery(raw["account"], raw["action"], from, to, limit, before), errors, raw);
    }
}
