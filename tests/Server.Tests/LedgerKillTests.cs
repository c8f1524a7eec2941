/*
 * Runs the real server as a child process through three rounds of load, kill and restart on one
 * data directory, and compares what it answered with what its ledger holds afterwards. In each
 * round 16 loops send signed requests through ServerProcess and note in concurrent dictionaries
 * what was sent and what was confirmed. After the kill, the loops must all have ended before the
 * checks read those notes. The checks send every noted grant again under its old id, which settles
 * the ones whose answer was lost, and only then compare exact balances read through the operator
 * API.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Fivefold.Tests.Shared;

namespace Fivefold.Server.Tests;

/// <summary>
/// The standalone server killed (SIGKILL) while devices send grants and cash-outs at once: after each
/// restart every grant and cash-out it had answered as taken is in the ledger, a grant sent again with
/// its id is never counted twice, and each balance is exactly what its ledger entries add up to. The
/// same holds for the second halves of "double" events, lottery prizes, puzzle pieces and mall freight.
/// </summary>
public sealed class LedgerKillTests
{
    /// <summary>
    /// The 16 load loops pick their device by w % Devices, so four loops share each device and race
    /// on its balance.
    /// </summary>
    private const int Devices = 4;

    /// <summary>A test server whose house ads are verified the moment they finish (the test's ads run no time).</summary>
    private static readonly string[] AdsAtOnce = ["--allow-test-options", "--dev-ads-at-once"];

    /// <summary>
    /// Covers plain grants and cash-outs. The dictionaries live outside the rounds, so later rounds
    /// check the grants and cash-outs of earlier ones again.
    /// </summary>
    [Fact]
    public async Task Killed_during_concurrent_grants_and_cash_outs_the_ledger_loses_nothing_answered_and_counts_nothing_twice()
    {
        // The one thing handed from a killed server to the next: every start in this test uses
        // this directory, so it is created once and deleted at the very end.
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-ledger-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The key pairs stay in the test's memory across restarts, while registration is done
            // in the first round only, so it too has to survive the kills.
            var devices = Enumerable.Range(0, Devices).Select(i => new TestDevice("kill-device-" + i)).ToArray();
            var credited = new ConcurrentDictionary<string, string>(); // grant id → device
            // Filled before a request goes out, so a grant whose answer the kill swallowed is
            // still known and can be sent again.
            var sent = new ConcurrentDictionary<string, string>();
            var reviews = new ConcurrentDictionary<string, string>();  // review id → device
            // The seed differs from run to run, so the kill lands at different moments.
            var random = new Random(Environment.TickCount);
            for (var round = 0; round < 3; round++)
            {
                await using (var server = await ServerProcess.StartAsync(dir, AdsAtOnce))
                {
                    if (round == 0)
                    {
                        foreach (var d in devices) Assert.Equal(HttpStatusCode.OK, (await server.Post("/deviceRegister", d, new JsonObject
                        {
                            ["deviceId"] = d.Id,
                            ["publicKey"] = Convert.ToBase64String(d.Key.ExportSubjectPublicKeyInfo()),
                        })).status);
                        // The tier's rewarded ads, verified by the server and in the devices' event logs.
                        foreach (var d in devices)
                        {
                            await server.LogAds(d.Id, 25);
                            for (var i = 0; i < 25; i++) Assert.NotNull(await server.WatchAd(d));
                        }
                    }
                    using var stop = new CancellationTokenSource();
                    var load = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
                    {
                        var d = devices[w % Devices];
                        for (var n = 0; !stop.IsCancellationRequested; n++)
                        {
                            try
                            {
                                // One pass in 40 is a cash-out of 10. If all are credited, four
                                // loops with 39 grants of 0.10 each bring a device 15.60 by then,
                                // enough for one; a refused cash-out is not noted.
                                if (n % 40 == 39)
                                {
                                    var (status, answer) = await server.Post("/submitV2_1", d, TestServer.ReviewRequest(device: d.Id, balance: 10, requestId: Guid.NewGuid().ToString()));
                                    // Post gives a null answer for any status but 200, so the
                                    // status has to be tested before the answer is read.
                                    if (status == HttpStatusCode.OK && answer!["isSuccess"]!.GetValue<bool>()) reviews[answer["data"]!["reviewId"]!.GetValue<string>()] = d.Id;
                                }
                                else
                                {
                                    var id = Guid.NewGuid().ToString();
                                    sent[id] = d.Id;
                                    var (status, answer) = await server.Post("/grant", d, CashContract.Grant("FirstAN", 10, id, d.Id));
                                    // Noted only on a clear confirmation. A grant that was stored
                                    // but never answered is missing here until the resend after
                                    // the restart adds it.
                                    if (status == HttpStatusCode.OK && answer!["data"]!["credited"]!.GetValue<bool>()) credited[id] = d.Id;
                                }
                            }
                            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                            {
                                // A broken connection is expected once the server is killed.
                                // Between Kill and Cancel the loop just tries again; any other
                                // kind of exception ends the task and fails the test at WhenAll.
                                if (stop.IsCancellationRequested) return;
                            }
                        }
                    })).ToArray();
                    await Task.Delay(random.Next(300, 900));
                    // The kill comes before the cancel so that it hits requests in flight; the
                    // other way round the loops could run dry first and the server would die idle.
                    server.Kill();
                    stop.Cancel();
                    // The checks below enumerate the dictionaries and need them final, so no loop
                    // may still be writing.
                    await Task.WhenAll(load);
                }

                await using (var server = await ServerProcess.StartAsync(dir, AdsAtOnce))
                {
                    // Every grant sent is sent again with its id: what was credited stays credited, once.
                    foreach (var (id, device) in sent)
                    {
                        var d = devices.Single(x => x.Id == device);
                        // Same id and same amount as the first time. A grant that was stored must
                        // answer credited without a new entry, and one that was lost may be
                        // credited now.
                        var (status, answer) = await server.Post("/grant", d, CashContract.Grant("FirstAN", 10, id, device));
                        Assert.Equal(HttpStatusCode.OK, status);
                        var nowCredited = answer!["data"]!["credited"]!.GetValue<bool>();
                        // Checked before the next line adds to the dictionary; in the other order
                        // the test would be true of every credited grant and prove nothing.
                        if (credited.ContainsKey(id)) Assert.True(nowCredited, $"grant {id} was answered credited and is lost");
                        if (nowCredited) credited[id] = device;
                    }
                    foreach (var d in devices)
                    {
                        var ledger = (await server.Operator($"/operator/api/devices/{d.Id}/ledger"))!;
                        // The size of this set enters the balance sum below, so the limit has to
                        // be large enough to return all of a device's cash-outs.
                        var taken = (await server.Operator($"/operator/api/reviews?deviceId={d.Id}&limit=1000"))!["reviews"]!.AsArray()
                            .Select(r => r!["id"]?.GetValue<string>() ?? r!["reviewId"]!.GetValue<string>()).ToHashSet();
                        // Checks one direction only: the server may hold more than the test noted,
                        // when a cash-out was stored and its answer lost. The sum below therefore
                        // counts the server's set.
                        foreach (var (review, _) in reviews.Where(r => r.Value == d.Id)) Assert.Contains(review, taken);
                        // The balance is exactly the credited grants less the cash-outs taken: none lost, none twice.
                        var balance = ledger["balances"]!.AsArray().Single(b => b!["currency"]!.GetValue<string>() == "Angel")!["amount"]!.GetValue<double>();
                        // For example, 250 credited grants and 2 cash-outs must leave 25.00 -
                        // 20.00 = 5.00. Six decimals absorb the rounding of doubles.
                        Assert.Equal(credited.Count(c => c.Value == d.Id) * 0.10 - taken.Count * 10.0, balance, 6);
                    }
                }
            }
            // With nothing credited or cashed out, the checks above would hold trivially, so an
            // idle run has to fail.
            Assert.NotEmpty(credited);
            Assert.NotEmpty(reviews);
            Console.WriteLine($"ledger kill test: {credited.Count} grants credited, {reviews.Count} cash-outs taken across 3 kills");
        }
        finally
        {
            // A file still held open must not replace the test's own result with a cleanup error.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>What the killed server answered as taken for one device, to find again after each restart.</summary>
    private sealed class Taken
    {
        /// <summary>
        /// Holds every grant sent, credited or not. The whole body is kept because a second half or
        /// a prize has extra fields that the resend must repeat.
        /// </summary>
        public readonly ConcurrentDictionary<string, (JsonObject body, long cents, string currency)> Grants = new(); // grant id → what was sent
        /// <summary>
        /// A dictionary used as a concurrent set, as are the two below: the key counts and the
        /// value is always true.
        /// </summary>
        public readonly ConcurrentDictionary<string, bool> Credited = new();
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public long Pieces;
        public readonly ConcurrentDictionary<string, bool> Bought = new();  // request id → bought
        public readonly ConcurrentDictionary<string, bool> Shipped = new(); // request id → freight paid by a coupon
        /// <summary>
        /// Stays null until a loop first sees a win. It is set once, under the lock on this object,
        /// and kept across rounds, so a device sends at most one prize grant.
        /// </summary>
        public string? TicketGrant;
    }

    /// <summary>
    /// Each loop cycles through four kinds of action. No cash-outs are made here, so the Angel and
    /// Lottery balances must equal the credited grants alone.
    /// </summary>
    [Fact]
    public async Task Killed_during_doublings_tickets_puzzle_pieces_and_mall_freight_nothing_answered_is_lost_and_nothing_counts_twice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-prize-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string[] fast = [.. AdsAtOnce, "--dev-fast-clock"];
        // Given to each device once, in the first round. FUNDS is in whole units, so the check
        // below multiplies it by 100 to compare cents.
        const long FUNDS = 100_000, COUPONS = 1000;
        try
        {
            var devices = Enumerable.Range(0, Devices).Select(i => new TestDevice("prize-kill-" + i)).ToArray();
            // Complete before the loops start and only read afterwards, so a plain dictionary is
            // enough; the Taken objects inside take the concurrent writes.
            var taken = devices.ToDictionary(d => d.Id, _ => new Taken());
            var random = new Random(Environment.TickCount);
            for (var round = 0; round < 3; round++)
            {
                await using (var server = await ServerProcess.StartAsync(dir, fast))
                {
                    if (round == 0)
                    {
                        foreach (var d in devices)
                        {
                            Assert.Equal(HttpStatusCode.OK, (await server.Post("/deviceRegister", d, new JsonObject
                            {
                                ["deviceId"] = d.Id,
                                ["publicKey"] = Convert.ToBase64String(d.Key.ExportSubjectPublicKeyInfo()),
                            })).status);
                            // The mall tier's verified ads, gift-card dollars for the goods and coupons for their freight.
                            for (var i = 0; i < 30; i++) Assert.NotNull(await server.WatchAd(d));
                            await server.OperatorPost($"/operator/api/devices/{d.Id}/adjust", new JsonObject { ["currency"] = "Devil", ["amount"] = FUNDS, ["note"] = "kill test" });
                            await server.OperatorPost($"/operator/api/devices/{d.Id}/coupons", new JsonObject { ["count"] = COUPONS, ["note"] = "kill test" });
                        }
                    }
                    using var stop = new CancellationTokenSource();
                    var load = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
                    {
                        var d = devices[w % Devices];
                        var mine = taken[d.Id];
                        // Notes the body before sending and the id after a confirmation, so a
                        // grant cut off by the kill is found and sent again after the restart.
                        async Task<bool> Grant(JsonObject body, string currency)
                        {
                            var id = body["grantId"]!.GetValue<string>();
                            mine.Grants[id] = (body, body["cents"]!.GetValue<long>(), currency);
                            var (status, answer) = await server.Post("/grant", d, body);
                            var ok = status == HttpStatusCode.OK && answer!["data"]!["credited"]!.GetValue<bool>();
                            if (ok) mine.Credited[id] = true;
                            return ok;
                        }
                        // Starting at w gives the four loops of one device the same first action,
                        // since w % 4 is also the device's index here. They race on it while the
                        // other devices begin elsewhere.
                        for (var n = w; !stop.IsCancellationRequested; n++)
                        {
                            try
                            {
                                switch (n % 4)
                                {
                                    case 0:
                                        // A "double" event: its first half, then its second half paid for by a verified ad.
                                        var first = CashContract.Grant("BigAN", 40, device: d.Id);
                                        // Without a confirmed first half and a verified ad there
                                        // is nothing to double, so the pass ends here. A second
                                        // half is therefore noted only after its first half was
                                        // confirmed.
                                        if (!await Grant(first, "Angel") || await server.WatchAd(d) is not { } ad) break;
                                        var second = CashContract.Grant("BigAN", 40, device: d.Id);
                                        second["doubleOf"] = first["grantId"]!.GetValue<string>();
                                        second["impressionId"] = ad;
                                        await Grant(second, "Angel");
                                        break;
                                    case 1:
                                        // Every third verified ad earns a puzzle piece.
                                        if (await server.WatchAd(d) == null) break;
                                        var (ps, piece) = await server.Post("/puzzlePiece", d, new JsonObject { ["deviceId"] = d.Id });
                                        // A JSON null arrives as a null node, so the test for
                                        // JsonValue counts only answers that really name a piece.
                                        if (ps == HttpStatusCode.OK && piece!["data"]!["piece"] is JsonValue) Interlocked.Increment(ref mine.Pieces);
                                        break;
                                    case 2:
                                        // The day's ticket; a win is paid by one grant naming it (sent once, then again only as itself).
                                        var (ts, ticket) = await server.Post("/lotteryTicket", d, new JsonObject { ["deviceId"] = d.Id });
                                        // A refused ticket counts as no win, and its null answer
                                        // is not touched.
                                        var won = ts == HttpStatusCode.OK ? ticket!["data"]!["wonCents"]!.GetValue<long>() : 0;
                                        if (won <= 0) break;
                                        // Four loops of the device can see a win at once; the lock
                                        // lets one of them choose the grant id and send the others
                                        // away.
                                        lock (mine)
                                        {
                                            if (mine.TicketGrant != null) break;
                                            mine.TicketGrant = Guid.NewGuid().ToString();
                                        }
                                        // Read outside the lock, which is fine because the id
                                        // never changes once set.
                                        var prize = CashContract.Grant("LotteryPP", won, mine.TicketGrant, d.Id, "Lottery", ruleCurrency: "Angel");
                                        prize["ticketId"] = ticket!["data"]!["ticketId"]!.GetValue<string>();
                                        await Grant(prize, "Lottery");
                                        break;
                                    default:
                                        // Of the passes that land here every other one buys: n = 3
                                        // and 11 do, n = 7 does not.
                                        if (n % 8 != 3) break;
                                        // A mall good bought at "Buy", its freight paid with a coupon the server holds.
                                        var rid = Guid.NewGuid().ToString();
                                        var (bs, bought) = await server.Post("/mallBuy", d, DeliveryTests.Order(rid, o => (o["deviceId"], o["freight"]) = (d.Id, "")));
                                        if (bs != HttpStatusCode.OK || !bought!["isSuccess"]!.GetValue<bool>()) break;
                                        mine.Bought[rid] = true;
                                        // The same request id ties the freight to the order just
                                        // bought. This time the order keeps the freight that
                                        // DeliveryTests.Order fills in.
                                        var (fs, paid) = await server.Post("/deliverySubmit", d, DeliveryTests.Order(rid, o => o["deviceId"] = d.Id));
                                        if (fs == HttpStatusCode.OK && paid!["data"]?["state"]?.GetValue<string>() == "pending") mine.Shipped[rid] = true;
                                        break;
                                }
                            }
                            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                            {
                                // As in the first test: failures between the kill and the cancel
                                // are tried again, later ones end the loop.
                                if (stop.IsCancellationRequested) return;
                            }
                        }
                    })).ToArray();
                    await Task.Delay(random.Next(500, 1200));
                    // Kill before cancel again, so that multi-step actions are cut in the middle.
                    server.Kill();
                    stop.Cancel();
                    await Task.WhenAll(load);
                }

                await using (var server = await ServerProcess.StartAsync(dir, fast))
                {
                    foreach (var d in devices)
                    {
                        var mine = taken[d.Id];
                        // Every grant sent is sent again as it was: what was credited stays credited, once.
                        foreach (var (id, (body, _, _)) in mine.Grants)
                        {
                            // The order of the resends does not matter: a second half was sent
                            // only after its first half was answered credited, so the first is
                            // already stored.
                            var (status, answer) = await server.Post("/grant", d, body);
                            Assert.Equal(HttpStatusCode.OK, status);
                            var nowCredited = answer!["data"]!["credited"]!.GetValue<bool>();
                            if (mine.Credited.ContainsKey(id)) Assert.True(nowCredited, $"grant {id} was answered credited and is lost");
                            if (nowCredited) mine.Credited[id] = true;
                        }
                        var ledger = (await server.Operator($"/operator/api/devices/{d.Id}/ledger"))!;
                        // A currency the device never received has no balance entry and counts as
                        // 0, as Lottery does for a device without a win.
                        double Held(string currency) => ledger["balances"]!.AsArray().FirstOrDefault(b => b!["currency"]!.GetValue<string>() == currency)?["amount"]?.GetValue<double>() ?? 0;
                        // Sums the cents asked for, so a grant credited with another amount shows
                        // up as a difference too.
                        long CreditedCents(string currency) => mine.Grants.Where(g => g.Value.currency == currency && mine.Credited.ContainsKey(g.Key)).Sum(g => g.Value.cents);
                        // The balance is a double in whole units, so it is rounded to cents before
                        // the exact comparison.
                        Assert.Equal(CreditedCents("Angel"), (long)Math.Round(Held("Angel") * 100));
                        Assert.Equal(CreditedCents("Lottery"), (long)Math.Round(Held("Lottery") * 100));
                        // A credited second half doubles a credited first half, and no first half twice.
                        var doubled = mine.Credited.Keys.Select(k => mine.Grants[k].body["doubleOf"]?.GetValue<string>()).OfType<string>().ToList();
                        // The list holds the ids of the doubled first halves; an id appearing
                        // twice would mean one event was doubled twice.
                        Assert.Equal(doubled.Count, doubled.Distinct().Count());
                        Assert.All(doubled, first => Assert.True(mine.Credited.ContainsKey(first), $"a doubling of {first} was credited, the first half was not"));

                        // Every piece answered given is held; no piece was given for ads another one used.
                        var (_, week) = await server.Post("/puzzlePiece", d, new JsonObject { ["deviceId"] = d.Id });
                        var w = week!["data"]!;
                        // Asking for the state can itself hand out a piece, which is taken off
                        // before comparing. With 7 noted, an answer of 8 given and a new piece
                        // leaves 7.
                        var given = w["piecesGiven"]!.GetValue<long>() - (w["piece"] is JsonValue ? 1 : 0);
                        // At least, not exactly: a piece may have been stored when the kill
                        // swallowed its answer.
                        Assert.True(given >= mine.Pieces, $"{mine.Pieces} pieces were answered given, {given} are held");
                        Assert.Equal(w["piecesGiven"]!.GetValue<long>(), w["pieces"]!.AsArray().Sum(p => p!.GetValue<long>()));
                        // Three ads make a piece, so a count of 0 would mean one was due and not
                        // given, and more than 3 that ads were lost.
                        Assert.InRange(w["adsToNext"]!.GetValue<long>(), 1, 3);
                        // The piece this check received counts as answered, so the next round
                        // expects it as well.
                        if (w["piece"] is JsonValue) Interlocked.Increment(ref mine.Pieces);

                        // Every order answered bought is there, its price taken once; every freight answered paid took one coupon once.
                        var orders = (await server.Operator($"/operator/api/deliveries?deviceId={d.Id}"))!["deliveries"]!.AsArray();
                        // ToDictionary throws on a repeated key, so an order stored twice under
                        // one request id fails the test here.
                        var byRequest = orders.ToDictionary(o => o!["requestId"]!.GetValue<string>(), o => o!["state"]!.GetValue<string>());
                        Assert.All(mine.Bought.Keys, rid => Assert.True(byRequest.ContainsKey(rid), $"order {rid} was answered bought and is lost"));
                        Assert.All(mine.Shipped.Keys, rid => Assert.Equal("pending", byRequest[rid]));
                        // An order costs 2,000 cents: 3 orders must leave 10,000,000 - 6,000 =
                        // 9,994,000. All stored orders count, including those whose answer was
                        // lost.
                        Assert.Equal(FUNDS * 100 - orders.Count * 2000, (long)Math.Round(Held("Devil") * 100));
                        // One coupon for each order that reached "pending"; orders bought but
                        // without paid freight take none.
                        Assert.Equal(COUPONS - byRequest.Count(o => o.Value == "pending"), ledger["coupons"]!.GetValue<long>());
                    }
                }
            }
            // Each device needs at least one credited grant, otherwise its checks compared
            // nothing.
            Assert.All(taken.Values, m => Assert.NotEmpty(m.Credited));
            Console.WriteLine($"prize kill test: {taken.Values.Sum(m => m.Credited.Count)} grants credited, {taken.Values.Sum(m => m.Pieces)} pieces, " +
                              $"{taken.Values.Sum(m => m.Shipped.Count)} freights paid across 3 kills");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The standalone server as a child process, and a device's client of it.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly ServerChild child;
        private readonly HttpClient http;
        /// <summary>
        /// Derived from the host name and not from the process, so it encrypts requests and
        /// decrypts answers the same way after a restart.
        /// </summary>
        private readonly byte[] key;
        private readonly string dir;

        private ServerProcess(ServerChild child, HttpClient http, byte[] key, string dir)
        {
            this.child = child;
            this.http = http;
            this.key = key;
            this.dir = dir;
        }

        /// <summary>
        /// Returns once the server answers, so callers can send at once. The extra options in more
        /// go after the fixed ones, and null adds none.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dir, string[]? more = null)
        {
            // The limits are set far above what the load reaches, so a refusal does not come from
            // a rate limit or a daily cap.
            var child = await ServerChild.StartAsync(dir,
            [
                "--registrations-per-hour", "1000", "--grants-per-minute", "1000000", "--reviews-per-minute", "1000000", "--max-pending", "1000000",
                "--daily-grant-cap", "100000", "--max-cash-out", "100000", "--local-key", .. more ?? [],
            ]);
            // Each start gets its own client, built from this child's certificate hash and port.
            var http = TestServer.MakeClient(child.CertificateSha256);
            http.BaseAddress = new Uri($"https://{TestServer.HOST}:{child.Port}");
            // A request left hanging by the kill ends after ten seconds as a
            // TaskCanceledException, which the load loops catch.
            http.Timeout = TimeSpan.FromSeconds(10);
            var server = new ServerProcess(child, http, TestWire.KeyFor(TestServer.HOST), dir);
            // Up to 300 tries with 50 ms between them, so at least 15 seconds of waiting before
            // giving up. A refused connection only means the server is not listening yet.
            for (var i = 0; i < 300; i++)
            {
                try
                {
                    if ((await http.GetAsync("/timestamp")).IsSuccessStatusCode) return server;
                }
                catch (HttpRequestException) { }
                await Task.Delay(50);
            }
            // The caller never receives this object on failure, so the child has to be ended here.
            await server.DisposeAsync();
            throw new InvalidOperationException("the server did not start");
        }

        public async Task<(HttpStatusCode status, JsonNode? answer)> Post(string path, TestDevice device, JsonNode body)
        {
            var encrypted = TestWire.Encrypt(body.ToJsonString(), key);
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(encrypted, Encoding.UTF8, "text/plain") };
            // The signature covers the encrypted text exactly as sent, so encryption has to come
            // first and the same string must be used for both.
            foreach (var (k, v) in device.Sign("POST", path, encrypted, DateTimeOffset.UtcNow.ToUnixTimeSeconds())) request.Headers.TryAddWithoutValidation(k, v);
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // Only a 200 is decrypted; any other status gives null, so callers look at the status
            // first.
            return (response.StatusCode, response.StatusCode == HttpStatusCode.OK ? JsonNode.Parse(TestWire.Decrypt(text, key)) : null);
        }

        public async Task LogAds(string device, int count)
        {
            var records = new JsonArray();
            // The inner JSON is passed as a string, the form log records have.
            for (var i = 0; i < count; i++) records.Add(new JsonObject { ["ev"] = "ad_show", ["deviceId"] = device, ["value"] = "{\"adtype\":\"reward\"}" });
            var json = new JsonObject { ["__logs__"] = records }.ToJsonString();
            using var content = new StringContent(json, Encoding.UTF8);
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
            content.Headers.Add("x-log-apiversion", "0.6.0");
            // The serializer escapes non-ASCII characters, so the character count equals the
            // number of bytes sent.
            content.Headers.Add("x-log-bodyrawsize", json.Length.ToString());
            Assert.True((await http.PostAsync("/logstores/sdklog/track", content)).IsSuccessStatusCode);
        }

        public async Task<JsonNode?> Operator(string path)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // The token is read from the data directory on each call; Trim drops a trailing line
            // break, which a header value must not contain.
            request.Headers.Authorization = new("Bearer", File.ReadAllText(Path.Combine(dir, "operator.token")).Trim());
            using var response = await http.SendAsync(request);
            // The answer's body becomes the failure message, so a refused call shows its reason.
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
            return JsonNode.Parse(await response.Content.ReadAsStringAsync());
        }

        public async Task OperatorPost(string path, JsonNode body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new("Bearer", File.ReadAllText(Path.Combine(dir, "operator.token")).Trim());
            using var response = await http.SendAsync(request);
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        }

        /// <summary>A rewarded house ad watched to its end (the server is told ads finish at once): its verified impression id, or null.</summary>
        public async Task<string?> WatchAd(TestDevice d)
        {
            // Start and finish are two signed requests; the id from the first is what the second
            // confirms. A kill between them throws, which the load loops handle.
            var (status, started) = await Post("/adStart", d, new JsonObject { ["deviceId"] = d.Id, ["unitId"] = "ff-reward-main" });
            if (status != HttpStatusCode.OK) return null;
            var id = started!["data"]!["impressionId"]!.GetValue<string>();
            var (done, finished) = await Post("/adFinish", d, new JsonObject { ["deviceId"] = d.Id, ["impressionId"] = id });
            // An ad that finished but was not verified gives null as well, so callers can use a
            // returned id as proof of a verified ad.
            return done == HttpStatusCode.OK && finished!["data"]!["verified"]!.GetValue<bool>() ? id : null;
        }

        /// <summary>SIGKILL: no shutdown, no flush; what the store committed is all there is.</summary>
        public void Kill() => child.Kill();

        /// <summary>
        /// Runs after Kill too, at the end of the load block, so the child may already be dead when
        /// it is disposed.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            http.Dispose();
            await child.DisposeAsync();
        }
    }
}
