/*
 * Serves the "Move cash" page and carries out the move it offers. A GET searches by the q
 * parameter, and MovePage draws the devices found and, when a move is possible, the form. The POST
 * checks the fields, leaves the move itself to BalanceMoves.MoveAsync, and either redraws the page
 * with the problem or redirects to the GET with a sentence about the result. The hidden moveId
 * ties a form to one move, so sending the same form again can be recognised as a repeat.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>
/// "Move cash" under Devices: support finds a player's device ids by the support code the player reads
/// out (or by an id), sees each one's balances, open cash-outs and open mall orders, and moves a
/// currency's balance from the earlier id to the one the install uses now.
/// </summary>
internal static class MovePages
{
    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        OperatorPages.GetPage(group, "/devices/move", s, async p =>
        {
            var q = p.Http.Request.Query["q"].ToString().Trim();
            // Filled by the redirect after a successful post. It arrives as plain text and is
            // encoded by Note.
            var done = p.Http.Request.Query["done"].ToString();
            return OperatorPages.Page(await MovePage(s, p, q, done.Length > 0 ? Note("ok", done) : "", p.Http.RequestAborted));
        });

        // PostForm has already checked the session, the anti-forgery token and the role when this
        // handler runs; the role comes from the NeedsRole metadata attached at the end of the
        // call. Without that metadata the route would be for admins.
        OperatorPages.PostForm(group, "/devices/move", s, async (p, form) =>
        {
            var ct = p.Http.RequestAborted;
            string from = form["from"].ToString().Trim(), to = form["to"].ToString().Trim(), currency = form["currency"].ToString().Trim(),
                reason = form["reason"].ToString().Trim(), moveId = form["moveId"].ToString(), amountText = form["amount"].ToString().Trim(), q = form["q"].ToString();
            // Null stands for the whole balance and is what an empty amount field leaves here; a
            // typed amount replaces it below.
            long? cents = null;
            string? problem = null;
            // The checks form one chain, so the operator sees the first problem only. The amount
            // is parsed last, and cents is set only when everything before it has passed.
            if (from.Length == 0 || to.Length == 0 || currency.Length == 0) problem = "Choose the earlier id, the new id and the currency.";
            else if (reason.Length is 0 or > 512) problem = "A move needs a reason (at most 512 characters): it is kept with both devices' history.";
            else if (moveId.Length is 0 or > 64 || !moveId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) problem = "The form's move id is missing; open the page again.";
            else if (amountText.Length > 0)
            {
                // AllowDecimalPoint on its own refuses signs, spaces, exponents and thousands
                // separators: "12.50" parses, while "-5", "1,000" and "1e3" do not. An amount that
                // comes to no cents is refused as well, so a typed zero is never taken as "the
                // whole balance".
                if (!double.TryParse(amountText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount) || Money.ToCents(amount) <= 0 ||
                    amount > Money.MAX_CENTS / 100.0)
                    problem = "The amount is not an amount above 0 (leave it empty to move the whole balance).";
                else cents = Money.ToCents(amount);
            }
            // The page is drawn again from q, so the search result stays, but the form's other
            // fields start afresh and it carries a new moveId.
            if (problem != null) return OperatorPages.Page(await MovePage(s, p, q, Note("error", problem + " Nothing was moved."), ct), 400);
            var outcome = await BalanceMoves.MoveAsync(s, p.Who, moveId, from, to, currency, cents, reason, ct);
            // A refusal brings its own HTTP status, which is passed on. Its text is a fragment
            // without a capital or full stop, which Sentence adds.
            if (outcome.Refusal != null)
                return OperatorPages.Page(await MovePage(s, p, q, Note("error", Sentence(outcome.Refusal) + " Nothing was moved."), ct), outcome.Status);
            // Result is read only after Refusal was found to be null; MoveAsync must set one or
            // the other.
            var r = outcome.Result!;
            // The amount comes from the result and not from the form, because an empty field does
            // not say how much was moved. A repeat is worded differently so that nobody takes it
            // for a second move.
            var said = r.Outcome == BalanceMoveOutcome.Repeated
                ? $"This move was already made: {BalanceMoves.Amount(r.Cents)} {currency}{BalanceMoves.CouponsText(r)} went from {from} to {to}."
                : $"{BalanceMoves.Amount(r.Cents)} {currency}{BalanceMoves.CouponsText(r)} moved from {from} to {to}. The player's game shows it when it next reads its balance.";
            // Redirecting after the post means that reloading the page repeats the search and not
            // the move. Both values pass through Q because the sentence contains spaces and the
            // ids could contain reserved characters.
            return Results.Redirect($"/operator/devices/move?q={Q(q)}&done={Q(said)}", false, false);
        }).WithMetadata(new NeedsRole(BalanceMoves.ROLE));
    }

    /// <summary>
    /// Turns a fragment such as "no such device" into "No such device."; the empty check guards the
    /// index.
    /// </summary>
    private static string Sentence(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..] + ".";

    /// <summary>
    /// Draws the page for both the GET and a failed POST. The note must already be HTML, since it
    /// becomes the start of the body; q is plain text and is encoded here. It returns early when
    /// there is no search, no match or nothing to move.
    /// </summary>
    private static async Task<string> MovePage(ServerContext s, OperatorPages.PageContext p, string q, string note, CancellationToken ct)
    {
        var sb = new StringBuilder(note);
        sb.Append("<form class=\"filters\" method=\"get\" action=\"/operator/devices/move\">")
          .Append($"<label>Support code or device ids (several: separated by spaces)<input name=\"q\" value=\"{E(q)}\" size=\"40\"></label><button type=\"submit\" class=\"secondary\">Find</button></form>");
        if (q.Length == 0)
        {
            sb.Append("<div class=\"card muted\">A player whose game had to take a new device id reads out the support code from the settings screen, ")
              .Append("which also lists the earlier id. The code only finds the ids: check that they are the player's before moving anything.</div>");
            return Page("Move cash", sb.ToString(), p.FormToken, "Devices");
        }
        var found = await BalanceMoves.FindAsync(s, q, ct);
        if (found.Count == 0)
        {
            sb.Append("<div class=\"card muted\">No registered device has that id or support code.</div>");
            return Page("Move cash", sb.ToString(), p.FormToken, "Devices");
        }
        foreach (var d in found)
        {
            sb.Append("<div class=\"card\"><dl><dt>Device</dt><dd><a href=\"/operator/devices?device=").Append(Q(d.Device.DeviceId)).Append("\">")
              .Append(E(d.Device.DeviceId)).Append("</a></dd><dt>Support code</dt><dd>").Append(E(d.Device.SupportCode ?? "(not named)"))
              .Append("</dd><dt>Registered</dt><dd>").Append(Time(d.Device.RegisteredAt)).Append("</dd><dt>Balances</dt><dd>");
            // Balances are whole cents formatted by BalanceMoves.Amount, whereas the cash-outs
            // below hold a double and use Money.
            sb.Append(d.Balances.Count == 0 ? "none" : string.Join(", ", d.Balances.Select(b => $"{BalanceMoves.Amount(b.Cents)} {E(b.Currency)}")));
            sb.Append("</dd><dt>Mall coupons</dt><dd>").Append(d.Coupons);
            sb.Append("</dd><dt>Open cash-outs</dt><dd>");
            sb.Append(d.OpenReviews.Count == 0 ? "none" : string.Join(", ", d.OpenReviews.Select(r =>
                $"<a href=\"/operator/reviews/{Q(r.Id)}\">{Money(r.Amount)} {E(r.Currency)}</a> {Badge(r.State)}")));
            sb.Append("</dd><dt>Open mall orders</dt><dd>");
            sb.Append(d.OpenOrders.Count == 0 ? "none" : string.Join(", ", d.OpenOrders.Select(o =>
                $"<a href=\"/operator/deliveries/{Q(o.Id)}\">{E(o.GoodsName)}</a> {Badge(o.State)}")));
            sb.Append("</dd></dl></div>");
        }
        // Keeps the order FindAsync returned, on which the preselected choices in the two lists
        // below depend.
        var ids = found.Select(d => d.Device.DeviceId).ToList();
        // Gathers each currency with a positive balance on at least one of the devices, once, in
        // ordinal order. The currency offered need not be on the device chosen as "from"; that is
        // for MoveAsync to judge.
        var currencies = found.SelectMany(d => d.Balances).Where(b => b.Cents > 0).Select(b => b.Currency).Distinct().Order(StringComparer.Ordinal).ToList();
        // Coupons alone move with a move of any currency (of nothing of it).
        if (currencies.Count == 0 && found.Any(d => d.Coupons > 0)) currencies = [.. s.Rules.Current.Currencies.Take(1).Select(c => c.Currency)];
        if (ids.Count < 2 || currencies.Count == 0)
        {
            sb.Append("<div class=\"card muted\">A move needs two devices and a balance or mall coupons on one of them.</div>");
            return Page("Move cash", sb.ToString(), p.FormToken, "Devices");
        }
        // A browser preselects the first option, so the lists run in opposite directions: with ids
        // A and B, "from" starts at A and "to" at B. The same order in both would start with a
        // move from a device to itself.
        string Options(string name, bool newestFirst) => $"<select name=\"{name}\">" +
            string.Concat((newestFirst ? ids.AsEnumerable().Reverse() : ids).Select(i => $"<option value=\"{E(i)}\">{E(i)}</option>")) + "</select>";
        // The moveId is made once per drawing of the form, as 32 hex digits, which fits the
        // handler's check of at most 64 letters, digits, "-" or "_". A double click sends the same
        // id twice; opening the page again gives a new one and so a new move.
        sb.Append("<h2>Move a balance</h2><form method=\"post\" action=\"/operator/devices/move\" class=\"card\">").Append(FormToken(p.FormToken))
          .Append("<input type=\"hidden\" name=\"moveId\" value=\"").Append(Guid.NewGuid().ToString("N")).Append("\">")
          .Append("<input type=\"hidden\" name=\"q\" value=\"").Append(E(q)).Append("\">")
          .Append("<label>From the earlier id").Append(Options("from", false)).Append("</label>")
          .Append("<label>To the id in use").Append(Options("to", true)).Append("</label>")
          .Append("<label>Currency<select name=\"currency\">").Append(string.Concat(currencies.Select(c => $"<option value=\"{E(c)}\">{E(c)}</option>"))).Append("</select></label>")
          .Append("<label>Amount (empty: the whole balance)<input name=\"amount\" inputmode=\"decimal\"></label>")
          .Append("<label>Reason<input name=\"reason\" maxlength=\"512\" required size=\"60\"></label>")
          .Append("<button type=\"submit\">Move</button>")
          .Append("<p class=\"muted\">Moving needs the role ").Append(BalanceMoves.ROLE).Append(". It takes the earlier id's mall coupons along, all of them. It is refused while the earlier id has an open cash-out or mall order.</p></form>");
        return Page("Move cash", sb.ToString(), p.FormToken, "Devices");
    }
}
