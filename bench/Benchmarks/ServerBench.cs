/*
 * Drives two kinds of measurement from one entry point: HTTPS load on the companion server, and
 * direct writes into its stores. Endpoints starts the real server, registers and funds signing
 * devices, records one answer per case and replays those bytes from a bare host. Compare then
 * sends the same kind of load through Load to both sides in turns. The order matters: devices must
 * be registered before a signed case is sent, and answers recorded before the bare host is built.
 * The static devices array links the two halves, filled by Endpoints and read by each Load worker.
 * ReviewWrites skips HTTP and times the stores with the same number of parallel writers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Fivefold.Server;
using Fivefold.Tests.Shared;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Fivefold.Benchmarks;

/// <summary>
/// The companion server under load: requests per second and p99 latency of each endpoint with 64
/// concurrent loopback clients over HTTPS, against a bare Kestrel endpoint that answers the same bytes
/// with the same certificate in the same run (rounds interleaved); the write endpoints against a floor
/// of the same durability (a bare Kestrel endpoint that inserts and commits one row per request in
/// SQLite with the server's pragmas, and in PostgreSQL when FIVEFOLD_TEST_POSTGRES names a cluster,
/// the server then on that cluster too); then review and grant writes per second straight into the stores.
/// Options: --server-requests=N (per endpoint and side, default 20000), --server-writes=N (default 5000).
/// </summary>
public sealed class ServerBench : IBench
{
    /// <summary>
    /// One number sets the load workers, the client's connection limit, the registered devices and
    /// the direct store writers. Because devices and workers are equal in number, each worker signs
    /// with a device of its own.
    /// </summary>
    private const int Clients = 64;
    /// <summary>
    /// Requests are divided by this with integer division, so 20000 becomes three rounds of 6666,
    /// or 19998 counted requests. A request count below 3 gives empty rounds, for which no
    /// percentile exists.
    /// </summary>
    private const int Rounds = 3;
    /// <summary>
    /// Used both in the request URLs and, with the port, in the text the body key is made from, so
    /// the two must stay the same.
    /// </summary>
    private const string Host = "api.fivefold.localhost";

    public string Name => "server";

    /// <summary>
    /// Blocks until the asynchronous run ends. GetResult rethrows the first failure itself, not
    /// wrapped in an AggregateException.
    /// </summary>
    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>
    /// Takes the first argument that starts with the name and an equals sign, so
    /// "--server-writes=200" gives 200, while the bare name without a value is ignored and the
    /// fallback used. Text that is not an integer throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var given = args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal));
        return given != null ? int.Parse(given[(name.Length + 1)..], CultureInfo.InvariantCulture) : fallback;
    }

    private static async Task RunAsync(string[] args)
    {
        var requests = Option(args, "--server-requests", 20_000);
        var writes = Option(args, "--server-writes", 5_000);
        // A new random folder for each run keeps two runs from sharing database files and lets the
        // cleanup delete the whole tree.
        var root = Path.Combine(Path.GetTempPath(), "fivefold-server-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await Endpoints(Path.Combine(root, "server"), requests, null);
            var pg = Environment.GetEnvironmentVariable("FIVEFOLD_TEST_POSTGRES");
            if (!string.IsNullOrWhiteSpace(pg))
            {
                // The callback receives a connection string bound to a temporary schema. The
                // server and the floor are disposed inside it, before WithSchema drops that
                // schema.
                await WithSchema(pg, async cs => await Endpoints(Path.Combine(root, "server-pg"), requests, cs));
            }
            else Console.WriteLine("  the server on PostgreSQL: skipped (set FIVEFOLD_TEST_POSTGRES to a connection string)");
            await ReviewWrites(Path.Combine(root, "store"), writes);
        }
        finally
        {
            // Pooled SQLite connections keep their database files open after they are closed in
            // code. They are released first because an open file cannot be deleted on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
    }

    /// <summary>One endpoint under load; <paramref name="Body"/> gets the request number and the signing device's id.</summary>
    private sealed record Case(string Name, HttpMethod Method, string Path, Func<int, string, HttpContent?> Body, bool Signed = false);

    /// <summary>A device as the SDK is one: a P-256 key pair whose signature the cash endpoints check.</summary>
    private sealed class Device(string id)
    {
        public string Id { get; } = id;
        private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        /// <summary>
        /// Exports the public half as base64 of the DER SubjectPublicKeyInfo. This is the value
        /// sent at registration, and the private key stays in this object.
        /// </summary>
        public string PublicKey => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

        /// <summary>
        /// Signs the method, the path without its query, the body bytes, the time and the nonce,
        /// then sends device, time, nonce and signature as headers so the receiver can rebuild the
        /// same text. The body passed in must be exactly the text being sent, and the request's URI
        /// must already be set and absolute.
        /// </summary>
        public void Sign(HttpRequestMessage request, string body)
        {
            var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // Sixteen random bytes give 32 hex digits. A fresh value per request makes the signed
            // text differ even when the same body is sent twice within one second.
            var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var signed = DeviceSignature.SignedText(request.Method.Method, request.RequestUri!.AbsolutePath, Encoding.UTF8.GetBytes(body), time, nonce);
            // This format is the two signature numbers side by side, 64 bytes for P-256, and not
            // the DER sequence. A verifier has to be told the same format.
            var signature = key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            request.Headers.Add(DeviceSignature.DEVICE_HEADER, Id);
            request.Headers.Add(DeviceSignature.TIME_HEADER, time.ToString(CultureInfo.InvariantCulture));
            request.Headers.Add(DeviceSignature.NONCE_HEADER, nonce);
            request.Headers.Add(DeviceSignature.SIGNATURE_HEADER, Convert.ToBase64String(signature));
        }
    }

    /// <summary>
    /// Runs one pass against one store. With a null connection string it compares the cash writes
    /// with the durable floor and then all cases with the bare host; with a PostgreSQL string it
    /// stops after the floor comparison. The hosts and the client are disposed in reverse order of
    /// creation, so the real server goes last.
    /// </summary>
    private static async Task Endpoints(string dataDir, int requests, string? postgres)
    {
        // The per-device and per-time limits are raised far above what the bench sends, because
        // Load treats any answer other than 200 as a failure and aborts the run.
        await using var server = await CompanionServer.StartAsync(new ServerSettings
        {
            DataDir = dataDir,
            PostgresConnection = postgres,
            Log = _ => { },
            MaxPendingPerDevice = int.MaxValue,
            ReviewsPerMinute = int.MaxValue,
            RegistrationsPerHour = int.MaxValue,
            GrantsPerMinute = int.MaxValue,
            DailyGrantCap = Money.MAX_CENTS / 100.0,
            LogBatchesPerMinute = int.MaxValue,
            // The write speed of the store is measured, not the intake's bounds.
            LogRecordsPerAddressPerMinute = long.MaxValue / 2,
            LogBytesPerAddressPerMinute = long.MaxValue / 2,
            LogRecordsPerMinute = long.MaxValue / 2,
            LogBytesPerMinute = long.MaxValue / 2,
        }, loopbackPort: 0);
        // Port 0 lets the system choose a free port, so the real number is known only from the
        // started server.
        var port = server.Addresses[0].Port;
        var key = TestWire.KeyFor($"{Host}:{port}");
        // One client serves all three hosts, since the bare host and the floor present the
        // server's own certificate and so match the same pin.
        using var client = Client(server.CertificateSha256, Clients);

        // Serialized once, before any timing, so the log case pays for sending and handling 20
        // records but not for building their JSON on each request.
        var logBody = new JsonObject
        {
            ["__logs__"] = new JsonArray(Enumerable.Range(0, 20).Select(i => (JsonNode)new JsonObject
            {
                ["value"] = "{}",
                ["ev"] = "heartbeat",
                ["clientTs"] = "1800000000",
                ["logIndex"] = i.ToString(CultureInfo.InvariantCulture),
                ["gameName"] = "fivefold",
                ["deviceId"] = "bench-device",
                ["platform"] = "android",
                ["sessionId"] = "bench-device_1800000000_7",
            }).ToArray()),
        }.ToJsonString();
        var start = BenchWire.StartBody("bench-device");
        // Encrypted once and reused by the time case. The signed cases encrypt a new body for each
        // request instead, which costs client time in their throughput.
        var startCipher = TestWire.Encrypt(start, key);

        // Makes a new content object on each call, because a content is disposed together with the
        // request that carries it.
        StringContent Plain(string s, string type = "text/plain") => new(s, Encoding.UTF8, type);
        HttpContent Logs()
        {
            var c = Plain(logBody, "application/json");
            // The size header is the character count of the body. It equals the byte count because
            // the JSON holds only ASCII characters.
            c.Headers.Add("x-log-apiversion", "0.6.0");
            c.Headers.Add("x-log-bodyrawsize", logBody.Length.ToString(CultureInfo.InvariantCulture));
            return c;
        }

        // Each Body function is called once per request. The grant case depends on that: it draws
        // a new grantId each time, so no grant repeats an earlier one.
        var cases = new List<Case>
        {
            new("GET /timestamp", HttpMethod.Get, "/timestamp", (_, _) => null),
            new("POST /getUTCTime", HttpMethod.Post, "/getUTCTime", (_, _) => Plain(startCipher)),
            new("POST /submitV2_1", HttpMethod.Post, "/submitV2_1", (_, d) => Plain(TestWire.Encrypt(BenchWire.ReviewBody(d, "bench@example.com"), key)), Signed: true),
            // A grant of one cent: within what the rules give at any balance, so every one is credited.
            new("POST /grant", HttpMethod.Post, "/grant", (_, d) => Plain(TestWire.Encrypt(new JsonObject
            {
                ["deviceId"] = d, ["grantId"] = Guid.NewGuid().ToString(), ["currency"] = "Angel", ["event"] = "FirstAN", ["cents"] = 1, ["coinRuleType"] = "Rand",
            }.ToJsonString(), key)), Signed: true),
            new("POST /reviewStatus", HttpMethod.Post, "/reviewStatus", (_, d) => Plain(TestWire.Encrypt($$"""{"deviceId":"{{d}}","reviewIds":["a","b","c"]}""", key)), Signed: true),
            new("POST /logstores/sdklog/track (20 records)", HttpMethod.Post, "/logstores/sdklog/track", (_, _) => Logs()),
            new("GET /payouts/recent", HttpMethod.Get, "/payouts/recent?limit=20", (_, _) => null),
        };
        // One registered device per client: a cash request is signed by the device it names.
        devices = Enumerable.Range(0, Clients).Select(i => new Device("bench-device-" + i)).ToArray();
        foreach (var d in devices)
        {
            // The encrypted text is kept in a variable because the same string must be both the
            // content and the input of the signature.
            var body = TestWire.Encrypt(new JsonObject { ["deviceId"] = d.Id, ["publicKey"] = d.PublicKey }.ToJsonString(), key);
            using var register = new HttpRequestMessage(HttpMethod.Post, $"https://{Host}:{port}/deviceRegister") { Content = Plain(body) };
            d.Sign(register, body);
            using var answer = await client.SendAsync(register);
            // Stops at once when a registration is refused, since the signed cases need a known
            // key for every device.
            if (answer.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the bench device could not register ({(int)answer.StatusCode})");
            // What a device that cashes out has: a balance in the ledger and the rewarded ads its tier asks for.
            await Fund(server.Context.Cash, server.Context.Events, d.Id);
        }

        // The bare endpoint answers, for each path, the bytes the real server answered once.
        var recorded = new Dictionary<string, (byte[] body, string type)>();
        // Sends each case once to the real server and keeps body and content type. The key is the
        // path without its query, so "/payouts/recent?limit=20" is stored as "/payouts/recent",
        // the form a route matches. These requests are real: the grant and the review sent here
        // act on the first device.
        foreach (var c in cases)
        {
            using var response = await client.SendAsync(await Request(c, port, -1, devices[0]));
            if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{c.Name} answered {(int)response.StatusCode}");
            recorded[c.Path.Split('?')[0]] = (await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType!.ToString());
        }
        await using var bare = await BareServer(server.Certificate, recorded);
        var barePort = new Uri(bare.Urls.First()).Port;

        // The floor writes where the server writes: into a file in the same data folder, or
        // through the same connection string and so into the same schema. Both sides then share
        // one disk or cluster.
        await using var floor = await DurableFloor(server.Certificate, dataDir, postgres);
        var floorPort = new Uri(floor.Urls.First()).Port;
        var floorCase = new Case("POST /write", HttpMethod.Post, "/write", (i, _) => Plain("row " + i));

        Console.WriteLine($"  {Clients} clients over HTTPS on loopback, {requests} requests per endpoint and side in {Rounds} interleaved rounds, store {(postgres == null ? "SQLite" : "PostgreSQL")}");
        // The durable writes are picked by path text, so a changed path in the case list must be
        // changed here too or the comparison silently drops out.
        foreach (var c in cases.Where(c => c.Path is "/submitV2_1" or "/grant"))
        {
            // Against a bare endpoint that makes one durable write per request in the same database.
            var (rps, p50, p99, floorRps, floorP99) = await Compare(client, port, c, floorPort, floorCase, requests);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {c.Name,-42} {rps,8:0} req/s p50 {p50,6:0.00} ms p99 {p99,6:0.00} ms | durable-write floor {floorRps,8:0} req/s p99 {floorP99,6:0.00} ms | ratio {rps / floorRps:0.00} of the floor"));
        }
        // The bare host does not touch a database, so the comparison with it is made in the SQLite
        // pass only.
        if (postgres != null) return;
        foreach (var c in cases)
        {
            // Both sides warmed (connections, handshakes, JIT) before anything is counted.
            var (rps, p50, p99, bareRps, bareP99) = await Compare(client, port, c, barePort, c, requests);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {c.Name,-42} {rps,8:0} req/s p50 {p50,6:0.00} ms p99 {p99,6:0.00} ms | bare {bareRps,8:0} req/s p99 {bareP99,6:0.00} ms | ratio {rps / bareRps:0.00} of bare throughput, p99 x{p99 / bareP99:0.00}"));
        }
    }

    /// <summary>
    /// Replaced on each call of Endpoints and read by Load, which picks an entry by worker number
    /// modulo the length. It must be filled before the first Load, as an empty array would make
    /// that modulo divide by zero.
    /// </summary>
    private static Device[] devices = [];

    /// <summary>Requests per second, p50 and p99 of <paramref name="c"/> and of the other side, in interleaved rounds after a warm-up.</summary>
    private static async Task<(double rps, double p50, double p99, double otherRps, double otherP99)> Compare(HttpClient client, int port, Case c, int otherPort, Case other, int requests)
    {
        var ours = new List<double>();
        var theirs = new List<double>();
        double oursSeconds = 0, otherSeconds = 0;
        // The remainder is dropped, so the results below use the counts of measured latencies and
        // not the requested number.
        var perRound = requests / Rounds;
        // The warm-up sends 256 requests to each side and discards the timings. Its numbers start
        // at 10,000,000 to stay apart from those of the counted rounds.
        await Load(client, port, c, Clients * 4, 10_000_000);
        await Load(client, otherPort, other, Clients * 4, 10_000_000);
        for (var round = 0; round < Rounds; round++)
        {
            // Both sides get the same number range in a round. With 6666 per round the offsets are
            // 0, 6666 and 13332, so no number repeats within a side. Alternating the sides spreads
            // a slow spell of the machine over both.
            var (s1, l1) = await Load(client, port, c, perRound, round * perRound);
            oursSeconds += s1;
            ours.AddRange(l1);
            var (s2, l2) = await Load(client, otherPort, other, perRound, round * perRound);
            otherSeconds += s2;
            theirs.AddRange(l2);
        }
        // Throughput is all requests over all seconds, not a mean of round rates: 6666 requests in
        // 1 s and 6666 in 3 s give 3333 per second, where averaging the rates would give 4444.
        // Percentiles are taken over the latencies of all rounds together.
        return (ours.Count / oursSeconds, P(ours, 0.5), P(ours, 0.99), theirs.Count / otherSeconds, P(theirs, 0.99));
    }

    /// <summary>
    /// The floor of a durable write endpoint: bare Kestrel with the server's certificate, one row
    /// inserted and committed per request before it is answered. In SQLite: a WAL file with
    /// synchronous=NORMAL, one writer at a time (as the server's store); in PostgreSQL: a pooled
    /// connection and a transaction per request.
    /// </summary>
    private static async Task<WebApplication> DurableFloor(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate, string dir, string? postgres)
    {
        var builder = BareBuilder();
        builder.Logging.ClearProviders();
        // The slim builder leaves out HTTPS configuration, and this call adds it back. The
        // listener then takes port 0, whose real number the caller reads from Urls after the
        // start.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        var answer = "{\"isSuccess\":true}"u8.ToArray();
        if (postgres == null)
        {
            var cs = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dir, "floor.db"),
                Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate,
                Cache = Microsoft.Data.Sqlite.SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            await using (var c = new Microsoft.Data.Sqlite.SqliteConnection(cs))
            {
                await c.OpenAsync();
                // WAL mode is stored in the database file, so setting it once here holds for the
                // connections opened later.
                await Run(c, null, "PRAGMA journal_mode=WAL");
                await Run(c, null, "CREATE TABLE IF NOT EXISTS rows (id INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL)");
            }
            // SQLite admits one writer at a time. Queuing here lets waiting requests await without
            // a thread, instead of colliding on the file lock and retrying until the timeout.
            var writer = new SemaphoreSlim(1, 1);
            app.MapPost("/write", async http =>
            {
                // The body is read before the writer's turn is taken, so a slow upload does not
                // hold up the other requests.
                var body = await new StreamReader(http.Request.Body).ReadToEndAsync();
                await writer.WaitAsync();
                try
                {
                    await using var c = new Microsoft.Data.Sqlite.SqliteConnection(cs);
                    await c.OpenAsync();
                    // Unlike WAL mode, this setting belongs to a connection and is not kept in the
                    // file, so each request sets it again.
                    await Run(c, null, "PRAGMA synchronous=NORMAL");
                    // A non-deferred transaction takes the write lock when it begins, not at the
                    // INSERT.
                    await using var tx = c.BeginTransaction(deferred: false);
                    await Run(c, tx, "INSERT INTO rows (body) VALUES (@b)", body);
                    await tx.CommitAsync();
                }
                finally
                {
                    // Runs after the transaction and connection declared in the try block are
                    // disposed, so the next writer finds the lock free. On a failed insert the
                    // turn is given back as well.
                    writer.Release();
                }
                await http.Response.Body.WriteAsync(answer);
            });
        }
        else
        {
            // The data source owns the pool for the life of the app and is disposed when the app
            // has stopped, so requests still being finished can use it.
            var source = Npgsql.NpgsqlDataSource.Create(postgres);
            await using (var c = await source.OpenConnectionAsync())
                await Run(c, null, "CREATE TABLE IF NOT EXISTS floor_rows (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, body TEXT NOT NULL)");
            app.MapPost("/write", async http =>
            {
                var body = await new StreamReader(http.Request.Body).ReadToEndAsync();
                // With a pool of at most 40 and 64 clients, up to 24 requests can wait here for a
                // connection. That wait is part of the floor's measured latency.
                await using var c = await source.OpenConnectionAsync();
                await using var tx = await c.BeginTransactionAsync();
                await Run(c, tx, "INSERT INTO floor_rows (body) VALUES (@b)", body);
                await tx.CommitAsync();
                await http.Response.Body.WriteAsync(answer);
            });
            app.Lifetime.ApplicationStopped.Register(source.Dispose);
        }
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// A bare host as the server's is built: it watches no folder for settings files (a watcher on the
    /// working folder would be woken by every page the floor writes below it).
    /// </summary>
    private static WebApplicationBuilder BareBuilder() =>
        WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });

    private static async Task Run(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx, string sql, string? body = null)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        if (body != null)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "b";
            p.Value = body;
            cmd.Parameters.Add(p);
        }
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Runs <paramref name="body"/> with a connection string to a fresh schema of the cluster, dropped afterwards.</summary>
    private static async Task WithSchema(string pg, Func<string, Task> body)
    {
        // A schema name cannot be a SQL parameter, so it is put into the statement text. It
        // consists of "bench" and ten lowercase hex digits, which need no quoting and are not
        // changed by case folding.
        var schema = "bench" + Guid.NewGuid().ToString("N")[..10];
        await using (var c = new Npgsql.NpgsqlConnection(pg))
        {
            await c.OpenAsync();
            await new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c).ExecuteNonQueryAsync();
        }
        // The schema exists from here on, so the drop sits in a finally and also runs when the
        // bench throws.
        try
        {
            // The server's store and the floor each keep a pool: both fit under the cluster's usual 100 connections.
            await body(new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 40 }.ToString());
        }
        finally
        {
            // Closes idle pooled connections before the drop. CASCADE then removes the tables the
            // store and the floor created, without naming them.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var c = new Npgsql.NpgsqlConnection(pg);
            await c.OpenAsync();
            await new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c).ExecuteNonQueryAsync();
        }
    }

    /// <summary>The request of case <paramref name="c"/> number <paramref name="i"/>, signed by <paramref name="device"/> where the endpoint asks for it.</summary>
    private static async Task<HttpRequestMessage> Request(Case c, int port, int i, Device device)
    {
        var request = new HttpRequestMessage(c.Method, $"https://{Host}:{port}{c.Path}") { Content = c.Body(i, device.Id) };
        // Reading the content buffers it, so it can still be sent afterwards, and the signature
        // covers the text as it will go out. The signature comes last because it needs the
        // finished URI and body.
        if (c.Signed && request.Content != null) device.Sign(request, await request.Content.ReadAsStringAsync());
        return request;
    }

    /// <summary>
    /// Runs a closed loop: each of 64 workers sends its next request only after the previous answer
    /// is read, so at most 64 are in flight. Returns the wall time of the whole batch and one
    /// latency in milliseconds per request.
    /// </summary>
    private static async Task<(double seconds, List<double> latencies)> Load(HttpClient http, int port, Case c, int count, int offset)
    {
        var next = -1;
        var latencies = new double[count];
        var failures = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
        {
            int i;
            // The atomic increment hands each index to one worker, which lets the latency array be
            // written without a lock. Starting from -1, the first index is 0; with 6666 requests
            // the counter ends at 6729, since each of the 64 workers takes one index past the end
            // before it stops.
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                using var request = await Request(c, port, offset + i, devices[client % devices.Length]);
                // The clock starts after the request is built, encrypted and signed. That client
                // work therefore counts in the throughput, which uses the wall time, but not in
                // the latency.
                var t0 = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                latencies[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failures);
            }
        }));
        wall.Stop();
        // Failures are counted while the batch runs and reported at its end, so quick error
        // answers cannot pass as a good rate.
        if (failures > 0) throw new InvalidOperationException($"{c.Name}: {failures} of {count} requests failed");
        return (wall.Elapsed.TotalSeconds, latencies.ToList());
    }

    private static async Task<WebApplication> BareServer(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate,
        Dictionary<string, (byte[] body, string type)> answers)
    {
        var builder = BareBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        // Path, body and type are new variables in each turn of the loop, so each handler keeps
        // its own recorded answer.
        foreach (var (path, (body, type)) in answers)
        {
            RequestDelegate answer = async http =>
            {
                // Read the request body as the real server does, then answer the recorded bytes.
                await http.Request.Body.CopyToAsync(Stream.Null);
                http.Response.ContentType = type;
                await http.Response.Body.WriteAsync(body);
            };
            // The recorded answers carry no method, so each path accepts both methods the cases
            // use.
            app.MapMethods(path, ["GET", "POST"], answer);
        }
        await app.StartAsync();
        return app;
    }

    /// <summary>Gives a bench device a large balance (an operator's correction) and the 25 rewarded ads its cash-outs' tier asks for.</summary>
    private static async Task Fund(ICashLedger cash, IEventLogStore events, string device)
    {
        // A negative result is taken as a refused adjustment and ends the run, since the signed
        // cash cases need the balance. The new id makes each funding a separate entry.
        if (await cash.AdjustAsync(device, "Angel", Money.MAX_CENTS, Guid.NewGuid().ToString(), "bench", "bench funds", 1_800_000_000) < 0)
            throw new InvalidOperationException("the bench device could not be funded");
        // The record's value field is JSON text inside a JSON string, which is why its inner
        // quotes are escaped.
        await events.AppendAsync([.. Enumerable.Range(0, 25).Select(_ => new LoggedEvent(device, "ad_show", 1_800_000_000, DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            """{"ev":"ad_show","value":"{\"adtype\":\"reward\"}"}"""))], 5000);
    }

    /// <summary>
    /// Runs reviews, grants and log batches one after another on the same store, so the later ones
    /// write into a database that already holds the earlier rows. SQLite is measured on every run,
    /// PostgreSQL only when the variable is set, in a schema of its own.
    /// </summary>
    private static async Task ReviewWrites(string dir, int writes)
    {
        Directory.CreateDirectory(dir);
        // The block closes the SQLite store before the PostgreSQL part begins, so only one store
        // is open at a time.
        await using (var sqlite = await SqliteStore.OpenAsync(dir))
        {
            Console.WriteLine($"  review writes into SQLite:     {await Writes(sqlite, writes),8:0} per second ({Clients} writers)");
            Console.WriteLine($"  grant writes into SQLite:      {await GrantWrites(sqlite, writes),8:0} per second ({Clients} writers)");
            Console.WriteLine($"  event-log batches of 20 into SQLite: {await LogWrites(sqlite, writes),8:0} per second ({Clients} writers)");
        }
        var pg = Environment.GetEnvironmentVariable("FIVEFOLD_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(pg))
        {
            Console.WriteLine("  review writes into PostgreSQL: skipped (set FIVEFOLD_TEST_POSTGRES to a connection string)");
            return;
        }
        await WithSchema(pg, async cs =>
        {
            await using var store = await PostgresStore.OpenAsync(cs);
            Console.WriteLine($"  review writes into PostgreSQL: {await Writes(store, writes),8:0} per second ({Clients} writers)");
            Console.WriteLine($"  grant writes into PostgreSQL:  {await GrantWrites(store, writes),8:0} per second ({Clients} writers)");
            Console.WriteLine($"  event-log batches of 20 into PostgreSQL: {await LogWrites(store, writes),8:0} per second ({Clients} writers)");
        });
    }

    private static async Task<double> Writes(RelationalStore store, int writes)
    {
        // Each review is taken off its device's balance: every device holds what its review asks, before the clock starts.
        for (var i = 0; i < writes; i++) await store.AdjustAsync("bench-" + i, "Angel", 1000, Guid.NewGuid().ToString(), "bench", "bench funds", 1_800_000_000);
        var next = -1;
        var stored = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < writes)
            {
                // Each review has new ids and a device of its own, numbered like the funding loop
                // above, so no two writers compete for the same balance.
                var r = new Review(Guid.NewGuid().ToString("N"), "bench-" + i, Guid.NewGuid().ToString(), "fivefold", "com.fivefold.merge", "Angel",
                    "paypal_10", 10, 12.5, "bench@example.com", "bench@example.com", "{}", ReviewState.Pending, null, null, 1_800_000_000 + i, 0);
                if ((await store.SubmitAsync(r, 3)).Outcome == SubmitOutcome.Stored) Interlocked.Increment(ref stored);
            }
        }));
        wall.Stop();
        // The rate divides by the requested number, which is right only if every review was
        // stored; any other outcome therefore ends the run.
        if (stored != writes) throw new InvalidOperationException($"only {stored} of {writes} reviews were stored");
        return writes / wall.Elapsed.TotalSeconds;
    }

    /// <summary>Grants credited straight into the store, each its own transaction with its ledger entry (the check passes).</summary>
    private static async Task<double> GrantWrites(RelationalStore store, int writes)
    {
        var next = -1;
        var credited = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async w =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < writes)
            {
                // The device follows the worker, not the index: 5000 grants fall on 64 devices,
                // about 78 each. One worker awaits each grant before the next, so a device never
                // has two in progress.
                var g = new GrantRequest("bench-grant-" + w, Guid.NewGuid().ToString(), "Angel", "FirstAN", 50, true, "{}", 1_800_000_000 + i);
                if ((await store.GrantAsync(g, _ => null, 0)).Credited) Interlocked.Increment(ref credited);
            }
        }));
        wall.Stop();
        if (credited != writes) throw new InvalidOperationException($"only {credited} of {writes} grants were credited");
        return writes / wall.Elapsed.TotalSeconds;
    }

    private static async Task<double> LogWrites(RelationalStore store, int batches)
    {
        var next = -1;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async w =>
        {
            // The index serves only to count batches, as the records do not depend on it. Building
            // the 20 records happens inside the measured time.
            while (Interlocked.Increment(ref next) < batches)
            {
                var batch = Enumerable.Range(0, 20).Select(i => new LoggedEvent("bench-" + w, "heartbeat", 1_800_000_000, 1_800_000_000,
                    """{"ev":"heartbeat","deviceId":"bench","value":"{}"}""")).ToList();
                await store.AppendAsync(batch, 5000);
            }
        }));
        // The result counts batches, not records: 250 per second means 5000 records per second.
        return batches / wall.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's list keeps its order. For 19998
    /// values and q 0.99, the product 19798.02 rounds up to 19799 and gives index 19798, leaving
    /// 199 values above it. The list must not be empty, or the index would be -1.
    /// </summary>
    private static double P(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }

    private static HttpClient Client(string pin, int connections)
    {
        var handler = TestWire.LoopbackHandler(p => p == pin);
        // Allows one connection per worker, so no request waits inside the client for a free one
        // and adds that wait to its latency.
        handler.MaxConnectionsPerServer = connections;
        return new HttpClient(handler);
    }
}
