namespace Fivefold.Server;

/// <summary>Everything the endpoints share in one running server.</summary>
public sealed class ServerContext
{
    public required ServerSettings Settings { get; init; }
    public required WireCipher Cipher { get; init; }
    public required RulesFile Rules { get; init; }
    public required IReviewLedger Ledger { get; init; }
    public required IEventLogStore Events { get; init; }
    public IDeliveryLedger Deliveries { get; init; } = null!;
    public required OperatorToken Token { get; init; }
    public required DeviceRateLimiter ReviewLimiter { get; init; }
    public required DeviceRateLimiter LogLimiter { get; init; }
    /// <summary>The event-log intake's bounds (per device, per address, overall) and its counts.</summary>
    public LogIntakeLimits LogIntake { get; init; } = null!;
    public required Action<string> Log { get; init; }

    /// <summary>
    /// Wrong operator tokens per address, counted alike whether typed into the sign-in form or sent
    /// as the API's bearer token, so neither door gives more guesses than the other.
    /// </summary>
    internal SignInThrottle OperatorThrottle => operatorThrottle.Value;
    private readonly Lazy<SignInThrottle> operatorThrottle;

    public ServerContext() => operatorThrottle = new Lazy<SignInThrottle>(() => new SignInThrottle(Time));

    public TimeProvider Time => Settings.Time;

    public long NowSeconds => Time.GetUtcNow().ToUnixTimeSeconds();

    public long NowMilliseconds => Time.GetUtcNow().ToUnixTimeMilliseconds();
}
