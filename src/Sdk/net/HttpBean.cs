namespace PellixNS;

/// <summary>One request to send: method, full address, body text and optional extra headers.</summary>
public sealed class HttpBean
{
    /// <summary>One of the <see cref="HttpMethod"/> values.</summary>
    public string method = HttpMethod.GET;

    /// <summary>Full request address.</summary>
    public string url = "";

    /// <summary>Body text (not sent with "GET").</summary>
    public string rawbody = "";

    /// <summary>Extra request headers, set after "Content-Type" (so they may replace it).</summary>
    public Dictionary<string, string>? headers;

    /// <summary>
    /// Whether a replayed (headless) run waits for the answer before its next frame. Off only for
    /// requests whose answer changes nothing in the game (the event log's uploads), so a replay need not wait on them.
    /// </summary>
    public bool waitedForInReplays = true;

    public HttpBean() { }

    public HttpBean(string method, string url, string rawbody = "", Dictionary<string, string>? headers = null)
    {
        this.method = method;
        this.url = url;
        this.rawbody = rawbody;
        this.headers = headers;
    }
}
