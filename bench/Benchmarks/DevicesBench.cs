using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Fivefold.Server;
using Fivefold.Tests.Shared;

namespace Fivefold.Benchmarks;

/// <summary>
/// Many devices against real server processes on loopback, doing what the game does: register a signing
/// key, ask for the configuration and the server time, then every few seconds upload an event-log batch
/// (heartbeats and ad shows), send a collected amount to the ledger about every 30 s, now and then ask
/// the time again, and once in a while send a cash-out and ask its status. The number of devices grows by half each step until the p99 latency passes 100 ms or
/// requests fail; the server processes' CPU time gives the cores they used. Run against one instance on
/// SQLite and, when FIVEFOLD_TEST_POSTGRES names a cluster, one and two instances sharing PostgreSQL
/// (the client spreads requests over the two as a load balancer would).
/// Bounded: --devices-start=N (default 1000), --devices-max=N (default 32000), --devices-step-seconds=S (default 20), --devices-think=S
/// (seconds between a device's uploads, default 5), at most --devices-max-requests=N requests in all
/// (default 3000000); only loopback addresses are used and every server process is stopped at the end.
/// </summary>
public sealed class DevicesBench : IBench
{
    private const string Host = ServerSettings.DEFAULT_HOST_NAME;
    private const double TargetP99 = 100;

    public string Name => "devices";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static double Option(string[] args, string name, double fallback)
    {
        var given = args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal));
        return given != null ? double.Parse(given[(name.Length + 1)..], CultureInfo.InvariantCulture) : fallback;
    }

    private sealed record Limits(int StartDevices, int MaxDevices, double StepSeconds, double Think, long MaxRequests);

    /// <summary>The numbers of devices tried: about one and a half times the last each step.</summary>
    private static IEnumerable<int> Steps(Limits limits)
    {
        for (var n = limits.StartDevices; n <= limits.MaxDevices; n = n * 3 / 2 / 500 * 500) yield return n;
    }

    private static async Task RunAsync(string[] args)
    {
        var limits = new Limits((int)Option(args, "--devices-start", 1000), (int)Option(args, "--devices-max", 32000), Option(args, "--devices-step-seconds", 20), Option(args, "--devices-think", 5),
            (long)Option(args, "--devices-max-requests", 3_000_000));
        Console.WriteLine($"  {Environment.ProcessorCount} cores on this machine; a device uploads every {limits.Think:0.#} s; {limits.StepSeconds:0} s per step");
        var rows = new List<string>();
        var budget = new Budget(limits.MaxRequests);
        rows.Add(await Setup("1 instance, SQLite", 1, null, limits, budget));
        var pg = Environment.GetEnvironmentVariable("FIVEFOLD_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(pg))
            Console.WriteLine("  PostgreSQL: skipped (set FIVEFOLD_TEST_POSTGRES to a connection string; source .ci/postgres.sh starts one)");
        else
        {
            rows.Add(await Setup("1 instance, PostgreSQL", 1, pg, limits, budget));
            rows.Add(await Setup("2 instances, one PostgreSQL", 2, pg, limits, budget));
        }
        Console.WriteLine();
        Console.WriteLine("  | servers | devices at p99 <= 100 ms | requests/s | p50 ms | p99 ms | server cores used | devices per core |");
        Console.WriteLine("  |---|---|---|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine("  " + r);
    }

    /// <summary>Requests left for the whole run: the benchmark stops by itself when they are used up.</summary>
    private sealed class Budget(long requests)
    {
        private long left = requests;
        public bool Take() => Interlocked.Decrement(ref left) >= 0;
        public bool Spent => Interlocked.Read(ref left) <= 0;
    }

    private sealed record Step(int Devices, double Rps, double P50, double P99, double Cores, double ClientCores, long Failures, long Requests);

    private static async Task<string> Setup(string name, int instances, string? pg, Limits limits, Budget budget)
    {
        var root = Path.Combine(Path.GetTempPath(), "fivefold-devices-bench-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        if (pg != null)
        {
            schema = "load" + Guid.NewGuid().ToString("N")[..10];
            await using var c = new Npgsql.NpgsqlConnection(pg);
            await c.OpenAsync();
            await new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c).ExecuteNonQueryAsync();
        }
        var servers = new List<ServerChild>();
        try
        {
            // Every instance's pool together stays under the cluster's connection limit (100 by default).
            var connection = pg == null ? null : new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 80 / instances }.ToString();
            for (var i = 0; i < instances; i++) servers.Add(await StartServer(Path.Combine(root, "s" + i), connection));
            using var client = Client(servers.Select(s => s.CertificateSha256).ToHashSet());
            var key = TestWire.KeyFor(Host);
            Console.WriteLine($"  {name}:");
            Step? best = null;
            foreach (var devices in Steps(limits))
            {
                if (budget.Spent) break;
                var step = await RunStep(client, servers, key, devices, limits, budget);
                var ok = step.P99 <= TargetP99 && step.Failures <= step.Requests / 1000;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {devices,6} devices: {step.Requests,8} requests, {step.Rps,7:0} req/s, p50 {step.P50,6:0.0} ms, p99 {step.P99,7:0.0} ms, {step.Failures} failed, server cores {step.Cores:0.00}, client cores {step.ClientCores:0.00}{(ok ? "" : "  <- over the target")}"));
                foreach (var (what, n) in Failures.OrderByDescending(f => f.Value).Take(3)) Console.WriteLine($"      failed {n} x {what}");
                Failures.Clear();
                if (!ok) break;
                best = step;
            }
            if (best == null) return $"| {name} | none | | | | | |";
            return string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {best.Devices} | {best.Rps:0} | {best.P50:0.0} | {best.P99:0.0} | {best.Cores:0.00} | {best.Devices / Math.Max(0.01, best.Cores):0} |");
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
            if (pg != null)
            {
                await using var c = new Npgsql.NpgsqlConnection(pg);
                await c.OpenAsync();
                await new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c).ExecuteNonQueryAsync();
            }
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>One device: its id and signing key, and its place in the round of servers.</summary>
    private sealed class Device(string id)
    {
        public string Id { get; } = id;
        public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        public List<string> Reviews { get; } = [];
        // Each device is somewhere in its own round of uploads, so a short step sees every kind of request in its share.
        public int Tick = Random.Shared.Next(60);
    }

    private static async Task<Step> RunStep(HttpClient client, List<ServerChild> servers, byte[] key, int count, Limits limits, Budget budget)
    {
        var devices = Enumerable.Range(0, count).Select(i => new Device($"load-{count}-{i:D6}")).ToList();
        var turn = 0;
        int Port() => servers[(Interlocked.Increment(ref turn) & int.MaxValue) % servers.Count].Port;
        // Start-up of every device (not measured): register its key, read the configuration and the time.
        await Parallel.ForEachAsync(devices, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (d, _) =>
        {
            var register = new JsonObject { ["deviceId"] = d.Id, ["publicKey"] = Convert.ToBase64String(d.Key.ExportSubjectPublicKeyInfo()) }.ToJsonString();
            await Send(client, Port(), "/deviceRegister", TestWire.Encrypt(register, key), d, null);
            await Send(client, Port(), "/getUTCTime", TestWire.Encrypt(BenchWire.StartBody(d.Id), key), null, null);
        });

        var latencies = new List<double>[count];
        long failures = 0, requests = 0;
        var cpuBefore = servers.Sum(s => s.CpuSeconds);
        var clientBefore = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        var wall = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(limits.StepSeconds);
        var think = TimeSpan.FromSeconds(limits.Think);
        await Task.WhenAll(devices.Select(async (d, index) =>
        {
            var mine = latencies[index] = [];
            // Devices start spread over one think time, as players who opened the game at different moments.
            await Task.Delay(TimeSpan.FromSeconds(limits.Think * Random.Shared.NextDouble()));
            while (wall.Elapsed < end && budget.Take())
            {
                var t0 = Stopwatch.GetTimestamp();
                var ok = await Act(client, Port(), key, d);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                if (!ok) Interlocked.Increment(ref failures);
                var wait = think - Stopwatch.GetElapsedTime(t0);
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
            }
        }));
        wall.Stop();
        var cores = (servers.Sum(s => s.CpuSeconds) - cpuBefore) / wall.Elapsed.TotalSeconds;
        var clientCores = (Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - clientBefore) / wall.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
        return new Step(count, requests / wall.Elapsed.TotalSeconds, P(0.5), P(0.99), cores, clientCores, failures, requests);
    }

    /// <summary>
    /// What a playing device sends at one of its upload moments: mostly its event-log batch; every sixth
    /// time (about every 30 s) a grant instead; every 12th (about once a minute) the server time; every 60th
    /// (about every five minutes) a cash-out, and the status of the ones it sent the time after.
    /// </summary>
    private static async Task<bool> Act(HttpClient client, int port, byte[] key, Device d)
    {
        var tick = ++d.Tick;
        if (tick % 60 == 0)
        {
            var review = BenchWire.ReviewBody(d.Id, "load@example.com", Guid.NewGuid().ToString());
            var (ok, answer) = await Send(client, port, "/submitV2_1", TestWire.Encrypt(review, key), d, key);
            if (answer?["data"]?["reviewId"]?.GetValue<string>() is { } id) d.Reviews.Add(id);
            return ok;
        }
        if (tick % 60 == 1 && d.Reviews.Count > 0)
        {
            var status = new JsonObject { ["deviceId"] = d.Id, ["reviewIds"] = new JsonArray(d.Reviews.TakeLast(5).Select(r => (JsonNode)r).ToArray()) }.ToJsonString();
            return (await Send(client, port, "/reviewStatus", TestWire.Encrypt(status, key), d, key)).ok;
        }
        if (tick % 6 == 3)
        {
            // About every 30 s a collected amount: the server's ledger checks it against the rules and credits it or says why not.
            var grant = new JsonObject
            {
                ["deviceId"] = d.Id,
                ["grantId"] = Guid.NewGuid().ToString("D"),
                ["currency"] = "Angel",
                ["event"] = "FirstAN",
                ["cents"] = 5,
                ["coinRuleType"] = "Rand",
            }.ToJsonString();
            return (await Send(client, port, "/grant", TestWire.Encrypt(grant, key), d, null)).ok;
        }
        if (tick % 12 == 0)
        {
            using var time = await client.GetAsync($"https://{Host}:{port}/timestamp");
            await time.Content.ReadAsByteArrayAsync();
            return time.StatusCode == HttpStatusCode.OK;
        }
        var logs = new JsonArray();
        logs.Add(new JsonObject { ["ev"] = "heartbeat", ["deviceId"] = d.Id, ["clientTs"] = "1800000000", ["value"] = "{}" });
        if (tick % 3 == 0) logs.Add(new JsonObject { ["ev"] = "ad_show", ["deviceId"] = d.Id, ["adtype"] = tick % 6 == 0 ? "reward" : "interstitial" });
        var body = new JsonObject { ["__logs__"] = logs }.ToJsonString();
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        content.Headers.Add("x-log-apiversion", LogIntakeEndpoint.API_VERSION);
        content.Headers.Add("x-log-bodyrawsize", body.Length.ToString(CultureInfo.InvariantCulture));
        using var response = await client.PostAsync($"https://{Host}:{port}{LogIntakeEndpoint.PATH}", content);
        var said = await response.Content.ReadAsStringAsync();
        if (response.StatusCode == HttpStatusCode.OK) return true;
        Failures.AddOrUpdate($"{LogIntakeEndpoint.PATH} {(int)response.StatusCode} {(said.Length > 80 ? said[..80] : said)}", 1, (_, n) => n + 1);
        return false;
    }

    /// <summary>The failed answers of a step by path, status and the start of their text, to say why a step failed.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Failures = new();

    private static async Task<(bool ok, JsonNode? answer)> Send(HttpClient client, int port, string path, string body, Device? signer, byte[]? decryptWith)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{Host}:{port}{path}") { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        if (signer != null)
        {
            var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var signature = signer.Key.SignData(DeviceSignature.SignedText("POST", path, Encoding.UTF8.GetBytes(body), time, nonce),
                HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            request.Headers.TryAddWithoutValidation(DeviceSignature.DEVICE_HEADER, signer.Id);
            request.Headers.TryAddWithoutValidation(DeviceSignature.TIME_HEADER, time.ToString(CultureInfo.InvariantCulture));
            request.Headers.TryAddWithoutValidation(DeviceSignature.NONCE_HEADER, nonce);
            request.Headers.TryAddWithoutValidation(DeviceSignature.SIGNATURE_HEADER, Convert.ToBase64String(signature));
        }
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK)
        {
            Failures.AddOrUpdate($"{path} {(int)response.StatusCode} {(text.Length > 80 ? text[..80] : text)}", 1, (_, n) => n + 1);
            return (false, null);
        }
        return (true, decryptWith == null ? null : JsonNode.Parse(TestWire.Decrypt(text, decryptWith)));
    }

    /// <summary>A server as its own process (so its CPU time is its own), with the intake's and the ledger's bounds lifted.</summary>
    private static Task<ServerChild> StartServer(string dataDir, string? postgres) => ServerChild.StartAsync(dataDir,
    [
        "--max-pending", "1000000", "--reviews-per-minute", "1000000",
        "--logs-per-minute", "1000000", "--registrations-per-hour", "100000000", "--grants-per-minute", "1000000",
        // Every simulated device comes from this one address: the intake's per-address and whole-server bounds are lifted.
        "--log-records-per-address", "1000000000", "--log-bytes-per-address", "2000000000",
        "--log-records-per-minute", "1000000000", "--log-bytes-per-minute", "2000000000",
    ], postgres, new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" }, TimeSpan.FromSeconds(60));

    private static HttpClient Client(HashSet<string> pins)
    {
        var handler = TestWire.LoopbackHandler(pins.Contains);
        handler.MaxConnectionsPerServer = 512;
        handler.PooledConnectionLifetime = TimeSpan.FromMinutes(10);
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }
}
