/*
 * Registers the /devices page, which has two faces. Without a usable device id it lists the
 * devices heard from lately, each linked to its log. With one it shows the device's totals, its
 * reviews and one page of its event records. The handler reads one record more than it shows to
 * learn whether an older page exists, and Describe turns each record's JSON into the text of its
 * row.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>Devices and their event logs: the devices heard from lately, and one device's records, newest first, paged.</summary>
internal static class DevicePages
{
    /// <summary>
    /// Records shown on one page, and also the step of the read offset.
    /// </summary>
    public const int PAGE_SIZE = 50;

    // Identity fields repeat on every record; the table shows them once, above it.
    private static readonly HashSet<string> Identity =
        ["ev", "clientTs", "logIndex", "gameName", "deviceId", "package", "appVersion", "platform", "idfa", "uid", "idfv", "androidId", "attrid", "sessionId"];

    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        OperatorPages.GetPage(group, "/devices", s, async p =>
        {
            var ct = p.Http.RequestAborted;
            var device = p.Http.Request.Query["device"].ToString().Trim();
            var sb = new StringBuilder();
            sb.Append("<form class=\"filters\" method=\"get\" action=\"/operator/devices\">")
              .Append($"<label>Device id<input name=\"device\" value=\"{E(device)}\" size=\"40\"></label><button type=\"submit\" class=\"secondary\">Show log</button></form>")
              .Append("<p><a href=\"/operator/devices/move\">Move cash from an earlier device id</a></p>");
            // An id longer than the limit is handled like an empty one: no query is made for it
            // and the list is shown, with the typed id still in the form.
            if (device.Length == 0 || device.Length > ReviewCheck.MAX_DEVICE_ID)
            {
                var devices = await s.Events.RecentDevicesAsync(100, ct);
                if (devices.Count == 0)
                {
                    sb.Append("<div class=\"card muted\">No device has sent its event log yet.</div>");
                }
                else
                {
                    sb.Append("<h2>Heard from lately</h2><div class=\"scroll\"><table><thead><tr><th>Device</th><th>Records kept</th><th>Last heard</th></tr></thead><tbody>");
                    foreach (var d in devices)
                        sb.Append("<tr><td><a href=\"/operator/devices?device=").Append(Q(d.DeviceId)).Append("\">").Append(E(d.DeviceId)).Append("</a></td><td class=\"num\">")
                          .Append(d.Records).Append("</td><td>").Append(Time(d.LastSeen)).Append("</td></tr>");
                    sb.Append("</tbody></table></div>");
                }
                return OperatorPages.Page(Page("Devices", sb.ToString(), p.FormToken, "Devices"));
            }

            // Anything but a positive whole number in plain digits gives page 1, including one too
            // large for an int. The cap keeps the offset below in range: page 10,000 skips 9,999 *
            // 50 = 499,950 records.
            var page = int.TryParse(p.Http.Request.Query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? Math.Min(n, 10_000) : 1;
            var activity = await s.Events.DeviceActivityAsync(device, ct);
            // Page 3 skips 100 records and asks for 51. The extra one is never shown; it only
            // tells the pager that older records exist.
            var events = await s.Events.ReadDeviceAsync(device, PAGE_SIZE + 1, (page - 1) * PAGE_SIZE, ct);
            var reviews = await s.Ledger.ListAsync(new ReviewQuery(DeviceId: device, Limit: 20), ct);
            sb.Append("<div class=\"card\"><dl><dt>Device</dt><dd>").Append(E(device)).Append("</dd>")
              .Append("<dt>Records kept</dt><dd>").Append(activity.Records).Append("</dd>")
              .Append("<dt>Seen</dt><dd>").Append(Time(activity.FirstSeen)).Append(" to ").Append(Time(activity.LastSeen)).Append("</dd>")
              .Append("<dt>Rewarded ads logged</dt><dd>").Append(activity.RewardedShows).Append("</dd>")
              .Append("<dt>Active days logged</dt><dd>").Append(activity.ActiveDays).Append("</dd></dl></div>");
            // The section is left out altogether when the device has no reviews.
            if (reviews.Count > 0)
            {
                sb.Append("<h2>Reviews</h2><div class=\"scroll\"><table><thead><tr><th>Created</th><th>State</th><th>Amount</th><th></th></tr></thead><tbody>");
                foreach (var r in reviews)
                    sb.Append("<tr><td>").Append(Time(r.CreatedAt)).Append("</td><td>").Append(Badge(r.State)).Append("</td><td class=\"num\">")
                      .Append(Money(r.Amount)).Append(' ').Append(E(r.Currency)).Append("</td><td><a href=\"/operator/reviews/").Append(Q(r.Id)).Append("\">Open</a></td></tr>");
                sb.Append("</tbody></table></div>");
            }
            sb.Append("<h2>Event log, newest first</h2>");
            if (events.Count == 0)
            {
                // An empty first page means nothing is kept for the device, while an empty later
                // page only means the log ended before it.
                sb.Append("<div class=\"card muted\">").Append(page == 1 ? "No record of this device is kept." : "No more records.").Append("</div>");
            }
            else
            {
                sb.Append("<div class=\"scroll\"><table><thead><tr><th>Received</th><th>Event</th><th>Parameters</th><th>Session</th></tr></thead><tbody>");
                // Take drops the extra record read for the pager.
                foreach (var e in events.Take(PAGE_SIZE))
                {
                    // The parameters come back as finished HTML and are appended as they are; the
                    // session is plain text and still has to be escaped.
                    var (parameters, session) = Describe(e.RecordJson);
                    sb.Append("<tr><td>").Append(Time(e.ReceivedAt)).Append("</td><td>").Append(E(e.Event)).Append("</td><td class=\"wrap\">")
                      .Append(parameters).Append("</td><td class=\"muted\">").Append(E(session)).Append("</td></tr>");
                }
                sb.Append("</tbody></table></div>");
            }
            sb.Append("<div class=\"pager\">");
            if (page > 1) sb.Append($"<a href=\"/operator/devices?device={Q(device)}&amp;page={page - 1}\">← Newer</a>");
            // Appears only when the extra record arrived, so a device with exactly 50 records gets
            // no link to an empty second page.
            if (events.Count > PAGE_SIZE) sb.Append($"<a href=\"/operator/devices?device={Q(device)}&amp;page={page + 1}\">Older →</a>");
            sb.Append("</div>");
            return OperatorPages.Page(Page("Device log", sb.ToString(), p.FormToken, "Devices"));
        });
    }

    /// <summary>
    /// Lists the fields of a record that are not in Identity, and returns the session id apart for
    /// its own column. For {"ev":"x","sessionId":"s1","level":3,"slot":"top"} the text reads
    /// level=3, slot=top and the session is s1.
    /// </summary>
    private static (string html, string session) Describe(string recordJson)
    {
        try
        {
            using var doc = JsonDocument.Parse(recordJson);
            var sb = new StringBuilder();
            var session = "";
            foreach (var f in doc.RootElement.EnumerateObject())
            {
                // Must come before the skip below, because sessionId is itself one of the Identity
                // fields.
                if (f.Name == "sessionId") session = f.Value.ToString();
                if (Identity.Contains(f.Name)) continue;
                // Tests what has been written, not the field's position, so skipped fields leave
                // no stray comma.
                if (sb.Length > 0) sb.Append(", ");
                sb.Append("<span class=\"muted\">").Append(E(f.Name)).Append("</span>=").Append(E(f.Value.ToString()));
            }
            return (sb.ToString(), session);
        }
        catch (JsonException)
        {
            // A record that does not parse gets a placeholder, and the other rows of the page are
            // still shown.
            return ("<span class=\"muted\">(unreadable record)</span>", "");
        }
    }
}
