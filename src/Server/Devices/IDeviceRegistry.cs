namespace Fivefold.Server;

/// <summary>How a registration ended.</summary>
public enum RegisterOutcome { Registered, AlreadyRegistered, TakenByAnotherKey, TooMany }

/// <summary>
/// The devices the server knows: each device id is bound to the first public key registered for it,
/// and every nonce a device used within the time window is kept, so a request is taken once. Both live
/// in the store, so several instances behind a load balancer see the same.
/// </summary>
public interface IDeviceRegistry
{
    /// <summary>
    /// Binds <paramref name="deviceId"/> to <paramref name="publicKey"/>. The same key again is answered as
    /// already registered; new devices from one address (kept only as a hash) are limited to
    /// <paramref name="perHour"/> an hour.
    /// </summary>
    Task<RegisterOutcome> RegisterDeviceAsync(string deviceId, byte[] publicKey, string addressHash, int perHour, long now, CancellationToken ct = default);

    /// <summary>The public key bound to a device, or null for a device never registered.</summary>
    Task<byte[]?> DeviceKeyAsync(string deviceId, CancellationToken ct = default);

    /// <summary>Records a nonce of a device; false when it was used before (a replay).</summary>
    Task<bool> TakeNonceAsync(string deviceId, string nonce, long now, long forgetBefore, CancellationToken ct = default);
}
