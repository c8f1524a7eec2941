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
    /// <summary>The operators: accounts, sessions, API keys, the second factor, throttles and the audit trail.</summary>
    public OperatorAuth Auth { get; init; } = null!;
    public IDeviceRegistry Devices { get; init; } = null!;
    public ICashLedger Cash { get; init; } = null!;
    public IRewardStore Rewards { get; init; } = null!;
    public IPrizeStore Prizes { get; init; } = null!;
    /// <summary>The mall coupons the server holds per device.</summary>
    public ICouponLedger Coupons { get; init; } = null!;
    /// <summary>The server's own draws (the lottery's and the puzzle's).</summary>
    public ServerDraws Draws { get; init; } = new(null);
    /// <summary>Verifies the completions of the house ads this server issues.</summary>
    public IRewardVerifier HouseAds { get; init; } = null!;
    /// <summary>An ad network's published verifying keys for its signed reward callbacks; null when none is configured.</summary>
    public AdNetworkKeys? NetworkKeys { get; init; }
    public required DeviceRateLimiter ReviewLimiter { get; init; }
    public required DeviceRateLimiter LogLimiter { get; init; }
    public DeviceRateLimiter GrantLimiter { get; init; } = null!;
    /// <summary>The event-log intake's bounds (per device, per address, overall) and its counts.</summary>
    public LogIntakeLimits LogIntake { get; init; } = null!;
    /// <summary>The room left for a SQLite store's folder; null for a PostgreSQL store (its disk is elsewhere).</summary>
    internal LowDisk? Disk { get; init; }
    public required Action<string> Log { get; init; }

    public TimeProvider Time => Settings.Time;

    public long NowSeconds => Time.GetUtcNow().ToUnixTimeSeconds();

    public long NowMilliseconds => Time.GetUtcNow().ToUnixTimeMilliseconds();
}
