/*
 * Drives the operator's cash move through its HTML page, from search to form post, and checks
 * balances on the server after each step. The form fields are scraped from the page a payer was
 * given, then posted first by a reviewer and afterwards twice by the payer. PageClient does not
 * follow redirects, so a completed post is seen as a redirect status.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Fivefold.Server.Tests;

/// <summary>The operator page's "Move cash": the form carries its move id, so a second post of it moves nothing more, and only a payer's post moves.</summary>
public sealed partial class MovePageTests
{
    [Fact]
    public async Task The_move_form_finds_both_ids_by_support_code_moves_once_per_form_and_needs_a_payer()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        // Both devices register with the same support code, so one search lists them together.
        foreach (var id in new[] { "device-old", "device-new" })
            Assert.Equal(HttpStatusCode.OK, (await (await t.Device(id)).Register(t, supportCode: "87654321")).status);
        await t.Fund("device-old", "Angel", 4.25);
        await t.GiveCoupons("device-old", 2);

        using var payer = await PageClient.SignedIn(t, "payer");
        var (status, page) = await payer.Get("/operator/devices/move?q=87654321");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("device-old", page);
        Assert.Contains("device-new", page);
        Assert.Contains("4.25 Angel", page);
        Assert.Contains("<dt>Mall coupons</dt><dd>2</dd>", page);
        // The amount is left empty, and the whole balance of 4.25 moves.
        var form = new Dictionary<string, string>
        {
            ["csrf"] = PageClient.CsrfField().Match(page).Groups[1].Value,
            ["moveId"] = MoveIdField().Match(page).Groups[1].Value,
            ["q"] = "87654321",
            ["from"] = "device-old",
            ["to"] = "device-new",
            ["currency"] = "Angel",
            ["amount"] = "",
            ["reason"] = "ticket 9: lost store",
        };
        // A pattern that finds nothing yields an empty string, so this also catches a page without
        // the field.
        Assert.Matches("^[0-9a-f]{32}$", form["moveId"]);

        using (var reviewer = await PageClient.SignedIn(t, "reviewer"))
        {
            // The copy swaps in the reviewer's own token, so the refusal comes from the role and
            // not from a foreign token. It keeps the same move id, which must still work for the
            // payer afterwards.
            var (refused, _) = await reviewer.Post("/operator/devices/move", new(form) { ["csrf"] = await reviewer.FormToken("/operator/devices/move") });
            Assert.Equal(HttpStatusCode.Forbidden, refused);
        }
        Assert.Equal(0, await t.Held("device-new", "Angel"));

        // The same form posted twice (a double click, a reload): one move.
        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Redirect, (await payer.Post("/operator/devices/move", form)).status);
        Assert.Equal(4.25, await t.Held("device-new", "Angel"));
        Assert.Equal(0, await t.Held("device-old", "Angel"));
        var (_, after) = await payer.Get("/operator/devices/move?q=87654321");
        Assert.Contains("0.00 Angel", after);
        Assert.Contains("<dt>Mall coupons</dt><dd>0</dd>", after);
    }

    [GeneratedRegex("name=\"moveId\" value=\"([^\"]+)\"")]
    private static partial Regex MoveIdField();
}
