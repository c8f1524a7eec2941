namespace Fivefold.Server;

/// <summary>A request that does not have the shape its endpoint speaks; answered with a 4xx and one log line.</summary>
public sealed class WireError(string reason, int status = 400) : Exception(reason)
{
    public int Status { get; } = status;
}
