namespace Fivefold.Sdk.Tests.Rules;

/// <summary>
/// A client in front of a real server that can lose the next answer (the request reaches the server,
/// its answer never reaches the game) or the next request (it never leaves the device).
/// </summary>
public sealed class LossyClient(HttpClient inner) : HttpMessageHandler
{
    public enum Loss { None, Answer, Request }

    public Loss next = Loss.None;

    /// <summary>Only requests to this path are lost (the device's first contact registers it first).</summary>
    public string path = "/submitV2_1";

    public HttpClient Client() => new(this, disposeHandler: false);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var loss = request.RequestUri?.AbsolutePath == path ? next : Loss.None;
        if (loss != Loss.None) next = Loss.None;
        if (loss == Loss.Request) throw new HttpRequestException("the connection broke before the request went out");
        var copy = new HttpRequestMessage(request.Method, request.RequestUri);
        foreach (var h in request.Headers) copy.Headers.TryAddWithoutValidation(h.Key, h.Value);
        if (request.Content != null)
        {
            copy.Content = new ByteArrayContent(await request.Content.ReadAsByteArrayAsync(ct));
            foreach (var h in request.Content.Headers) copy.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        var answer = await inner.SendAsync(copy, ct);
        if (loss == Loss.Answer)
        {
            answer.Dispose();
            throw new HttpRequestException("the connection broke before the answer arrived");
        }
        return answer;
    }
}
