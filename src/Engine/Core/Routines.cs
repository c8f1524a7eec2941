using System.Collections;

namespace Fivefold.Engine;

/// <summary>Yield value: waits the given scaled seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield value: waits the given real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield value: waits until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield value: waits while the condition holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A timed routine: a C# iterator run once a frame by its owner component. Yield null for one frame,
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>, or another routine
/// or iterator to wait for it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _waitUntilScaled = double.NegativeInfinity;
    private double _waitUntilReal = double.NegativeInfinity;
    private Func<bool>? _condition;
    private bool _conditionWhile;
    private Routine? _waitFor;
    private long _startedFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        _startedFrame = owner.World.Clock.FrameCount;
    }

    /// <summary>The component that runs this routine.</summary>
    public Component Owner { get; }

    /// <summary>False once it has finished or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine; it will not run again.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        MarkStopped();
        Owner.Routines?.Remove(this);
    }

    internal void MarkStopped()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Called once a frame by the world; runs the iterator until its next wait.</summary>
    internal void Tick(IClock clock)
    {
        if (!IsRunning) return;
        if (_startedFrame == clock.FrameCount) return; // started this frame: already ran to its first wait
        if (clock.Time < _waitUntilScaled || clock.RealTimeSinceStartup < _waitUntilReal) return;
        if (_waitFor is { IsRunning: true }) return;
        if (_condition != null)
        {
            bool holds;
            try { holds = _condition(); }
            catch (Exception e) { Fail(e); return; }
            if (holds == _conditionWhile) return;
        }
        Advance();
    }

    internal void Advance()
    {
        _waitUntilScaled = double.NegativeInfinity;
        _waitUntilReal = double.NegativeInfinity;
        _condition = null;
        _waitFor = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var clock = Owner.World.Clock;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds ws:
                    if (ws.Seconds <= 0) return;
                    _waitUntilScaled = clock.Time + ws.Seconds - 1e-6;
                    return;
                case WaitRealSeconds wr:
                    if (wr.Seconds <= 0) return;
                    _waitUntilReal = clock.RealTimeSinceStartup + wr.Seconds - 1e-6;
                    return;
                case WaitUntil wu:
                    if (SafeCheck(wu.Condition)) continue;
                    _condition = wu.Condition;
                    _conditionWhile = false;
                    return;
                case WaitWhile ww:
                    if (!SafeCheck(ww.Condition)) continue;
                    _condition = ww.Condition;
                    _conditionWhile = true;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    _waitFor = other;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        if (_stack.Count == 0) Stop();
    }

    private bool SafeCheck(Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e) { Fail(e); return true; }
    }

    private void Fail(Exception e)
    {
        Log.e($"routine of {Owner.GetType().Name} on '{Owner.GameObject.Name}' failed: {e}");
        Stop();
    }
}
