using System.Collections;
using System.Text;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// The one-shot sender: a timed routine that starts the request on the shared client, waits a
/// frame at a time until it is done (the frame loop never blocks on the network), then calls
/// success with the body or fail with the code and error text, on the main thread.
/// </summary>
internal static class HttpSender
{
    /// <summary>Time-out of every request.</summary>
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(5);

    private static int _inFlight;

    /// <summary>Requests started and not yet finished (tests wait on it between frames).</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The routine body: send, wait, report.</summary>
    public static IEnumerator Run(HttpBean bean, Action<string>? success, Action<long, string>? fail) =>
        Run(bean, success, fail == null ? null : f => fail(f.code, f.detail));

    /// <summary>The routine body with the failure by kind.</summary>
    public static IEnumerator Run(HttpBean bean, Action<string>? success, Action<TransportFailure>? fail)
    {
        // Started on the thread pool: not even the connection set-up runs on the frame loop.
        var task = Counted(Task.Run(() => SendCoreAsync(bean, PellixHttp.Client)), bean.waitedForInReplays);
        yield return new WaitUntil(() => task.IsCompleted);
        var result = task.IsCompletedSuccessfully
            ? task.Result
            : Failed(TransportFailure.Unreachable(task.Exception?.InnerException?.Message ?? "request failed"));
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

    /// <summary>Builds the request from <paramref name="bean"/> and sends it; never throws.</summary>
    public static Task<HttpResult> SendAsync(HttpBean bean, HttpClient client) => Counted(SendCoreAsync(bean, client));

    // Counted out only once the task shows as completed, so "nothing in flight" means every
    // answer is ready to be picked up.
    private static Task<HttpResult> Counted(Task<HttpResult> task, bool waitedForInReplays = true)
    {
        if (waitedForInReplays) Lockstep.Track(task);
        Interlocked.Increment(ref _inFlight);
        task.ContinueWith(static _ => Interlocked.Decrement(ref _inFlight), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    private static async Task<HttpResult> SendCoreAsync(HttpBean bean, HttpClient client)
    {
        try
        {
            using var request = Build(bean);
            using var timeout = new CancellationTokenSource(TIMEOUT);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new HttpResult(false, code, body, $"HTTP/{response.Version} {code} {response.ReasonPhrase}", TransportFailure.Http((int)code, response.ReasonPhrase));
            return new HttpResult(true, code, body, "");
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(false, 0, "", "Request timeout", TransportFailure.TimedOut(TIMEOUT.TotalSeconds));
        }
        catch (Exception e)
        {
            return Failed(TransportFailure.Unreachable(Describe(e)));
        }
    }

    private static HttpResult Failed(TransportFailure f) => new(false, f.code, "", f.detail, f);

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
