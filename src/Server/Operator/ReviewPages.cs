/*
 * Serves the operator's list of reviews, the page of a single review, and the form post that moves
 * a review to another state. Map registers the three routes; each handler reads what it needs
 * through ServerContext and returns a finished HTML page or a redirect. ReviewPage builds the
 * detail page both for the plain GET and for a failed decision, so a rejected post comes back with
 * a message above the review as it stands. A successful post redirects to the GET route, which
 * turns the "done" query value into a confirmation. Counter and Claimed put the numbers found in
 * the review's achievement JSON beside the counts from the device's event log.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>
/// The review queue and one review's page: what the device claimed beside what its event log shows,
/// and the forward-only decisions (approve, mark paid with a reference, refuse with a reason).
/// </summary>
internal static class ReviewPages
{
    /// <summary>
    /// These names are joined to ReviewCheck.COUNTER_PREFIX in Counter to find the property in the
    /// achievement JSON. A name that does not match what the device reports is no error: the claim
    /// just shows as a dash.
    /// </summary>
    private const string ADS = "show_ad_number";
    private const string DAYS = "active_day";

    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        OperatorPages.GetPage(group, "/reviews", s, async p =>
        {
            var q = p.Http.Request.Query;
            // Pick gives null for a missing, blank or overlong value, and null stands for "this
            // filter was not given" through the rest of the handler.
            string? state = Pick(q["state"]), currency = Pick(q["currency"]), device = Pick(q["device"]);
            string? fromText = Pick(q["from"]), toText = Pick(q["to"]);
            var errors = new List<string>();
            // An unknown state is reported and then dropped, so the page still renders, with the
            // error above a list that is not filtered by state.
            if (state != null && !ReviewState.All.Contains(state)) { errors.Add("State is not one of the four review states."); state = null; }
            var from = Day(fromText, errors, "From");
            var to = Day(toText, errors, "To");
            // Day returns the midnight that starts the day, in Unix seconds. Adding 86400 moves
            // the bound to the next midnight: a "to" read as 86400 is passed on as 172800.
            if (to != null) to += 86400; // the "to" day is included
            // The limit of 200 is repeated in the check below the table that tells the operator
            // the list was cut; change both together.
            var reviews = await s.Ledger.ListAsync(new ReviewQuery(state, device, from, to, 200, currency), p.Http.RequestAborted);
            var activity = new Dictionary<string, DeviceActivity>();
            // Distinct makes this one log query per device, however many of its reviews are
            // listed. The queries run one after another, so the cost grows with the number of
            // different devices in the result.
            foreach (var d in reviews.Select(r => r.DeviceId).Distinct())
                activity[d] = await s.Events.DeviceActivityAsync(d, p.Http.RequestAborted);
            // No filter is passed here, so the badge totals do not follow the filters and may not
            // add up to the rows shown.
            var counts = await s.Ledger.CountByStateAsync(p.Http.RequestAborted);

            var sb = new StringBuilder();
            foreach (var e in errors) sb.Append(Note("error", e));
            sb.Append("<p class=\"muted\">");
            foreach (var st in ReviewState.All) sb.Append(Badge(st)).Append(' ').Append(counts[st]).Append(" &nbsp; ");
            sb.Append("</p>");
            sb.Append("<form class=\"filters\" method=\"get\" action=\"/operator/reviews\">")
              .Append("<label>State<select name=\"state\"><option value=\"\">any</option>");
            // The options carry no value attribute, so the browser submits their text. The text
            // therefore has to stay the exact state name that the check at the top of the handler
            // compares with.
            foreach (var st in ReviewState.All) sb.Append($"<option{(st == state ? " selected" : "")}>{E(st)}</option>");
            sb.Append("</select></label><label>Currency<select name=\"currency\"><option value=\"\">any</option>");
            foreach (var c in s.Rules.Current.Currencies.Select(c => c.Currency))
                sb.Append($"<option{(c == currency ? " selected" : "")}>{E(c)}</option>");
            sb.Append("</select></label>")
              .Append($"<label>Device<input name=\"device\" value=\"{E(device)}\" placeholder=\"device id\"></label>")
              .Append($"<label>From<input type=\"date\" name=\"from\" value=\"{E(fromText)}\"></label>")
              .Append($"<label>To<input type=\"date\" name=\"to\" value=\"{E(toText)}\"></label>")
              .Append("<button type=\"submit\" class=\"secondary\">Filter</button></form>");
            if (reviews.Count == 0)
            {
                sb.Append("<div class=\"card muted\">No review matches.</div>");
            }
            else
            {
                sb.Append("<div class=\"scroll\"><table><thead><tr><th>Created</th><th>State</th><th>Currency</th><th>Item</th><th>Amount</th><th>Account</th>")
                  .Append("<th title=\"rewarded ads the device claimed / rewarded ads its event log shows\">Ads claimed / logged</th>")
                  .Append("<th title=\"active days the device claimed / days its event log shows\">Days claimed / logged</th><th>Device</th><th></th></tr></thead><tbody>");
                foreach (var r in reviews)
                {
                    // This lookup cannot miss, because the dictionary was filled from the device
                    // ids of this same list.
                    var a = activity[r.DeviceId];
                    // The list passes the account and the device id through Redact before showing
                    // them, while the review's own page prints both as stored, since the payer
                    // needs the full account there.
                    sb.Append("<tr><td><a href=\"/operator/reviews/").Append(Q(r.Id)).Append("\">").Append(Time(r.CreatedAt)).Append("</a></td><td>").Append(Badge(r.State)).Append("</td><td>").Append(E(r.Currency))
                      .Append("</td><td>").Append(E(r.ItemName)).Append("</td><td class=\"num\">").Append(Money(r.Amount))
                      .Append("</td><td>").Append(E(Redact.Account(r.Account))).Append("</td>")
                      .Append(Claimed(Counter(r, ADS), a.RewardedShows)).Append(Claimed(Counter(r, DAYS), a.ActiveDays))
                      .Append("<td><a href=\"/operator/devices?device=").Append(Q(r.DeviceId)).Append("\">").Append(E(Redact.Device(r.DeviceId))).Append("</a></td>")
                      .Append("<td><a href=\"/operator/reviews/").Append(Q(r.Id)).Append("\">Open</a></td></tr>");
                }
                sb.Append("</tbody></table></div>");
                // A full list is the only sign that more reviews may exist, so exactly 200 matches
                // also bring up this hint.
                if (reviews.Count == 200) sb.Append("<p class=\"muted\">The newest 200 are shown; narrow the filters to see older ones.</p>");
            }
            return OperatorPages.Page(Page("Reviews", sb.ToString(), p.FormToken, "Reviews"));
        });

        OperatorPages.GetPage(group, "/reviews/{id}", s, async p =>
        {
            // The route pattern contains {id}, so the value is present whenever this handler runs;
            // the post handler below relies on the same.
            var id = (string)p.Http.Request.RouteValues["id"]!;
            var review = await s.Ledger.GetAsync(id, p.Http.RequestAborted);
            if (review == null) return OperatorPages.Page(Page("Review not found", Note("error", "There is no review with that id."), p.FormToken, "Reviews"), 404);
            // The value comes from the address, so it is shown only when it is one of the known
            // states; with other text the page opens without a message.
            var done = Pick(p.Http.Request.Query["done"]);
            return OperatorPages.Page(await ReviewPage(s, review, p.FormToken, done != null && ReviewState.All.Contains(done) ? Note("ok", $"The review is now {done}.") : null, p.Http.RequestAborted));
        });

        OperatorPages.PostForm(group, "/reviews/{id}/state", s, async (p, form) =>
        {
            var id = (string)p.Http.Request.RouteValues["id"]!;
            // A missing field reads as an empty string, which matches no state and ends in the
            // last branch below as a problem.
            var to = form["state"].ToString();
            // The note holds the payment reference or the refusal reason, and stays null for an
            // approval. A null problem means the input may go on to the ledger.
            string? note = null, problem = null;
            if (to == ReviewState.Paid)
            {
                // The text is trimmed before it is measured, so blanks alone count as empty. A
                // reference of 256 characters passes and one of 257 is answered with 400; the
                // limit matches the maxlength of the input in ReviewPage, which only the browser
                // applies.
                note = form["reference"].ToString().Trim();
                if (note.Length == 0 || note.Length > 256) problem = "Marking paid needs the payment reference (at most 256 characters).";
            }
            else if (to == ReviewState.Refused)
            {
                note = form["reason"].ToString().Trim();
                if (note.Length == 0 || note.Length > 512) problem = "Refusing needs a reason the player will see (at most 512 characters).";
            }
            else if (to != ReviewState.Approved)
            {
                // Every other value ends here, including the pending state, because no form on the
                // page moves a review back to it.
                problem = "That is not a decision this page makes.";
            }
            var ct = p.Http.RequestAborted;
            if (problem == null)
            {
                // There are two levels of failure. A null Result means the decision was turned
                // down, with its own text and status code; otherwise the Result tells how the move
                // itself ended.
                var decision = await Decisions.MoveReviewAsync(s, p.Who, id, to, note, ct);
                if (decision.Result is not { } result)
                {
                    // The review is read again so that the page shows its present state and the
                    // buttons that fit it, not those of the page the form was sent from.
                    var current = await s.Ledger.GetAsync(id, ct);
                    if (current == null) return OperatorPages.Page(Page("Review not found", Note("error", "There is no review with that id."), p.FormToken, "Reviews"), 404);
                    return OperatorPages.Page(await ReviewPage(s, current, p.FormToken, Note("error", $"Not allowed: {decision.Refusal}. Nothing was changed."), ct), decision.Status);
                }
                switch (result.Outcome)
                {
                    case MoveOutcome.Moved:
                        // Answering with a redirect makes the browser fetch the page with a GET,
                        // so reloading it does not send the decision a second time.
                        return Results.Redirect($"/operator/reviews/{Q(id)}?done={Q(to)}", false, false);
                    case MoveOutcome.NotFound:
                        return OperatorPages.Page(Page("Review not found", Note("error", "There is no review with that id; nothing was changed."), p.FormToken, "Reviews"), 404);
                    default:
                        // This branch relies on the result carrying the review as it stands.
                        // Approving a review that is already paid, for example, gives 409 and says
                        // it is paid and cannot become approved.
                        return OperatorPages.Page(await ReviewPage(s, result.Review!, p.FormToken,
                            Note("error", $"A review only moves forward: it is {result.Review!.State} and cannot become {to}. Nothing was changed."), ct), 409);
                }
            }
            // Only input problems get this far, since every path inside the block above returns.
            // So problem is not null here and the answer is 400.
            var review = await s.Ledger.GetAsync(id, ct);
            if (review == null) return OperatorPages.Page(Page("Review not found", Note("error", "There is no review with that id."), p.FormToken, "Reviews"), 404);
            return OperatorPages.Page(await ReviewPage(s, review, p.FormToken, Note("error", problem + " Nothing was changed."), ct), 400);
        }).WithMetadata(new NeedsRole(OperatorRoles.Reviewer, OperatorRoles.Payer));
    }

    /// <summary>
    /// Builds the whole page for one review. The message is appended as it is, so callers pass the
    /// HTML that Note returns, or null for none. Activity, balances and history are read on each
    /// call, so a page drawn after a failed decision has current figures around the review it was
    /// given.
    /// </summary>
    private static async Task<string> ReviewPage(ServerContext s, Review r, string formToken, string? message, CancellationToken ct)
    {
        var a = await s.Events.DeviceActivityAsync(r.DeviceId, ct);
        var verified = await s.Rewards.VerifiedCountAsync(r.DeviceId, ct);
        var balances = await s.Cash.BalancesAsync(r.DeviceId, ct);
        var history = await s.Ledger.HistoryAsync(r.Id, ct);
        var sb = new StringBuilder();
        if (message != null) sb.Append(message);
        sb.Append("<div class=\"grid\"><div class=\"card\"><dl>")
          .Append("<dt>State</dt><dd>").Append(Badge(r.State)).Append("</dd>")
          .Append("<dt>Amount</dt><dd>").Append(Money(r.Amount)).Append(' ').Append(E(r.Currency)).Append("</dd>")
          .Append("<dt>Item</dt><dd>").Append(E(r.ItemName)).Append("</dd>")
          .Append("<dt>Balance reported</dt><dd>").Append(Money(r.ReportedBalance)).Append("</dd>")
          .Append("<dt>Pay to account</dt><dd><strong>").Append(E(r.Account)).Append("</strong></dd>")
          .Append("<dt>E-mail</dt><dd>").Append(E(r.Email)).Append("</dd>")
          .Append("<dt>Created</dt><dd>").Append(Time(r.CreatedAt)).Append("</dd>")
          .Append("<dt>Updated</dt><dd>").Append(Time(r.UpdatedAt)).Append("</dd>");
        if (r.Reference != null) sb.Append("<dt>Payment reference</dt><dd>").Append(E(r.Reference)).Append("</dd>");
        if (r.Reason != null) sb.Append("<dt>Refusal reason</dt><dd>").Append(E(r.Reason)).Append("</dd>");
        sb.Append("<dt>Review id</dt><dd class=\"muted\">").Append(E(r.Id)).Append("</dd>")
          .Append("<dt>Device</dt><dd><a href=\"/operator/devices?device=").Append(Q(r.DeviceId)).Append("\">").Append(E(r.DeviceId)).Append("</a></dd>")
          .Append("</dl></div>");

        // With cells set, Claimed writes two table cells, to fit the Claimed and Logged columns.
        // Balances are held in cents and divided by 100.0, not 100, to keep the fraction: 1250
        // becomes 12.5 before Money formats it.
        sb.Append("<div class=\"card\"><h2 style=\"margin-top:0\">What the device claimed, and what its log shows</h2><div class=\"scroll\"><table><thead><tr><th>Counter</th><th>Claimed</th><th>Logged</th></tr></thead><tbody>")
          .Append("<tr><td>Rewarded ads</td>").Append(Claimed(Counter(r, ADS), a.RewardedShows, cells: true)).Append("</tr>")
          .Append("<tr><td>Active days</td>").Append(Claimed(Counter(r, DAYS), a.ActiveDays, cells: true)).Append("</tr>")
          .Append("</tbody></table></div><p>Rewarded ads this server verified for the device: <strong>").Append(verified).Append("</strong>")
          .Append(s.Settings.RequireVerifiedAds ? " (the count its tiers are checked on)" : "").Append(". Balance the ledger holds now: ")
          .Append(E(balances.Count == 0 ? "none" : string.Join(", ", balances.Select(b => Money(b.Cents / 100.0) + " " + b.Currency))))
          .Append(".</p><p class=\"muted\">The log keeps the newest ").Append(s.Settings.LogRetainPerDevice)
          .Append(" records of a device (").Append(a.Records).Append(" kept, ").Append(Time(a.FirstSeen)).Append(" to ").Append(Time(a.LastSeen))
          .Append("), so older ads may no longer be counted.</p>");
        try
        {
            // Parsing comes before the first append, so text that is not JSON leaves out this
            // section without leaving an unclosed tag in the page.
            using var doc = JsonDocument.Parse(r.AchievementJson);
            sb.Append("<details><summary>Every counter the device reported</summary><dl>");
            foreach (var p in doc.RootElement.EnumerateObject())
                sb.Append("<dt>").Append(E(p.Name)).Append("</dt><dd>").Append(E(p.Value.ToString())).Append("</dd>");
            sb.Append("</dl></details>");
        }
        catch (JsonException)
        {
        }
        sb.Append("</div></div>");

        sb.Append("<h2>Decision</h2>");
        // The card is opened and closed on the same flag, so the tags stay paired, and a state
        // that allows no move gets no empty card.
        var offered = ReviewState.All.Any(to => ReviewState.CanMove(r.State, to));
        if (offered) sb.Append("<div class=\"card actions\">");
        var token = FormToken(formToken);
        // All three forms post to this one address, and the hidden state field tells them apart.
        // Those values are written as literals and must equal the ReviewState constants the post
        // handler compares with.
        var action = $"/operator/reviews/{Q(r.Id)}/state";
        if (ReviewState.CanMove(r.State, ReviewState.Approved))
            sb.Append($"<form method=\"post\" action=\"{action}\">{token}<input type=\"hidden\" name=\"state\" value=\"approved\"><button type=\"submit\" id=\"approve\">Approve</button></form>");
        if (ReviewState.CanMove(r.State, ReviewState.Paid))
            sb.Append($"<form method=\"post\" action=\"{action}\">{token}<input type=\"hidden\" name=\"state\" value=\"paid\"><label>Payment reference<input name=\"reference\" maxlength=\"256\" required></label><button type=\"submit\" id=\"mark-paid\">Mark paid</button></form>");
        if (ReviewState.CanMove(r.State, ReviewState.Refused))
            sb.Append($"<form method=\"post\" action=\"{action}\">{token}<input type=\"hidden\" name=\"state\" value=\"refused\"><label>Reason (the player sees it)<input name=\"reason\" maxlength=\"512\" required></label><button type=\"submit\" class=\"danger\" id=\"refuse\">Refuse</button></form>");
        if (offered) sb.Append("</div>");
        foreach (var why in NotOffered(r.State)) sb.Append("<p class=\"muted\">").Append(E(why)).Append("</p>");

        sb.Append("<h2>History</h2><div class=\"scroll\"><table><thead><tr><th>When</th><th>State</th><th>By</th><th>Note</th></tr></thead><tbody>");
        foreach (var h in history)
            sb.Append("<tr><td>").Append(Time(h.At)).Append("</td><td>").Append(Badge(h.State)).Append("</td><td>").Append(E(h.By))
              .Append("</td><td class=\"wrap\">").Append(E(h.Note)).Append("</td></tr>");
        sb.Append("</tbody></table></div>");
        return Page($"Review: {Money(r.Amount)} {r.Currency}", sb.ToString(), formToken, "Reviews");
    }

    /// <summary>Why a decision is not offered for a review in <paramref name="state"/>.</summary>
    internal static IEnumerable<string> NotOffered(string state) => state switch
    {
        ReviewState.Pending => ["Mark paid is offered once the review is approved."],
        ReviewState.Approved => ["Approve is done; the review can now be marked paid or refused."],
        ReviewState.Paid => ["This review is paid, which is final: it cannot be approved, refused or paid again."],
        ReviewState.Refused => ["This review is refused, which is final: the amount went back to the player and it cannot be approved or paid."],
        _ => [],
    };

    /// <summary>
    /// Reads one claimed counter, or null when the JSON does not parse, is not an object, lacks the
    /// property or holds no whole number that fits a long. The number may be written as a number or
    /// as a string: 12 and "12" both give 12, while 12.5 and 1e3 give null.
    /// </summary>
    private static long? Counter(Review r, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.AchievementJson);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty(ReviewCheck.COUNTER_PREFIX + name, out var v) &&
                long.TryParse(v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                return n;
        }
        catch (JsonException)
        {
        }
        return null;
    }

    /// <summary>Claimed against logged; a claim above what the log shows is marked.</summary>
    private static string Claimed(long? claimed, long logged, bool cells = false)
    {
        // A missing claim never counts as too high. With 10 logged, a claim of 12 is marked, and a
        // claim of 10 or less is not.
        var over = claimed is long c && c > logged;
        var claimedText = claimed?.ToString(CultureInfo.InvariantCulture) ?? "—";
        var cls = over ? " mismatch" : "";
        var title = over ? " title=\"the device claims more than its event log shows\"" : "";
        return cells
            ? $"<td class=\"num{cls}\"{title}>{claimedText}</td><td class=\"num\">{logged}</td>"
            : $"<td class=\"num{cls}\"{title}>{claimedText} / {logged}</td>";
    }

    private static string? Pick(Microsoft.Extensions.Primitives.StringValues v)
    {
        // A parameter given twice is joined with a comma, so "paid" and "approved" become
        // "paid,approved", which is no known state. Text over 200 characters is treated as not
        // given, without an error.
        var t = v.ToString().Trim();
        return t.Length == 0 || t.Length > 200 ? null : t;
    }

    private static long? Day(string? text, List<string> errors, string label)
    {
        // No text means no bound and no error; text that cannot be read also gives null but adds
        // an error, so the list is shown without that bound.
        if (text == null) return null;
        // The two styles together yield a UTC value. Without the adjustment the result would be in
        // local time, and building an offset of zero from it would throw on a server whose zone is
        // not UTC.
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d))
            return new DateTimeOffset(d, TimeSpan.Zero).ToUnixTimeSeconds();
        errors.Add($"{label} is not a date (yyyy-mm-dd).");
        return null;
    }
}
