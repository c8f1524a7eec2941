namespace Fivefold.Tests.Shared;

/// <summary>A clock a test moves ahead by hand (the limiters' elapsed time stays the real one).</summary>
internal sealed class MovedClock : TimeProvider
{
    public TimeSpan Ahead;
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
}
