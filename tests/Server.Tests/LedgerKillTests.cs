using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;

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

    /// <summary>The standalone server as a child process on a free loopback port.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process process;
        private readonly HttpClient http;
        private readonly byte[] key;
        private readonly string dir;

        private ServerProcess(Process process, HttpClient http, byte[] key, string dir)
        {
            this.process = process;
            this.http = http;
            this.key = key;
            this.dir = dir;
        }

        public static async Task<ServerProcess> StartAsync(string dir)
        {
            // The server takes a free port itself and names it: a port found free here and handed over
            // could be taken by another process's connection before the server bound it, and then the
            // server never started.
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Fivefold.Server.dll"), "--data-dir", dir, "--urls", "https://127.0.0.1:0",
                         "--registrations-per-hour", "1000", "--grants-per-minute", "1000000", "--reviews-per-minute", "1000000", "--max-pending", "1000000",
                         "--daily-grant-cap", "100000", "--max-cash-out", "100000", "--local-key" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null)
                {
                    listening.TrySetException(new InvalidOperationException("the server did not start: " + string.Join(" | ", said)));
                    return;
                }
                said.Enqueue(e.Data);
                if (e.Data.StartsWith("Fivefold.Server listening on ", StringComparison.Ordinal)) listening.TrySetResult(e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var line = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
            var address = System.Text.RegularExpressions.Regex.Match(line, @"https://127\.0\.0\.1:(\d+)");
            Assert.True(address.Success, line);
            var port = int.Parse(address.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var certFile = Path.Combine(dir, "server-cert.pfx");
            for (var i = 0; i < 300 && !File.Exists(certFile); i++) await Task.Delay(50);
            using var cert = X509CertificateLoader.LoadPkcs12FromFile(certFile, null);
            var http = TestServer.MakeClient(Convert.ToHexStringLower(SHA256.HashData(cert.RawData)));
            http.BaseAddress = new Uri($"https://{TestServer.HOST}:{port}");
            http.Timeout = TimeSpan.FromSeconds(10);
            var server = new ServerProcess(process, http, TestWire.KeyFor(TestServer.HOST), dir);
            for (var i = 0; i < 300; i++)
            {
                try
                {
                    if ((await http.GetAsync("/timestamp")).IsSuccessStatusCode) return server;
                }
                catch (HttpRequestException) { }
                await Task.Delay(50);
            }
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
        public void Kill()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
        }

        public ValueTask DisposeAsync()
        {
            Kill();
            http.Dispose();
            process.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
