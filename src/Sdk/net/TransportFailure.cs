using System.Globalization;

namespace PellixNS;

/// <summary>The ways a request can come back without an answer the caller can use.</summary>
public enum TransportFailureKind
{
    /// <summary>No connection: the host could not be reached, refused, broke off or failed the certificate check.</summary>
    Unreachable,

    /// <summary>No answer within the request's time-out; the server may still have acted on it.</summary>
    TimedOut,

    /// <summary>The server answered with an HTTP status that is not a success (<see cref="TransportFailure.statusCode"/>).</summary>
    HttpStatus,

    /// <summary>An answer arrived but could not be read (not decryptable, not the expected JSON).</summary>
    Undecodable,
}

/// <summary>
/// Why a request to a server failed, by kind rather than by its wording: callers decide on
/// <see cref="kind"/> (and the status code), never on the text, which is only for the log.
/// </summary>
public sealed record TransportFailure(TransportFailureKind kind, int statusCode, string detail)
{
    public static TransportFailure Unreachable(string detail) => new(TransportFailureKind.Unreachable, 0, detail);

    public static TransportFailure TimedOut(double seconds) =>
        new(TransportFailureKind.TimedOut, 0, "request timed out after " + seconds.ToString(CultureInfo.InvariantCulture) + " s");

    public static TransportFailure Http(int statusCode, string? reasonPhrase) =>
        new(TransportFailureKind.HttpStatus, statusCode, "HTTP " + statusCode.ToString(CultureInfo.InvariantCulture) + (string.IsNullOrEmpty(reasonPhrase) ? "" : " " + reasonPhrase));

    public static TransportFailure Undecodable(string detail) => new(TransportFailureKind.Undecodable, 0, detail);

    /// <summary>
    /// Whether the request may have reached the server and been acted on although no usable answer
    /// came back: always, except when the server plainly refused it with a 4xx status (a broken
    /// connection cannot tell whether the request got through). A request that may have arrived is
    /// asked about, or sent again unchanged, never replaced.
    /// </summary>
    public bool mayHaveArrived => !(kind == TransportFailureKind.HttpStatus && statusCode is >= 400 and < 500 and not 408 and not 429);

    /// <summary>The server was not there to ask (no connection or no answer in time).</summary>
    public bool isOffline => kind is TransportFailureKind.Unreachable or TransportFailureKind.TimedOut
        || (kind == TransportFailureKind.HttpStatus && statusCode is >= 500 or 408 or 429);

    /// <summary>The code of the (code, message) callbacks: the HTTP status, 0 without an answer, -1 for an unreadable one.</summary>
    public long code => kind switch
    {
        TransportFailureKind.HttpStatus => statusCode,
        TransportFailureKind.Undecodable => -1,
        _ => 0,
    };

    public override string ToString() => detail;
}
