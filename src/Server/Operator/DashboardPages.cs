/*
 * Registers the /dashboard page and holds the small formatters its tables use. A request picks a
 * period, turns it into one array of UTC day starts, and runs its queries from the first of those
 * days. The charts and the day tables are filled by matching rows to that array, so days without
 * data need no rows from the store. Play figures come first, then cash per day, the cash-out
 * funnel and the grants by event. Everything is written in order to one StringBuilder, and nothing
 * is kept between requests.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>
/// How the game is doing, drawn on the server from SQL over the event log and the ledger: daily active
/// devices, sessions and ads per active device, day-1 and day-7 retention, cash granted, requested and
/// paid per currency and day, the funnel from granted to paid, and grants by collection event.
/// </summary>
internal static class DashboardPages
{
    /// <summary>
    /// Serves both as the options of the period form and as the list of accepted values, so a new
    /// period is added only here.
    /// </summary>
    private static readonly int[] Periods = [7, 30, 90];

    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        OperatorPages.GetPage(group, "/dashboard", s, async p =>
        {
            var ct = p.Http.RequestAborted;
            var store = s.Auth.Store;
            // Only plain digits parse, without sign or spaces, and the number must be in Periods.
            // A missing value, "-7" or "14" falls back to 30 without an error.
            var days = int.TryParse(p.Http.Request.Query["days"], NumberStyles.None, CultureInfo.InvariantCulture, out var d) && Periods.Contains(d) ? d : 30;
            // Start of the current UTC day. Besides ending the period, it tells the retention
            // table which days are still running.
            var today = s.NowSeconds / 86400 * 86400;
            // The period includes today, hence days - 1: for 7 days it starts six midnights before
            // today's.
            var from = today - (days - 1) * 86400L;
            var slots = Enumerable.Range(0, days).Select(i => from + i * 86400L).ToArray();
            var labels = slots.Select(x => DateTimeOffset.FromUnixTimeSeconds(x).ToString("MM-dd", CultureInfo.InvariantCulture)).ToList();

            // ToDictionary throws on a repeated key, so the store must return at most one row per
            // day.
            var activity = (await store.DailyActivityAsync(from, ct)).ToDictionary(a => a.Day);
            var cohorts = await store.RetentionAsync(from, ct);
            var requested = await store.RequestedPerDayAsync(from, ct);
            var paid = await s.Ledger.PaidPerDayAsync(from, ct);
            var funnel = await store.CashFunnelAsync(from, ct);
            var granted = await store.GrantedPerDayAsync(from, ct);
            var byEvent = await store.GrantsByEventAsync(from, ct);

            var sb = new StringBuilder();
            // A GET form keeps the chosen period in the address, so the view can be reloaded or
            // bookmarked.
            sb.Append("<form class=\"filters\" method=\"get\" action=\"/operator/dashboard\"><label>Period<select name=\"days\">");
            foreach (var n in Periods) sb.Append($"<option value=\"{n}\"{(n == days ? " selected" : "")}>last {n} days</option>");
            sb.Append("</select></label><button type=\"submit\" class=\"secondary\">Show</button></form>")
              .Append("<p class=\"muted\">UTC days, by the time records reached the server.</p>");

            // Play.
            DayActivity At(long day) => activity.TryGetValue(day, out var a) ? a : new DayActivity(day, 0, 0, 0, 0);
            // At fills days without a row with zeros, which gives the chart exactly one value per
            // label.
            sb.Append("<div class=\"card\"><h2 style=\"margin-top:0\">Daily active devices</h2>")
              .Append(SvgChart.Bars("Daily active devices", labels, [new SvgChart.Series("devices", SvgChart.Palette[0], slots.Select(x => (double)At(x).ActiveDevices).ToArray())],
                  v => v.ToString("0.#", CultureInfo.InvariantCulture)))
              .Append("</div>");
            sb.Append("<h2>Per active device</h2><div class=\"scroll\"><table id=\"activity\"><thead><tr><th>Day</th><th>Active devices</th><th>Sessions per device</th>")
              .Append("<th>Rewarded ads per device</th><th>Interstitials per device</th></tr></thead><tbody>");
            // Newest day first. Days without active devices are left out here, though the chart
            // above still shows them as zero.
            foreach (var day in slots.Reverse().Where(x => At(x).ActiveDevices > 0))
            {
                var a = At(day);
                sb.Append("<tr><td>").Append(Day(day)).Append("</td><td class=\"num\">").Append(a.ActiveDevices).Append("</td><td class=\"num\">")
                  .Append(Ratio(a.Sessions, a.ActiveDevices)).Append("</td><td class=\"num\">").Append(Ratio(a.RewardedAds, a.ActiveDevices))
                  .Append("</td><td class=\"num\">").Append(Ratio(a.InterstitialAds, a.ActiveDevices)).Append("</td></tr>");
            }
            sb.Append("</tbody></table></div>");

            sb.Append("<h2>Retention</h2><div class=\"scroll\"><table id=\"retention\"><thead><tr><th>First day</th><th>New devices</th><th>Day 1</th><th>Day 7</th></tr></thead><tbody>");
            // The day looked at is the cohort's first day plus one or seven days. A cohort from
            // yesterday looks at today for day 1 and so shows a dash, while one from two days ago
            // already has a figure. For day 7 the newest cohort with a figure began eight days
            // ago. With 25 of 100 devices back, the cell reads 25.0%.
            foreach (var c in cohorts.Reverse())
                sb.Append("<tr><td>").Append(Day(c.Day)).Append("</td><td class=\"num\">").Append(c.Devices).Append("</td><td class=\"num\">")
                  .Append(Retained(c.BackDay1, c.Devices, c.Day + 86400, today)).Append("</td><td class=\"num\">")
                  .Append(Retained(c.BackDay7, c.Devices, c.Day + 7 * 86400, today)).Append("</td></tr>");
            sb.Append("</tbody></table></div>");

            // Cash.
            var currencies = granted.Select(x => x.Currency).Concat(requested.Select(x => x.Currency)).Concat(paid.Select(x => x.Currency))
                .Distinct().Order(StringComparer.Ordinal).ToList();
            sb.Append("<h2>Cash per day</h2>");
            // The currencies are gathered from grants, requests and payments together, so one that
            // occurs in just one of them still gets its series and rows.
            if (currencies.Count == 0) sb.Append("<div class=\"card muted\">No cash was granted, requested or paid in this period.</div>");
            else
            {
                // Each currency adds three series, and each series has one amount per slot, in the
                // order of the labels. Paid rows come from the ledger and carry their day as
                // DayStart, the other two as Day.
                var series = new List<SvgChart.Series>();
                foreach (var (c, k) in currencies.Select((c, k) => (c, k)))
                {
                    series.Add(new SvgChart.Series(c + " granted", SvgChart.Palette[(3 * k + 2) % SvgChart.Palette.Length],
                        slots.Select(x => granted.Where(r => r.Currency == c && r.Day == x).Sum(r => r.Amount)).ToArray()));
                    series.Add(new SvgChart.Series(c + " requested", SvgChart.Palette[(2 * k) % SvgChart.Palette.Length],
                        slots.Select(x => requested.Where(r => r.Currency == c && r.Day == x).Sum(r => r.Amount)).ToArray()));
                    series.Add(new SvgChart.Series(c + " paid", SvgChart.Palette[(2 * k + 1) % SvgChart.Palette.Length],
                        slots.Select(x => paid.Where(r => r.Currency == c && r.DayStart == x).Sum(r => r.Amount)).ToArray()));
                }
                sb.Append("<div class=\"card\">").Append(SvgChart.Bars("Cash granted, requested and paid per day", labels, series, v => v.ToString("0.##", CultureInfo.InvariantCulture))).Append("</div>");
                sb.Append("<div class=\"scroll\"><table id=\"cash-days\"><thead><tr><th>Day</th><th>Currency</th><th>Granted</th><th>Requested</th><th>Paid</th></tr></thead><tbody>");
                foreach (var day in slots.Reverse())
                    foreach (var c in currencies)
                    {
                        // The rows are kept as lists rather than summed at once, because the check
                        // below asks whether rows exist, not whether the amounts are zero.
                        var gr = granted.Where(r => r.Currency == c && r.Day == day).ToList();
                        var req = requested.Where(r => r.Currency == c && r.Day == day).ToList();
                        var pay = paid.Where(r => r.Currency == c && r.DayStart == day).ToList();
                        // A day and currency with no row of the three kinds is skipped, which
                        // keeps a 90-day table short.
                        if (gr.Count == 0 && req.Count == 0 && pay.Count == 0) continue;
                        sb.Append("<tr><td>").Append(Day(day)).Append("</td><td>").Append(E(c)).Append("</td><td class=\"num\">")
                          .Append(Money(gr.Sum(r => r.Amount))).Append(" (").Append(gr.Sum(r => r.Count)).Append(")</td><td class=\"num\">")
                          .Append(Money(req.Sum(r => r.Amount))).Append(" (").Append(req.Sum(r => r.Count)).Append(")</td><td class=\"num\">")
                          .Append(Money(pay.Sum(r => r.Amount))).Append(" (").Append(pay.Sum(r => r.Count)).Append(")</td></tr>");
                    }
                sb.Append("</tbody></table></div>");
            }

            sb.Append("<h2>Cash-out funnel</h2><p class=\"muted\">Cash granted in this period, and of the cash-outs requested in it how many were approved (at any time), paid and refused; amounts in brackets.</p>")
              .Append("<div class=\"scroll\"><table id=\"funnel\"><thead><tr><th>Currency</th><th>Granted</th><th>Requested</th><th>Approved</th><th>Paid</th><th>Refused</th><th>Open</th></tr></thead><tbody>");
            // The rows follow the funnel query, so a currency that was only granted has no row
            // here. The granted cell is summed from the per-day grants instead. Open is what was
            // requested less what was paid and refused, so approved cash-outs awaiting payment
            // count as open: 10 requested, 4 paid and 2 refused leave 4 open.
            foreach (var f in funnel)
                sb.Append("<tr><td>").Append(E(f.Currency)).Append("</td>")
                  .Append(Cell(granted.Where(g => g.Currency == f.Currency).Sum(g => g.Count), granted.Where(g => g.Currency == f.Currency).Sum(g => g.Amount)))
                  .Append(Cell(f.Requested, f.RequestedAmount)).Append(Cell(f.Approved, f.ApprovedAmount)).Append(Cell(f.Paid, f.PaidAmount))
                  .Append(Cell(f.Refused, f.RefusedAmount)).Append(Cell(f.Requested - f.Paid - f.Refused, f.RequestedAmount - f.PaidAmount - f.RefusedAmount)).Append("</tr>");
            // The colspan must equal the number of header columns, seven here and four in the
            // table below.
            if (funnel.Count == 0) sb.Append("<tr><td colspan=\"7\" class=\"muted\">No cash-out was requested in this period.</td></tr>");
            sb.Append("</tbody></table></div>");

            sb.Append("<h2>Grants by collection event</h2><div class=\"scroll\"><table id=\"grants-by-event\"><thead><tr><th>Currency</th><th>Event</th>")
              .Append("<th>Credited</th><th>Refused by the server</th></tr></thead><tbody>");
            // Credited grants show a count and an amount, refused ones a count alone. The rows
            // keep the order the store returns.
            foreach (var g in byEvent)
                sb.Append("<tr><td>").Append(E(g.Currency)).Append("</td><td>").Append(E(g.Event)).Append("</td>").Append(Cell(g.Credited, g.CreditedAmount))
                  .Append("<td class=\"num\">").Append(g.Refused).Append("</td></tr>");
            if (byEvent.Count == 0) sb.Append("<tr><td colspan=\"4\" class=\"muted\">No grant was asked for in this period.</td></tr>");
            sb.Append("</tbody></table></div>");
            return OperatorPages.Page(Page("Dashboard", sb.ToString(), p.FormToken, "Dashboard"));
        });
    }

    /// <summary>
    /// Takes Unix seconds and formats them in UTC, the same zone the slots are cut in.
    /// </summary>
    private static string Day(long day) => DateTimeOffset.FromUnixTimeSeconds(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The cast makes the division a real one: 3 sessions on 2 devices give 1.50 rather than 1.
    /// Without devices there is no ratio, so a dash stands in and zero is not divided by.
    /// </summary>
    internal static string Ratio(long count, long devices) =>
        devices == 0 ? "—" : (count / (double)devices).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A retention share, or a dash while the day it looks at has not ended yet.</summary>
    internal static string Retained(long back, long devices, long dayLookedAt, long today) =>
        dayLookedAt >= today ? "—" : devices == 0 ? "—" : (100.0 * back / devices).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Returns the whole table cell, tags included, so callers append it as it is and must not wrap
    /// it in another cell.
    /// </summary>
    private static string Cell(long count, double amount) =>
        $"<td class=\"num\">{count} ({Money(amount)})</td>";
}
