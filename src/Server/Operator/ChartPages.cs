/*
 * Registers one operator page, at /charts, and builds it anew for each request. The handler asks
 * the ledger and the event log for grouped rows, spreads them over a fixed row of time slots or
 * states, and passes the result to SvgChart.Bars. All HTML collects in one StringBuilder, which
 * the shared operator page layout wraps at the end. No state is kept between requests, and the
 * request's abort token goes to each query.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>Charts of the ledger and the event log: payouts per day by currency, reviews by state, ad events per hour.</summary>
internal static class ChartPages
{
    private const int DAYS = 30;
    private const int HOURS = 48;

    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        OperatorPages.GetPage(group, "/charts", s, async p =>
        {
            var ct = p.Http.RequestAborted;
            var now = s.NowSeconds;
            var sb = new StringBuilder();

            // Integer division cuts the time down to a UTC day number, and the slots count back so
            // that today, still running, is the last of the 30. With now = 1700000000 the day
            // number is 19675, the first is 19646, and firstDay becomes 1697414400.
            var firstDay = (now / 86400 - (DAYS - 1)) * 86400;
            var payouts = await s.Ledger.PaidPerDayAsync(firstDay, ct);
            var days = Enumerable.Range(0, DAYS).Select(i => firstDay + i * 86400L).ToArray();
            var currencies = payouts.Select(x => x.Currency).Distinct().Order(StringComparer.Ordinal).ToList();
            // Every currency gets a value for each day, 0 where no row matches. A row is found
            // only if its DayStart equals the slot exactly, so the ledger has to group by UTC
            // midnights as computed here. Colours repeat once there are more currencies than
            // palette entries.
            var paySeries = currencies.Select((c, k) => new SvgChart.Series(c, SvgChart.Palette[k % SvgChart.Palette.Length],
                days.Select(d => payouts.Where(x => x.Currency == c && x.DayStart == d).Sum(x => x.Amount)).ToArray())).ToList();
            sb.Append("<div class=\"card\"><h2 style=\"margin-top:0\">Paid out per day (last ").Append(DAYS).Append(" days, UTC)</h2>");
            if (payouts.Count == 0) sb.Append("<p class=\"muted\">Nothing was paid in this time.</p>");
            else
            {
                sb.Append(SvgChart.Bars("Paid out per day", days.Select(d => DateTimeOffset.FromUnixTimeSeconds(d).ToString("MM-dd", CultureInfo.InvariantCulture)).ToList(),
                    paySeries, v => v.ToString("0.##", CultureInfo.InvariantCulture)));
                sb.Append("<p class=\"muted\">");
                foreach (var c in currencies)
                    sb.Append(E(c)).Append(": ").Append(Money(payouts.Where(x => x.Currency == c).Sum(x => x.Amount))).Append(" in ")
                      .Append(payouts.Where(x => x.Currency == c).Sum(x => x.Count)).Append(" payouts. ");
                sb.Append("</p>");
            }
            sb.Append("</div>");

            var counts = await s.Ledger.CountByStateAsync(ct);
            var stateColors = new Dictionary<string, string> { ["pending"] = "#d9a400", ["approved"] = "#2f7fc1", ["paid"] = "#2a8c5a", ["refused"] = "#c23b3b" };
            var states = ReviewState.All;
            // Each state is its own series over the full list of states, non-zero only in its own
            // position, which gives every bar its own colour. A state added to ReviewState.All
            // also needs an entry in stateColors, or the lookup throws.
            var stateSeries = states.Select(st => new SvgChart.Series(st, stateColors[st],
                states.Select(x => x == st ? (double)counts[st] : 0).ToArray())).ToList();
            sb.Append("<div class=\"card\"><h2 style=\"margin-top:0\">Reviews by state</h2>")
              .Append(SvgChart.Bars("Reviews by state", states.ToList(), stateSeries, v => v.ToString("0", CultureInfo.InvariantCulture), 720, 220))
              .Append("</div>");

            // The same rounding as for days, by the hour: 48 slots ending with the hour now
            // running.
            var firstHour = (now / 3600 - (HOURS - 1)) * 3600;
            var ads = await s.Events.AdEventsPerHourAsync(firstHour, ct);
            var hours = Enumerable.Range(0, HOURS).Select(i => firstHour + i * 3600L).ToArray();
            var names = ads.Select(a => a.Event).Distinct().Order(StringComparer.Ordinal).ToList();
            // HourStart must match a slot exactly to be drawn, and hours without a row count as 0.
            var adSeries = names.Select((n, k) => new SvgChart.Series(n, SvgChart.Palette[k % SvgChart.Palette.Length],
                hours.Select(h => (double)ads.Where(a => a.Event == n && a.HourStart == h).Sum(a => a.Count)).ToArray())).ToList();
            sb.Append("<div class=\"card\"><h2 style=\"margin-top:0\">Ad events per hour (last ").Append(HOURS).Append(" hours, UTC)</h2>");
            if (ads.Count == 0) sb.Append("<p class=\"muted\">No ad event arrived in this time.</p>");
            else sb.Append(SvgChart.Bars("Ad events per hour", hours.Select(h => DateTimeOffset.FromUnixTimeSeconds(h).ToString("dd HH:00", CultureInfo.InvariantCulture)).ToList(),
                adSeries, v => v.ToString("0", CultureInfo.InvariantCulture)));
            sb.Append("</div>");
            return OperatorPages.Page(Page("Charts", sb.ToString(), p.FormToken, "Charts"));
        });
    }
}
