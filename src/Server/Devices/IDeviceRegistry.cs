namespace Fivefold.Server;

/// <summary>
/// The nonce of a signed request whose signature checked, not yet taken: the ledger write the request
/// leads to takes it in its own transaction (one commit for both, and never one without the other).
/// A request that ends before such a write takes it alone (<see cref="Answers.FromSigned"/>), so every
/// signed request takes its nonce once, and a replay is refused whichever way it went.
/// </summary>
public sealed class SignedNonce(string deviceId, string nonce, long now, long forgetBefore, long checkStarted)
{
    public string DeviceId { get; } = deviceId;
    public string Nonce { get; } = nonce;
    public long Now { get; } = now;
    /// <summary>Nonces seen before this time may be forgotten (their requests are stale).</summary>
    public long ForgetBefore { get; } = forgetBefore;
    /// <summary>When the check of its request's signature began (a timestamp), for the refusal's time floor.</summary>
    public long CheckStarted { get; } = checkStarted;

    /// <summary>Whether a committed write took it (or found it taken before).</summary>
    public bool Settled { get; private set; }

    internal void Settle() => Settled = true;

    /// <summary>The pending nonce of the request, when its endpoint takes it with its write.</summary>
    public static SignedNonce? Of(Microsoft.AspNetCore.Http.HttpContext http) =>
        http.Items.TryGetValue(typeof(SignedNonce), out var n) ? n as SignedNonce : null;
}

/// <summary>A registered device as support looks it up: its id, the support code it named (if any) and when it registered.</summary>
public sealed record KnownDevice(string DeviceId, string? SupportCode, long RegisteredAt);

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
    /// already registered; new devices from one address (kept only as a hash), and attempts at an id bound
    /// to another key, are limited to <paramref name="perHour"/> an hour. A <paramref name="supportCode"/>
    /// named by the device's own key is kept with it (the latest one named).
    /// </summary>
    Task<RegisterOutcome> RegisterDeviceAsync(string deviceId, byte[] publicKey, string addressHash, int perHour, long now, string? supportCode = null,
        CancellationToken ct = default);

    /// <summary>The devices whose id is <paramref name="idOrSupportCode"/> or that named it as their support code, oldest first.</summary>
    Task<IReadOnlyList<KnownDevice>> FindDevicesAsync(string idOrSupportCode, CancellationToken ct = default);

    /// <summary>The public key bound to a device, or null for a device never registered.</summary>
    Task<byte[]?> DeviceKeyAsync(string deviceId, CancellationToken ct = default);

    /// <summary>Records a nonce of a device; false when it was used before (a replay).</summary>
    Task<bool> TakeNonceAsync(string deviceId, string nonce, long now, long forgetBefore, CancellationToken ct = default);
}
