using System.Numerics;

namespace Fivefold.Engine.Tweening;

/// <summary>What kind of value a tween drives; the value travels as up to four float channels.</summary>
internal enum ValueKind { None, Float, Vector2, Color }

/// <summary>A value tween: reads and writes its target through getter and setter delegates.</summary>
internal sealed class TweenerCore : TweenCore
{
    internal ValueKind Kind;
    internal Func<float>? GetFloat;
    internal Action<float>? SetFloat;
    internal Func<Vector2>? GetVector;
    internal Action<Vector2>? SetVector;
    internal Func<ColorF>? GetColor;
    internal Action<ColorF>? SetColor;

    /// <summary>End value as given (for a relative tween: the change).</summary>
    internal Vector4 EndGiven;
    internal bool HasFrom;
    internal Vector4 FromValue;
    internal bool Relative;
    internal bool SpeedBased;

    /// <summary>The duration argument: seconds, or units per second when speed based.</summary>
    internal float DurationArg;

    internal Ease Ease = Ease.OutQuad;
    internal float EaseParam = float.NaN;

    private Vector4 _start;
    private Vector4 _change;
    private float _duration;

    internal TweenerCore(TweenManager manager) : base(manager) { }

    internal override float CycleDuration => SpeedBased ? (Started ? _duration : 0f) : DurationArg;

    internal Vector4 StartValue => _start;
    internal Vector4 ChangeValue => _change;

    protected override void Startup()
    {
        var current = HasFrom ? FromValue : Read();
        _start = current;
        _change = Relative ? EndGiven : EndGiven - current;
        if (SpeedBased) _duration = DurationForSpeed(_change);
    }

    /// <summary>Turns a speed-based tween into a plain one, measuring the distance from the value it has now.</summary>
    internal void FixSpeedAsDuration()
    {
        if (!SpeedBased) return;
        var current = HasFrom ? FromValue : Read();
        DurationArg = DurationForSpeed(Relative ? EndGiven : EndGiven - current);
        SpeedBased = false;
    }

    private float DurationForSpeed(Vector4 change)
    {
        var distance = Kind switch
        {
            ValueKind.Float => MathF.Abs(change.X),
            ValueKind.Vector2 => new Vector2(change.X, change.Y).Length(),
            _ => change.Length(),
        };
        return DurationArg > 0f ? distance / DurationArg : 0f;
    }

    protected override void Seek(int loop, float local)
    {
        if (Kind == ValueKind.None) return;
        var d = CycleDuration;
        var fraction = d > 0f ? local / d : 1f;
        var backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        var eased = EaseFunctions.Evaluate(Ease, backward ? 1f - fraction : fraction, EaseParam);
        var value = _start + _change * eased;
        if (LoopType == LoopType.Incremental && loop > 0) value += _change * loop;
        Write(value);
    }

    internal override void Rewind()
    {
        if (!Started) return;
        Completed = false;
        Seek(0, 0f);
    }

    /// <summary>Writes a value to the target (also used by From to show the start value at once).</summary>
    internal void Write(Vector4 v)
    {
        switch (Kind)
        {
            case ValueKind.Float:
                SetFloat?.Invoke(v.X);
                break;
            case ValueKind.Vector2:
                SetVector?.Invoke(new Vector2(v.X, v.Y));
                break;
            case ValueKind.Color:
                SetColor?.Invoke(new ColorF(Clamp01(v.X), Clamp01(v.Y), Clamp01(v.Z), Clamp01(v.W)));
                break;
        }
    }

    private Vector4 Read()
    {
        switch (Kind)
        {
            case ValueKind.Float:
                return new Vector4(GetFloat != null ? GetFloat() : 0f, 0f, 0f, 0f);
            case ValueKind.Vector2:
                var v = GetVector != null ? GetVector() : Vector2.Zero;
                return new Vector4(v.X, v.Y, 0f, 0f);
            case ValueKind.Color:
                var c = GetColor != null ? GetColor() : ColorF.Clear;
                return ToVector(c);
            default:
                return Vector4.Zero;
        }
    }

    internal static Vector4 ToVector(ColorF c) => new(c.R, c.G, c.B, c.A);

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Kind = ValueKind.None;
        GetFloat = null;
        SetFloat = null;
        GetVector = null;
        SetVector = null;
        GetColor = null;
        SetColor = null;
        EndGiven = Vector4.Zero;
        HasFrom = false;
        FromValue = Vector4.Zero;
        Relative = false;
        SpeedBased = false;
        DurationArg = 0f;
        Ease = Ease.OutQuad;
        EaseParam = float.NaN;
        _start = Vector4.Zero;
        _change = Vector4.Zero;
        _duration = 0f;
    }
}
