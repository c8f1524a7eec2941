using System.Collections;
using System.Text;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// The SDK's one HTTP transport, for its own requests and the server rules' alike. A request runs
/// on the thread pool (not even its connection set-up runs on the frame loop) with a time-out of
/// its own; what came back is handed over on the main thread by a timed routine of the component
/// that asked. That routine looks once a frame whether the answer is in: so nothing is handed to an
/// owner that has gone or been switched off, and answers that come in during one frame are handed
/// over in the order they were asked for, which a replayed run depends on.
/// </summary>
internal static class HttpSender
{
    /// <summary>Requests of the current world started and not yet finished (tests wait on it between frames).</summary>
    public static int InFlight => SdkTransport.Current.InFlight;

    /// <summary>The one-shot sender's routine: send, wait, report with the (code, message) failure.</summary>
    public static IEnumerator Run(HttpBean bean, Action<string>? success, Action<long, string>? fail) =>
        Run(bean, success, fail == null ? null : f => fail(f.code, f.detail));

    /// <summary>The one-shot sender's routine with the failure by kind; time-out <see cref="PellixSettings.HttpTimeout"/>.</summary>
    public static IEnumerator Run(HttpBean bean, Action<string>? success, Action<TransportFailure>? fail)
    {
        var client = PellixHttp.Client;
        var timeout = PellixSettings.HttpTimeout;
        var answer = Start(() => SendCoreAsync(bean, client, timeout), bean.waitedForInReplays);
        yield return answer.arrived;
        var result = answer.result;
        if (!result.ok)
        {
            PellixBase.Log("fx: http request failed");
            PellixBase.Log("fx:" + result.error);
            fail?.Invoke(result.failure ?? TransportFailure.Unreachable(result.error));
        }
        else
        {
            success?.Invoke(result.body);
        }
    }

    /// <summary>
    /// Starts <paramref name="send"/> on the thread pool, counted in flight (and, when the answer
    /// matters to a replayed run, waited for before its next frame). A send that throws comes back
    /// as unreachable.
    /// </summary>
    public static PendingAnswer Start(Func<Task<HttpResult>> send, bool waitedForInReplays = true)
    {
        var answer = new PendingAnswer();
        var task = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                result = await send().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = Failed(TransportFailure.Unreachable(Describe(e)));
            }
            answer.complete(result);
        });
        Counted(task, waitedForInReplays);
        return answer;
    }

    /// <summary>Builds the request from <paramref name="bean"/> and sends it with the plain time-out; never throws.</summary>
    public static Task<HttpResult> SendAsync(HttpBean bean, HttpClient client)
    {
        var task = SendCoreAsync(bean, client, PellixSettings.HttpTimeout);
        Counted(task);
        return task;
    }

    // Counted out only once the task shows as completed, so "nothing in flight" means every
    // answer is ready to be picked up.
    private static void Counted(Task task, bool waitedForInReplays = true)
    {
        if (waitedForInReplays) Lockstep.Track(task);
        var transport = SdkTransport.Current;
        transport.Started();
        task.ContinueWith(static (_, t) => ((SdkTransport)t!).Finished(), transport, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Sends the request of <paramref name="bean"/> and reads the whole answer within
    /// <paramref name="timeout"/>; never throws. A refusal keeps its body (and the server's
    /// one-line reason, when it gives one, in its detail).
    /// </summary>
    public static async Task<HttpResult> SendCoreAsync(HttpBean bean, HttpClient client, TimeSpan timeout)
    {
        try
        {
            using var request = Build(bean);
            using var cancel = new CancellationTokenSource(timeout);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new HttpResult(false, code, body, $"HTTP/{response.Version} {code} {response.ReasonPhrase}",
                    TransportFailure.Http((int)code, response.ReasonPhrase + ServerReason(body)));
            return new HttpResult(true, code, body, "");
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(false, 0, "", "Request timeout", TransportFailure.TimedOut(timeout.TotalSeconds));
        }
        catch (Exception e)
        {
            // Whatever goes wrong on the way (bad address, refused connection, TLS, a broken
            // answer) is a failed request for the caller, never an exception in the frame loop.
            return Failed(TransportFailure.Unreachable(Describe(e)));
        }
    }

    /// <summary>A request that got no usable answer, with its failure.</summary>
    public static HttpResult Failed(TransportFailure f) => new(false, f.code, "", f.detail, f);

    /// <summary>": " and the server's one-line reason of a refusal ({"error": ...}), or "".</summary>
    private static string ServerReason(string text)
    {
        if (!text.StartsWith('{')) return "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == System.Text.Json.JsonValueKind.String ? ": " + e.GetString() : "";
        }
        catch (System.Text.Json.JsonException)
        {
            return "";
        }
    }

    /// <summary>The request of a bean: GET with its headers, or a POST of the UTF-8 body with "Content-Type" first and then its headers.</summary>
    internal static HttpRequestMessage Build(HttpBean bean)
    {
        var isGet = bean.method == HttpMethod.GET;
        var request = new HttpRequestMessage(isGet ? System.Net.Http.HttpMethod.Get : System.Net.Http.HttpMethod.Post, new Uri(bean.url, UriKind.Absolute));
        if (!isGet)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(bean.rawbody ?? ""));
            content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
            request.Content = content;
        }
        if (bean.headers != null)
        {
            foreach (var (name, value) in bean.headers)
            {
                if (string.IsNullOrEmpty(name) || value == null) continue;
                SetHeader(request, name, value);
            }
        }
        return request;
    }

    // .NET keeps the body's own headers (Content-Type, Content-Length, ...) on the content, apart
    // from the request's: a custom header goes where it belongs and replaces what was there.
    private static void SetHeader(HttpRequestMessage request, string name, string value)
    {
        if (request.Content != null && IsContentHeader(name))
        {
            request.Content.Headers.Remove(name);
            if (request.Content.Headers.TryAddWithoutValidation(name, value)) return;
        }
        else
        {
            request.Headers.Remove(name);
            if (request.Headers.TryAddWithoutValidation(name, value)) return;
        }
        PellixBase.Log($"fx: header {name} not set");
    }

    private static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length",
        "Content-Location", "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    private static bool IsContentHeader(string name) => ContentHeaders.Contains(name);

    private static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner == null ? e.Message : $"{e.Message} ({inner.Message})";
    }
}

/// <summary>
/// An answer on its way: filled in once on the thread the request finished on, read on the main
/// thread after <see cref="arrived"/> holds.
/// </summary>
internal sealed class PendingAnswer
{
    private volatile bool _done;
    private HttpResult _result;

    /// <summary>Yield value of a routine: waits until the answer is in.</summary>
    public WaitUntil arrived => new(() => _done);

    /// <summary>What came back (valid once <see cref="arrived"/> holds).</summary>
    public HttpResult result => _result;

    internal void complete(HttpResult result)
    {
        _result = result;
        _done = true;
    }
}
