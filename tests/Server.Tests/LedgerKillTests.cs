using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Fivefold.Tests.Shared;

namespace Fivefold.Server.Tests;

/// <summary>
/// The standalone server killed (SIGKILL) while devices send grants and cash-outs at once: after each
/// restart every grant and cash-out it had answered as taken is in the ledger, a grant sent again with
/// its id is never counted twice, and each balance is exactly what its ledger entries add up to.
/// </summary>
public sealed class LedgerKillTests
{
    private const int Devices = 4;

    [Fact]
    public async Task Killed_during_concurrent_grants_and_cash_outs_the_ledger_loses_nothing_answered_and_counts_nothing_twice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-ledger-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var devices = Enumerable.Range(0, Devices).Select(i => new TestDevice("kill-device-" + i)).ToArray();
            var credited = new ConcurrentDictionary<string, string>(); // grant id → device
            var sent = new ConcurrentDictionary<string, string>();
            var reviews = new ConcurrentDictionary<string, string>();  // review id → device
            var random = new Random(Environment.TickCount);
            for (var round = 0; round < 3; round++)
            {
                await using (var server = await ServerProcess.StartAsync(dir))
                {
                    if (round == 0)
                    {
                        foreach (var d in devices) Assert.Equal(HttpStatusCode.OK, (await server.Post("/deviceRegister", d, new JsonObject
                        {
                            ["deviceId"] = d.Id,
                            ["publicKey"] = Convert.ToBase64String(d.Key.ExportSubjectPublicKeyInfo()),
                        })).status);
                        // The tier's rewarded ads, as the devices' event logs hold them.
                        foreach (var d in devices) await server.LogAds(d.Id, 25);
                    }
                    using var stop = new CancellationTokenSource();
                    var load = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
                    {
                        var d = devices[w % Devices];
                        for (var n = 0; !stop.IsCancellationRequested; n++)
                        {
                            try
                            {
                                if (n % 40 == 39)
                                {
                                    var (status, answer) = await server.Post("/submitV2_1", d, TestServer.ReviewRequest(device: d.Id, balance: 10, requestId: Guid.NewGuid().ToString()));
                                    if (status == HttpStatusCode.OK && answer!["isSuccess"]!.GetValue<bool>()) reviews[answer["data"]!["reviewId"]!.GetValue<string>()] = d.Id;
                                }
                                else
                                {
                                    var id = Guid.NewGuid().ToString();
                                    sent[id] = d.Id;
                                    var (status, answer) = await server.Post("/grant", d, CashContract.Grant("FirstAN", 10, id, d.Id));
                                    if (status == HttpStatusCode.OK && answer!["data"]!["credited"]!.GetValue<bool>()) credited[id] = d.Id;
                                }
                            }
                            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                            {
                                if (stop.IsCancellationRequested) return;
                            }
                        }
                    })).ToArray();
                    await Task.Delay(random.Next(300, 900));
                    server.Kill();
                    stop.Cancel();
                    await Task.WhenAll(load);
                }

                await using (var server = await ServerProcess.StartAsync(dir))
                {
                    // Every grant sent is sent again with its id: what was credited stays credited, once.
                    foreach (var (id, device) in sent)
                    {
                        var d = devices.Single(x => x.Id == device);
                        var (status, answer) = await server.Post("/grant", d, CashContract.Grant("FirstAN", 10, id, device));
                        Assert.Equal(HttpStatusCode.OK, status);
                        var nowCredited = answer!["data"]!["credited"]!.GetValue<bool>();
                        if (credited.ContainsKey(id)) Assert.True(nowCredited, $"grant {id} was answered credited and is lost");
                        if (nowCredited) credited[id] = device;
                    }
                    foreach (var d in devices)
                    {
                        var ledger = (await server.Operator($"/operator/api/devices/{d.Id}/ledger"))!;
                        var taken = (await server.Operator($"/operator/api/reviews?deviceId={d.Id}&limit=1000"))!["reviews"]!.AsArray()
                            .Select(r => r!["id"]?.GetValue<string>() ?? r!["reviewId"]!.GetValue<string>()).ToHashSet();
                        foreach (var (review, _) in reviews.Where(r => r.Value == d.Id)) Assert.Contains(review, taken);
                        // The balance is exactly the credited grants less the cash-outs taken: none lost, none twice.
                        var balance = ledger["balances"]!.AsArray().Single(b => b!["currency"]!.GetValue<string>() == "Angel")!["amount"]!.GetValue<double>();
                        Assert.Equal(credited.Count(c => c.Value == d.Id) * 0.10 - taken.Count * 10.0, balance, 6);
                    }
                }
            }
            Assert.NotEmpty(credited);
            Console.WriteLine($"ledger kill test: {credited.Count} grants credited, {reviews.Count} cash-outs taken across 3 kills");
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
        private readonly byte[] key;
        private readonly string dir;

        private ServerProcess(ServerChild child, HttpClient http, byte[] key, string dir)
        {
            this.child = child;
            this.http = http;
            this.key = key;
            this.dir = dir;
        }

        public static async Task<ServerProcess> StartAsync(string dir)
        {
            var child = await ServerChild.StartAsync(dir,
            [
                "--registrations-per-hour", "1000", "--grants-per-minute", "1000000", "--reviews-per-minute", "1000000", "--max-pending", "1000000",
                "--daily-grant-cap", "100000", "--max-cash-out", "100000", "--local-key",
            ]);
            var http = TestServer.MakeClient(child.CertificateSha256);
            http.BaseAddress = new Uri($"https://{TestServer.HOST}:{child.Port}");
            http.Timeout = TimeSpan.FromSeconds(10);
            var server = new ServerProcess(child, http, TestWire.KeyFor(TestServer.HOST), dir);
            for (var i = 0; i < 300; i++)
            {
                try
                {
                    if ((await http.GetAsync("/timestamp")).IsSuccessStatusCode) return server;
                }
                catch (HttpRequestException) { }
                await Task.Delay(50);
            }
            await server.DisposeAsync();
            throw new InvalidOperationException("the server did not start");
        }

        public async Task<(HttpStatusCode status, JsonNode? answer)> Post(string path, TestDevice device, JsonNode body)
        {
            var encrypted = TestWire.Encrypt(body.ToJsonString(), key);
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(encrypted, Encoding.UTF8, "text/plain") };
            foreach (var (k, v) in device.Sign("POST", path, encrypted, DateTimeOffset.UtcNow.ToUnixTimeSeconds())) request.Headers.TryAddWithoutValidation(k, v);
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, response.StatusCode == HttpStatusCode.OK ? JsonNode.Parse(TestWire.Decrypt(text, key)) : null);
        }

        public async Task LogAds(string device, int count)
        {
            var records = new JsonArray();
            for (var i = 0; i < count; i++) records.Add(new JsonObject { ["ev"] = "ad_show", ["deviceId"] = device, ["value"] = "{\"adtype\":\"reward\"}" });
            var json = new JsonObject { ["__logs__"] = records }.ToJsonString();
            using var content = new StringContent(json, Encoding.UTF8);
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
            content.Headers.Add("x-log-apiversion", "0.6.0");
            content.Headers.Add("x-log-bodyrawsize", json.Length.ToString());
            Assert.True((await http.PostAsync("/logstores/sdklog/track", content)).IsSuccessStatusCode);
        }

        public async Task<JsonNode?> Operator(string path)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Authorization = new("Bearer", File.ReadAllText(Path.Combine(dir, "operator.token")).Trim());
            using var response = await http.SendAsync(request);
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
            return JsonNode.Parse(await response.Content.ReadAsStringAsync());
        }

        /// <summary>SIGKILL: no shutdown, no flush; what the store committed is all there is.</summary>
        public void Kill() => child.Kill();

        public async ValueTask DisposeAsync()
        {
            http.Dispose();
            await child.DisposeAsync();
        }
    }
}
