namespace PellixNS;

/// <summary>
/// The SDK's transport in one world: its HTTP client (pinned to that world's certificate), the
/// requests it has in flight, the network state it last asked for, and the reachability check
/// that replaces that state where a test says so.
/// </summary>
public sealed class SdkTransport
{
    private readonly Lazy<HttpClient> _client;
    private int _inFlight;

    public SdkTransport()
    {
        var settings = PellixSettings.Current;
        _client = new Lazy<HttpClient>(() => PellixHttp.CreateClient(() => settings.ApiCertSha256));
    }

    /// <summary>The current world's.</summary>
    public static SdkTransport Current => SdkServices.Of(static () => new SdkTransport());

    /// <summary>The client the SDK's requests go through.</summary>
    public HttpClient Client => _client.Value;

    /// <summary>Reachability check; null = the operating system's network state (<see cref="Network"/>).</summary>
    public Func<bool>? NetworkCheck { get; set; }

    internal NetworkState Network { get; } = new();

    /// <summary>Requests started and not yet finished.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    internal void Started() => Interlocked.Increment(ref _inFlight);

    internal void Finished() => Interlocked.Decrement(ref _inFlight);
}
