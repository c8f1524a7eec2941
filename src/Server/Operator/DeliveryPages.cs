/*
 * Registers the operators' delivery routes: the filtered queue, the page of one order, and the
 * form post that moves an order on. The post checks the form, then hands the move to
 * Decisions.MoveDeliveryAsync, which moves the order and writes the audit entry. A successful move
 * redirects back to the order's page, while a failed one draws the page again with the error on
 * top. OrderPage serves all these cases, and DeliveryState.CanMove decides which forms it offers.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>Mall deliveries: the queue, and one order's page with its address and the forward-only steps (shipped, delivered, refused).</summary>
internal static class DeliveryPages
{
    /// <summary>
    /// Called with the route group to add three routes to. The handlers hold on to the server
    /// context and read the orders afresh on each request.
    /// </summary>
    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        OperatorPages.GetPage(group, "/deliveries", s, async p =>
        {
            var state = p.Http.Request.Query["state"].ToString();
            // An unknown state in the address is treated as no filter, and the form then shows
            // "any".
            if (!DeliveryState.All.Contains(state)) state = "";
            // No filter is passed to the query as null, not as an empty state.
            var list = await s.Deliveries.ListDeliveriesAsync(new DeliveryQuery(state.Length > 0 ? state : null, null, 200), p.Http.RequestAborted);
            var sb = new StringBuilder();
            sb.Append("<form class=\"filters\" method=\"get\" action=\"/operator/deliveries\"><label>State<select name=\"state\"><option value=\"\">any</option>");
            // These options have no value attribute, so the browser sends their text. The text
            // must therefore stay the exact state name.
            foreach (var st in DeliveryState.All) sb.Append($"<option{(st == state ? " selected" : "")}>{E(st)}</option>");
            sb.Append("</select></label><button type=\"submit\" class=\"secondary\">Filter</button></form>");
            if (list.Count == 0)
            {
                sb.Append("<div class=\"card muted\">No delivery order matches.</div>");
            }
            else
            {
                sb.Append("<div class=\"scroll\"><table><thead><tr><th>Ordered</th><th>State</th><th>Good</th><th>Price</th><th>Freight</th><th>Ship to</th><th>Tracking</th></tr></thead><tbody>");
                foreach (var d in list)
                {
                    // Of the address, the queue shows only the country; the full address is on the
                    // order's own page.
                    sb.Append("<tr><td><a href=\"/operator/deliveries/").Append(Q(d.Id)).Append("\">").Append(Time(d.CreatedAt)).Append("</a></td><td>")
                      .Append(Badge(d.State)).Append("</td><td>").Append(E(GoodName(s, d))).Append("</td><td class=\"num\">").Append(Money(d.Price))
                      .Append("</td><td>").Append(E(d.Freight)).Append("</td><td>").Append(E(Field(d, "country"))).Append("</td><td>").Append(E(d.Tracking)).Append("</td></tr>");
                }
                sb.Append("</tbody></table></div>");
            }
            return OperatorPages.Page(Page("Deliveries", sb.ToString(), p.FormToken, "Deliveries"));
        });

        OperatorPages.GetPage(group, "/deliveries/{id}", s, async p =>
        {
            // The route template requires an id, so the route value is present whenever this
            // handler runs.
            var d = await s.Deliveries.GetDeliveryAsync((string)p.Http.Request.RouteValues["id"]!, p.Http.RequestAborted);
            if (d == null) return OperatorPages.Page(Page("Delivery not found", Note("error", "There is no delivery with that id."), p.FormToken, "Deliveries"), 404);
            // Set by the redirect after a successful move. It comes from the address and anyone
            // can type it, so only names in DeliveryState.All are put into the message.
            var done = p.Http.Request.Query["done"].ToString();
            return OperatorPages.Page(await OrderPage(s, d, p.FormToken, DeliveryState.All.Contains(done) ? Note("ok", $"The order is now {done}.") : null, p.Http.RequestAborted));
        });

        // The route carries the reviewer role as metadata. Bad input answers 400, a missing order
        // 404 and a move the order's state does not allow 409.
        OperatorPages.PostForm(group, "/deliveries/{id}/state", s, async (p, form) =>
        {
            var id = (string)p.Http.Request.RouteValues["id"]!;
            var to = form["state"].ToString();
            // A null problem means the move may be tried. The note carries the tracking reference
            // when shipping and the reason when refusing, and stays null for a delivery.
            string? note = null, problem = null;
            if (to == DeliveryState.Shipped)
            {
                note = form["tracking"].ToString().Trim();
                // Measured after trimming, so a reference of spaces alone counts as empty, and 256
                // characters pass while 257 do not. The form sets the same limit, but a request
                // need not come from the form.
                if (note.Length is 0 or > 256) problem = "Shipping needs the tracking reference (at most 256 characters).";
            }
            else if (to == DeliveryState.Refused)
            {
                note = form["reason"].ToString().Trim();
                if (note.Length is 0 or > 512) problem = "Refusing needs a reason the player will see (at most 512 characters).";
            }
            else if (to != DeliveryState.Delivered)
            {
                // Any other value, pending included, stops here and never reaches the move.
                problem = "That is not a step this page takes.";
            }
            var ct = p.Http.RequestAborted;
            if (problem == null)
            {
                // Whether the order may take this step from its present state is not checked here;
                // the outcome tells.
                var (outcome, order) = await Decisions.MoveDeliveryAsync(s, p.Who, id, to, note, ct);
                // The redirect is temporary and is followed with a GET, so reloading the page
                // afterwards does not post the move again.
                if (outcome == MoveOutcome.Moved) return Results.Redirect($"/operator/deliveries/{Q(id)}?done={Q(to)}", false, false);
                if (outcome == MoveOutcome.NotFound)
                    return OperatorPages.Page(Page("Delivery not found", Note("error", "There is no delivery with that id; nothing was changed."), p.FormToken, "Deliveries"), 404);
                // For an outcome other than moved or not found, the call must return the order:
                // its present state goes into the message and the page is drawn from it.
                return OperatorPages.Page(await OrderPage(s, order!, p.FormToken,
                    Note("error", $"A delivery only moves forward: it is {order!.State} and cannot become {to}. Nothing was changed."), ct), 409);
            }
            // Only bad input gets this far. The order is read again because no move was tried that
            // could have returned it.
            var current = await s.Deliveries.GetDeliveryAsync(id, ct);
            if (current == null) return OperatorPages.Page(Page("Delivery not found", Note("error", "There is no delivery with that id."), p.FormToken, "Deliveries"), 404);
            return OperatorPages.Page(await OrderPage(s, current, p.FormToken, Note("error", problem + " Nothing was changed."), ct), 400);
        }).WithMetadata(new NeedsRole(OperatorRoles.Reviewer));
    }

    /// <summary>
    /// The good as the server's list names it (the order's own name was checked against it when stored);
    /// a good since taken off the list is shown by the stored name, marked so.
    /// </summary>
    private static string GoodName(ServerContext s, Delivery d) =>
        s.Rules.Current.Good(d.GoodsId)?.Name ?? d.GoodsName + " (no longer on the goods list)";

    /// <summary>
    /// Builds the full page of one order. The message is appended as finished HTML, so callers must
    /// pass the result of Note or null, never raw text.
    /// </summary>
    private static async Task<string> OrderPage(ServerContext s, Delivery d, string formToken, string? message, CancellationToken ct)
    {
        var sb = new StringBuilder();
        if (message != null) sb.Append(message);
        sb.Append("<div class=\"grid\"><div class=\"card\"><dl>")
          .Append("<dt>State</dt><dd>").Append(Badge(d.State)).Append("</dd>")
          .Append("<dt>Good</dt><dd>").Append(E(GoodName(s, d))).Append(" (").Append(d.GoodsId).Append(")</dd>")
          .Append("<dt>Price</dt><dd>").Append(Money(d.Price)).Append(' ').Append(E(DeliveryCheck.CURRENCY)).Append(" (").Append(E(d.TierName)).Append(")</dd>")
          .Append("<dt>Freight paid with</dt><dd>").Append(E(d.Freight)).Append("</dd>")
          .Append("<dt>Ordered</dt><dd>").Append(Time(d.CreatedAt)).Append("</dd>")
          .Append("<dt>Updated</dt><dd>").Append(Time(d.UpdatedAt)).Append("</dd>");
        if (d.Tracking != null) sb.Append("<dt>Tracking</dt><dd>").Append(E(d.Tracking)).Append("</dd>");
        if (d.Reason != null) sb.Append("<dt>Refusal reason</dt><dd>").Append(E(d.Reason)).Append("</dd>");
        sb.Append("<dt>Device</dt><dd><a href=\"/operator/devices?device=").Append(Q(d.DeviceId)).Append("\">").Append(E(d.DeviceId)).Append("</a></dd></dl></div>");
        sb.Append("<div class=\"card\"><h2 style=\"margin-top:0\">Ship to</h2><dl>");
        // The list of fields sets the rows and their order; a field missing from the stored
        // address still gets a row, left empty.
        foreach (var f in DeliveryCheck.AddressFields)
            sb.Append("<dt>").Append(E(f)).Append("</dt><dd>").Append(E(Field(d, f))).Append("</dd>");
        sb.Append("</dl></div></div>");

        sb.Append("<h2>Next step</h2>");
        var token = FormToken(formToken);
        var action = $"/operator/deliveries/{Q(d.Id)}/state";
        // True if at least one step is open, so that an order in a final state gets no empty card.
        var offered = DeliveryState.All.Any(to => DeliveryState.CanMove(d.State, to));
        if (offered) sb.Append("<div class=\"card actions\">");
        // Each form names its step in a hidden field, and the literal must match the DeliveryState
        // constant the post handler compares with. The input names tracking and reason are read
        // there too. If the order has moved since the page was drawn, the post answers 409.
        if (DeliveryState.CanMove(d.State, DeliveryState.Shipped))
            sb.Append($"<form method=\"post\" action=\"{action}\">{token}<input type=\"hidden\" name=\"state\" value=\"shipped\"><label>Tracking reference<input name=\"tracking\" maxlength=\"256\" required></label><button type=\"submit\" id=\"ship\">Mark shipped</button></form>");
        if (DeliveryState.CanMove(d.State, DeliveryState.Delivered))
            sb.Append($"<form method=\"post\" action=\"{action}\">{token}<input type=\"hidden\" name=\"state\" value=\"delivered\"><button type=\"submit\" id=\"deliver\">Mark delivered</button></form>");
        if (DeliveryState.CanMove(d.State, DeliveryState.Refused))
            sb.Append($"<form method=\"post\" action=\"{action}\">{token}<input type=\"hidden\" name=\"state\" value=\"refused\"><label>Reason (the player sees it; price and coupon go back)<input name=\"reason\" maxlength=\"512\" required></label><button type=\"submit\" class=\"danger\" id=\"refuse\">Refuse</button></form>");
        if (offered) sb.Append("</div>");
        // The last arm takes every state not named above it, so a new state needs an arm of its
        // own to avoid the text for refused orders.
        sb.Append("<p class=\"muted\">").Append(E(d.State switch
        {
            DeliveryState.Pending => "Mark delivered is offered once the order is shipped.",
            DeliveryState.Shipped => "The order is on its way; mark it delivered when it arrives, or refuse it if it cannot be delivered.",
            DeliveryState.Delivered => "This order is delivered, which is final.",
            _ => "This order is refused, which is final: the price and the purchase coupon went back to the player.",
        })).Append("</p>");

        sb.Append("<h2>History</h2><div class=\"scroll\"><table><thead><tr><th>When</th><th>State</th><th>By</th><th>Note</th></tr></thead><tbody>");
        // History rows appear in the order the store returns them.
        foreach (var h in await s.Deliveries.DeliveryHistoryAsync(d.Id, ct))
            sb.Append("<tr><td>").Append(Time(h.At)).Append("</td><td>").Append(Badge(h.State)).Append("</td><td>").Append(E(h.By))
              .Append("</td><td class=\"wrap\">").Append(E(h.Note)).Append("</td></tr>");
        sb.Append("</tbody></table></div>");
        return Page("Delivery: " + GoodName(s, d), sb.ToString(), formToken, "Deliveries");
    }

    /// <summary>
    /// Reads one field of the stored address and parses the JSON anew on each call. It expects an
    /// object whose field is a string or null. A missing field, a null and text that is not valid
    /// JSON all give an empty string.
    /// </summary>
    private static string Field(Delivery d, string name)
    {
        try
        {
            // The document uses pooled memory that disposal gives back; the string from GetString
            // is a copy and outlives it.
            using var doc = JsonDocument.Parse(d.AddressJson);
            return doc.RootElement.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }
}
