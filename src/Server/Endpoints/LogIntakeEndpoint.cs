using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// The event-log intake: one POST carries {"__logs__": [record, ...]}, each record a map of texts with
/// at least "ev" and "deviceId". The batch is stored whole or not at all, per device, with a retention limit.
/// </summary>
internal static class LogIntakeEndpoint
{
    public const string PATH = "/logstores/sdklog/track";
    public const string API_VERSION = "0.6.0";
    /// <summary>The request item that carries how many records a batch stored (the metrics count them).</summary>
    public const string TAKEN = "fivefold.log.taken";
    private const int MaxFields = 64;
    private const int MaxValue = 8192;

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost(PATH, async (HttpContext http) =>
        {
            var req = http.Request;
            if (req.Headers["x-log-apiversion"].ToString() != API_VERSION)
                return Answers.Refused(s, http, 400, $"x-log-apiversion is not {API_VERSION}");
            if (!int.TryParse(req.Headers["x-log-bodyrawsize"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var declared))
                return Answers.Refused(s, http, 400, "x-log-bodyrawsize is not a number");
            var (body, status, reason) = await BodyReader.ReadTextAsync(req, s.Settings.MaxLogBodyBytes);
            if (body == null) return Answers.Refused(s, http, status, reason);
            if (body.Length != declared)
                return Answers.Refused(s, http, 400, $"x-log-bodyrawsize {declared} does not match the body's {body.Length} characters");
            List<LoggedEvent> batch;
            try
            {
                batch = Read(body, s);
            }
            catch (WireError e)
            {
                return Answers.Refused(s, http, e.Status, e.Message);
            }
            var devices = batch.Select(e => e.DeviceId).Distinct().ToList();
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "?";
            var (refusal, wait) = await s.LogIntake.RefusalAsync(devices, address, batch.Count, System.Text.Encoding.UTF8.GetByteCount(body), http.RequestAborted);
            if (refusal != null) return OverTheRate(s, http, refusal, wait);
            if (s.Disk is { IsLow: true }) return DiskNearlyFull(s, http);
            await s.Events.AppendAsync(batch, s.Settings.LogRetainPerDevice, http.RequestAborted);
            s.LogIntake.Stored(batch.Count);
            http.Items[TAKEN] = batch.Count;
            return Answers.Json(new JsonObject { ["accepted"] = batch.Count });
        });
    }

    /// <summary>A 507: the disk of the server's store is nearly full, so no more records are stored (logged at most once a minute).</summary>
    private static IResult DiskNearlyFull(ServerContext s, HttpContext http)
    {
        const string reason = "the server's disk is nearly full; event-log records are not stored until there is room again";
        if (s.Disk!.Refused(out var count))
            s.Log($"refused {Answers.Where(http)} (507): {reason}" + (count > 1 ? $" ({count} batches since the last such line)" : ""));
        return Results.Text(new JsonObject { ["error"] = reason }.ToJsonString(), "application/json", System.Text.Encoding.UTF8, 507);
    }

    /// <summary>A 429 with the wait in "Retry-After"; logged at most once every few seconds, with the count it stands for.</summary>
    private static IResult OverTheRate(ServerContext s, HttpContext http, string reason, TimeSpan wait)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        if (s.LogIntake.Refused(out var since))
            s.Log($"refused {Answers.Where(http)} (429): {reason}" + (since > 1 ? $" ({since} batches refused over the rate since the last such line)" : ""));
        return Results.Text(new JsonObject { ["error"] = reason }.ToJsonString(), "application/json", System.Text.Encoding.UTF8, 429);
    }

    private static List<LoggedEvent> Read(string body, ServerContext s)
    {
        using var doc = JsonFields.ParseObject(body);
        var logs = JsonFields.Array(doc.RootElement, "__logs__");
        var count = logs.GetArrayLength();
        if (count == 0) throw new WireError("\"__logs__\" is empty");
        if (count > s.Settings.MaxLogBatch) throw new WireError($"more than {s.Settings.MaxLogBatch} records in one batch");
        var now = s.NowSeconds;
        var batch = new List<LoggedEvent>(count);
        foreach (var record in logs.EnumerateArray())
        {
            if (record.ValueKind != JsonValueKind.Object) throw new WireError("a record is not an object");
            var fields = 0;
            foreach (var p in record.EnumerateObject())
            {
                if (++fields > MaxFields) throw new WireError($"a record has more than {MaxFields} fields");
                if (p.Value.ValueKind != JsonValueKind.String) throw new WireError($"record field \"{Short(p.Name)}\" is not a text");
                if (p.Name.Length > 128 || p.Value.GetString()!.Length > MaxValue) throw new WireError("a record field is too long");
            }
            var ev = JsonFields.NonEmptyText(record, "ev", 128);
            var device = JsonFields.NonEmptyText(record, "deviceId", ReviewCheck.MAX_DEVICE_ID);
            var clientTs = record.TryGetProperty("clientTs", out var ts) ? JsonFields.IntegerText(ts.GetString()) : 0;
            batch.Add(new LoggedEvent(device, ev, clientTs, now, record.GetRawText()));
        }
        return batch;
    }

    private static string Short(string name) => name.Length > 32 ? name[..32] + "..." : name;
}
