namespace Fivefold.Tests.Shared;

/// <summary>A clock a test moves ahead by hand (the limiters' elapsed time stays the real one).</summary>
internal sealed class MovedClock : TimeProvider
{
    private DateTimeOffset? _frozenAt;

    public TimeSpan Ahead;

    /// <summary>Stops the clock where it is now: from here on only <see cref="Ahead"/> moves it, however slow the machine.</summary>
    public void Freeze() => _frozenAt = base.GetUtcNow();

    public override DateTimeOffset GetUtcNow() => (_frozenAt ?? base.GetUtcNow()) + Ahead;
}
