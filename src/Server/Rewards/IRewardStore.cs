namespace Fivefold.Server;

/// <summary>One rewarded impression: issued by the server (house ads) or recorded from a network's callback.</summary>
public sealed record RewardedImpression(string Id, string DeviceId, string Unit, string Source, long StartedAt, long Seconds, long? VerifiedAt, string? UsedBy);

/// <summary>The rewarded impressions: issued, verified once, and each used by at most one ad-gated grant.</summary>
public interface IRewardStore
{
    Task IssueImpressionAsync(RewardedImpression impression, CancellationToken ct = default);
    Task<RewardedImpression?> ImpressionAsync(string id, CancellationToken ct = default);

    /// <summary>
    /// Marks an issued impression of <paramref name="deviceId"/> verified; false when it already was, or when another
    /// house impression of the device was completed after <paramref name="aloneSince"/> (while this one played).
    /// </summary>
    Task<bool> MarkVerifiedAsync(string id, string deviceId, long at, long aloneSince, CancellationToken ct = default);

    /// <summary>Records a reward a network verified under its own id; false when that id was recorded before.</summary>
    Task<bool> RecordVerifiedAsync(string id, string deviceId, string unit, string source, long at, CancellationToken ct = default);

    /// <summary>How many verified rewarded ads a device has.</summary>
    Task<long> VerifiedCountAsync(string deviceId, CancellationToken ct = default);
}
