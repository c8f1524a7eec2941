using System.Net;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Fivefold.Server.Tests;

/// <summary>
/// Named operators in a real browser: the first admin made from the command line, accounts made on the
/// page, roles checked by the server, the two-person rule, TOTP set-up and sign-in with a code computed
/// here, an admin ending someone's session, and the audit page.
/// </summary>
public sealed class AccountBrowserTests
{

    private static void Type(ChromeDriver b, string css, string text)
    {
        var field = b.FindElement(By.CssSelector(css));
        field.Clear();
        field.SendKeys(text);
    }

    private static void SignOut(ChromeDriver b)
    {
        Browser.SubmitAndWaitFor(b, "form.signout button", "name=\"password\"");
    }

    private static void MakeAccount(ChromeDriver b, string name, params string[] roles)
    {
        const string form = "form[action='/operator/accounts'] ";
        Type(b, form + "input[name=name]", name);
        Type(b, form + "input[name=password]", PageClient.PASSWORD);
        Type(b, form + "input[name=again]", PageClient.PASSWORD);
        foreach (var box in b.FindElements(By.CssSelector(form + "input[name=roles]")))
            if (box.Selected != roles.Contains(box.GetAttribute("value"))) box.Click();
        Browser.SubmitAndWaitFor(b, "#make-account", "The account is made");
    }

    [BrowserFact]
    public async Task Admins_reviewers_and_payers_each_do_only_their_part_and_the_trail_shows_who_did_what()
    {
        await using var t = await TestServer.StartAsync(x => x with { TwoPersonAbove = null });
        // The first admin comes from the command line, the password typed twice on standard input.
        var made = await AdminCommands.AddOperatorAsync(t.Server.Context.Settings, "ada", "admin",
            new StringReader(PageClient.PASSWORD + "\n" + PageClient.PASSWORD + "\n"), TextWriter.Null, fromTerminal: false);
        Assert.Equal(0, made);
        string Submit(string device) =>
            t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: device)).Result.answer!["data"]!["reviewId"]!.GetValue<string>();
        var first = Submit("device-aaaa-0001");
        var second = Submit("device-bbbb-0002");

        var profile = Directory.CreateTempSubdirectory("fivefold-chromium-").FullName;
        using var b = Browser.Start(t, profile);
        using var rita = new PageClient(t);
        try
        {
            var root = $"https://localhost:{t.Port}";
            Browser.SignIn(b, root, "ada", PageClient.PASSWORD);
            // An admin may not go on before setting up the second factor.
            var secret = Browser.SetUpTotp(b);
            b.Navigate().GoToUrl(root + "/operator/accounts");
            MakeAccount(b, "rita", "reviewer");
            MakeAccount(b, "pia", "reviewer", "payer");
            Type(b, "form[action='/operator/accounts/two-person'] input[name=amount]", "5");
            Browser.SubmitAndWaitFor(b, "form[action='/operator/accounts/two-person'] button", "The two-person amount is saved");
            SignOut(b);

            // A reviewer approves; marking paid is refused by the server.
            Browser.SignIn(b, root, "rita", PageClient.PASSWORD);
            Browser.WaitFor(b, "<h1>Reviews</h1>");
            b.Navigate().GoToUrl($"{root}/operator/reviews/{first}");
            Browser.SubmitAndWaitFor(b, "#approve", "The review is now approved");
            Type(b, "input[name=reference]", "PAYPAL-TX-1");
            Browser.SubmitAndWaitFor(b, "#mark-paid", "needs the role payer");
            Assert.Equal("approved", (await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{first}")).answer!["state"]!.GetValue<string>());
            SignOut(b);

            // A payer who approved a review above the amount cannot pay it too; one approved by another, yes.
            Browser.SignIn(b, root, "pia", PageClient.PASSWORD);
            Browser.SetUpTotp(b);
            b.Navigate().GoToUrl($"{root}/operator/reviews/{second}");
            Browser.SubmitAndWaitFor(b, "#approve", "The review is now approved");
            Type(b, "input[name=reference]", "PAYPAL-TX-2");
            Browser.SubmitAndWaitFor(b, "#mark-paid", "the one who approved a cash-out cannot also mark it paid");
            b.Navigate().GoToUrl($"{root}/operator/reviews/{first}");
            Type(b, "input[name=reference]", "PAYPAL-TX-1");
            Browser.SubmitAndWaitFor(b, "#mark-paid", "The review is now paid");
            SignOut(b);

            // Rita signs in elsewhere; the admin, signing in with a TOTP code, ends that session.
            using (var r = await rita.SignIn("rita", PageClient.PASSWORD)) Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await rita.Get("/operator/reviews")).status);
            Browser.SignIn(b, root, "ada", PageClient.PASSWORD);
            Browser.WaitFor(b, "name=\"code\"");
            // The set-up used the current 30-second step; a code works once, so the next step's code signs in.
            b.FindElement(By.Name("code")).SendKeys(Rfc6238.Code(secret, DateTimeOffset.UtcNow.AddSeconds(30)));
            Browser.SubmitAndWaitFor(b, "button[type=submit]", "<h1>Reviews</h1>");
            b.Navigate().GoToUrl(root + "/operator/accounts");
            var row = b.FindElements(By.CssSelector("#sessions tbody tr")).Single(tr => tr.FindElement(By.TagName("td")).Text == "rita");
            Browser.SubmitAndWaitFor(b, () => row.FindElement(By.CssSelector("button")).Click(), "The session is ended");
            Assert.Equal(HttpStatusCode.Redirect, (await rita.Get("/operator/reviews")).status);

            // The audit page names each person and what they did, with filters.
            b.Navigate().GoToUrl(root + "/operator/audit?action=review-paid");
            var lines = b.FindElements(By.CssSelector("#audit tbody tr"));
            var paid = Assert.Single(lines);
            Assert.Contains("pia", paid.Text);
            Assert.Contains("review " + first, paid.Text);
            b.Navigate().GoToUrl(root + "/operator/audit?account=rita");
            var ritas = b.FindElement(By.Id("audit")).Text;
            Assert.Contains("review-approved", ritas);
            Assert.Contains("refused", ritas);
            Assert.Contains("sign-in", ritas);
            b.Navigate().GoToUrl(root + "/operator/audit?action=session-ended");
            Assert.Contains("ended by ada", b.FindElement(By.Id("audit")).Text);
        }
        finally
        {
            b.Quit();
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
