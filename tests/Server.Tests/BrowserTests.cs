using System.Security.Cryptography;
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Xunit.Abstractions;

namespace Fivefold.Server.Tests;

/// <summary>
/// A test that drives the system's Chromium headless through its ChromeDriver. Skipped where neither
/// is installed, except under CI (where .ci/run installs them), where a missing browser is a failure.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.Find("chromium") == null || Browser.Find("chromedriver") == null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                return; // the test runs and fails with the reason
            Skip = "Chromium and ChromeDriver are not installed (Debian packages chromium and chromium-driver)";
        }
    }
}

/// <summary>Starts the system's Chromium headless, trusting exactly the test server's certificate.</summary>
internal static class Browser
{
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    /// <summary>Waits (at most 15 s) for the page that a click started to show <paramref name="text"/>.</summary>
    public static void WaitFor(ChromeDriver browser, string text)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (!browser.PageSource.Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > end) Assert.Fail($"the page at {browser.Url} never showed \"{text}\"");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Clicks <paramref name="css"/>, which sends a form, and waits (at most 15 s) until the page it
    /// was on is gone and the new one shows <paramref name="text"/>: a text the old page also shows
    /// (a second account made, a page that has a password field before signing out) is not taken
    /// for the answer, and nothing is found on the old page while the new one loads.
    /// </summary>
    public static void SubmitAndWaitFor(ChromeDriver browser, string css, string text) =>
        SubmitAndWaitFor(browser, () => browser.FindElement(By.CssSelector(css)).Click(), text);

    /// <summary>The same with the click given (a button found inside a row).</summary>
    public static void SubmitAndWaitFor(ChromeDriver browser, Action click, string text)
    {
        var page = browser.FindElement(By.TagName("html"));
        click();
        var end = DateTime.UtcNow.AddSeconds(15);
        while (!IsGone(page))
        {
            if (DateTime.UtcNow > end) Assert.Fail($"the page at {browser.Url} was not replaced after the click");
            Thread.Sleep(50);
        }
        WaitFor(browser, text);
    }

    private static bool IsGone(IWebElement element)
    {
        try
        {
            _ = element.TagName;
            return false;
        }
        catch (StaleElementReferenceException)
        {
            return true;
        }
        catch (UnknownErrorException e) when (e.Message.Contains("does not belong to the document", StringComparison.Ordinal))
        {
            // Chromium's word for the same while the old document is being replaced.
            return true;
        }
    }

    /// <summary>Types a name and password into the sign-in page and sends it.</summary>
    public static void SignIn(ChromeDriver browser, string root, string name, string password)
    {
        browser.Navigate().GoToUrl(root + "/operator");
        browser.FindElement(By.Name("name")).SendKeys(name);
        browser.FindElement(By.Name("password")).SendKeys(password);
        browser.FindElement(By.CssSelector("button[type=submit]")).Click();
    }

    /// <summary>On the second-factor page: reads the secret shown beside the QR code, types the code an authenticator app would show, and returns the secret.</summary>
    public static string SetUpTotp(ChromeDriver browser)
    {
        Browser.WaitFor(browser, "id=\"totp-secret\"");
        Assert.Single(browser.FindElements(By.CssSelector("#qr svg")));
        Assert.Empty(browser.FindElements(By.TagName("script")));
        var secret = browser.FindElement(By.Id("totp-secret")).Text;
        browser.FindElement(By.Name("code")).SendKeys(Rfc6238.Code(secret, DateTimeOffset.UtcNow));
        browser.FindElement(By.Id("enable-totp")).Click();
        Browser.WaitFor(browser, "The second factor is on");
        return secret;
    }

    public static ChromeDriver Start(TestServer t, string profileDir)
    {
        var chromium = Find("chromium") ?? throw new InvalidOperationException("chromium is not on PATH (install Debian's chromium)");
        var driver = Find("chromedriver") ?? throw new InvalidOperationException("chromedriver is not on PATH (install Debian's chromium-driver)");
        var options = new ChromeOptions { BinaryLocation = chromium };
        // The server's self-signed certificate is trusted by its public key alone, not by turning checks off.
        var spki = Convert.ToBase64String(SHA256.HashData(t.Server.Certificate.PublicKey.ExportSubjectPublicKeyInfo()));
        options.AddArguments("--headless=new", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", "--window-size=1280,800",
            "--user-data-dir=" + profileDir, "--ignore-certificate-errors-spki-list=" + spki);
        // Chromium refuses to start as root with its sandbox; a test run as a normal user keeps it.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driver)!, Path.GetFileName(driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }
}

/// <summary>The operator page in a real browser: sign in, decide two reviews, and look at every page at two widths.</summary>
public sealed class BrowserTests(ITestOutputHelper output)
{
    [BrowserFact]
    public async Task An_operator_signs_in_approves_one_review_refuses_another_and_the_ledger_follows()
    {
        await using var t = await TestServer.StartAsync();
        string Submit(string device, string account, int ads) =>
            t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: device, account: account, ads: ads)).Result.answer!["data"]!["reviewId"]!.GetValue<string>();
        var good = Submit("device-aaaa-1111", "ana.player@example.com", 25);
        var doubtful = Submit("device-bbbb-2222", "bo.player@example.com", 40);
        var logs = new JsonArray();
        for (var i = 0; i < 22; i++)
            logs.Add(new JsonObject { ["ev"] = "ad_show", ["deviceId"] = "device-aaaa-1111", ["adtype"] = i % 5 == 0 ? "interstitial" : "reward", ["clientTs"] = "1700000000" });
        logs.Add(new JsonObject { ["ev"] = "ad_load", ["deviceId"] = "device-bbbb-2222", ["adtype"] = "reward" });
        await t.PostLogs(new JsonObject { ["__logs__"] = logs });
        var order = (await t.PostEncrypted("/deliverySubmit", new JsonObject
        {
            ["gameId"] = "fivefold",
            ["packageName"] = "com.fivefold.merge",
            ["deviceId"] = "device-aaaa-1111",
            ["requestId"] = Guid.NewGuid().ToString(),
            ["goodsId"] = 101,
            ["goodsName"] = "Wireless Earbuds",
            ["tierName"] = "mall_good_1",
            ["price"] = 20.0,
            ["balance"] = 31.0,
            ["freight"] = "coupon",
            ["address"] = new JsonObject
            {
                ["name"] = "Ana Player",
                ["phone"] = "+1 555 0100",
                ["email"] = "ana.player@example.com",
                ["address1"] = "12 Harbour Lane",
                ["address2"] = "",
                ["city"] = "Springfield",
                ["state"] = "OR",
                ["country"] = "US",
                ["postalCode"] = "97477",
            },
        })).answer!["data"]!["orderId"]!.GetValue<string>();

        var shots = Environment.GetEnvironmentVariable("FIVEFOLD_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "fivefold-operator-screenshots");
        Directory.CreateDirectory(shots);
        var profile = Directory.CreateTempSubdirectory("fivefold-chromium-").FullName;
        using var browser = Browser.Start(t, profile);
        try
        {
            var root = $"https://localhost:{t.Port}";
            browser.Navigate().GoToUrl(root + "/operator/reviews");
            // Without a session the page sends the browser to sign in.
            Assert.Contains("Sign in", browser.Title);
            Assert.Null(await t.Server.Context.Auth.CreateAccountAsync("ana", "reviewer,payer", PageClient.PASSWORD, null));
            Browser.SignIn(browser, root, "ana", "wrong password");
            Browser.WaitFor(browser, "do not match an account");
            Browser.SignIn(browser, root, "ana", PageClient.PASSWORD);
            // A payer sets up the second factor before anything else.
            Browser.SetUpTotp(browser);
            browser.Navigate().GoToUrl(root + "/operator/reviews");
            Browser.WaitFor(browser, "<h1>Reviews</h1>");
            var session = browser.Manage().Cookies.GetCookieNamed(OperatorAuth.COOKIE);
            Assert.NotNull(session);
            Assert.True(session.IsHttpOnly && session.Secure);

            browser.Navigate().GoToUrl($"{root}/operator/reviews/{good}");
            browser.FindElement(By.Id("approve")).Click();
            Browser.WaitFor(browser, "The review is now approved");

            browser.Navigate().GoToUrl($"{root}/operator/reviews/{doubtful}");
            // The device claims 40 rewarded ads; its log shows none: the page marks the claim.
            Assert.NotEmpty(browser.FindElements(By.CssSelector("td.mismatch")));
            browser.FindElement(By.Name("reason")).SendKeys("Rewarded ads claimed are not in the device's log");
            browser.FindElement(By.Id("refuse")).Click();
            Browser.WaitFor(browser, "The review is now refused");
            Assert.Empty(browser.FindElements(By.Id("approve")));

            Assert.Equal("approved", (await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{good}")).answer!["state"]!.GetValue<string>());
            var refused = (await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{doubtful}")).answer!;
            Assert.Equal("refused", refused["state"]!.GetValue<string>());
            Assert.Equal("Rewarded ads claimed are not in the device's log", refused["reason"]!.GetValue<string>());
            Assert.Equal("ana", refused["history"]!.AsArray()[^1]!["by"]!.GetValue<string>());

            browser.Navigate().GoToUrl($"{root}/operator/reviews/{good}");
            browser.FindElement(By.Name("reference")).SendKeys("PAYPAL-TX-000123");
            browser.FindElement(By.Id("mark-paid")).Click();
            Browser.WaitFor(browser, "The review is now paid");
            Assert.Contains("PAYPAL-TX-000123", browser.PageSource);

            browser.Navigate().GoToUrl($"{root}/operator/deliveries/{order}");
            browser.FindElement(By.Name("tracking")).SendKeys("1Z-PARCEL-42");
            browser.FindElement(By.Id("ship")).Click();
            Browser.WaitFor(browser, "The order is now shipped");
            Assert.Equal("shipped", (await t.Operator(HttpMethod.Get, $"/operator/api/deliveries/{order}")).answer!["state"]!.GetValue<string>());

            var pages = new (string name, string path)[]
            {
                ("deliveries", "/operator/deliveries"), ("delivery", $"/operator/deliveries/{order}"),
                ("reviews", "/operator/reviews"), ("review", $"/operator/reviews/{doubtful}"), ("devices", "/operator/devices"),
                ("device-log", "/operator/devices?device=device-aaaa-1111"), ("rules", "/operator/rules"), ("charts", "/operator/charts"),
                ("account", "/operator/account"), ("audit", "/operator/audit"), ("dashboard", "/operator/dashboard"),
            };
            foreach (var (width, height, tag) in new[] { (1280, 800, "desktop"), (390, 844, "phone") })
            {
                browser.Manage().Window.Size = new System.Drawing.Size(width, height);
                foreach (var (name, path) in pages)
                {
                    browser.Navigate().GoToUrl(root + path);
                    Assert.DoesNotContain("Sign in", browser.Title);
                    var file = Path.Combine(shots, $"operator-{name}-{tag}.png");
                    browser.GetScreenshot().SaveAsFile(file);
                    Assert.True(new FileInfo(file).Length > 5000, $"{file} looks empty");
                }
            }
            output.WriteLine($"screenshots in {shots}");
        }
        finally
        {
            browser.Quit();
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
