namespace Fivefold.Engine;

/// <summary>Frame time source: scaled and unscaled frame times, elapsed times and the frame count.</summary>
public interface IClock
{
    /// <summary>Scaled time of the current frame, in seconds.</summary>
    float DeltaTime { get; }

    /// <summary>Unscaled time of the current frame, in seconds.</summary>
    float UnscaledDeltaTime { get; }

    /// <summary>Scaled seconds since the clock started.</summary>
    double Time { get; }

    /// <summary>Unscaled seconds since the clock started.</summary>
    double RealTimeSinceStartup { get; }

    /// <summary>Frames stepped so far.</summary>
    long FrameCount { get; }

    /// <summary>Multiplier from real time to scaled time (0 pauses scaled time).</summary>
    float TimeScale { get; set; }
}

/// <summary>The clock the world advances once per frame by the backend's frame time.</summary>
public sealed class GameClock : IClock
{
    /// <summary>Longest frame step taken at once, so a stall does not jump animations far ahead.</summary>
    public const float MaxFrameStep = 0.1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double RealTimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Moves the clock by one frame of <paramref name="realSeconds"/>.</summary>
    public void Advance(float realSeconds)
    {
        var step = Math.Clamp(realSeconds, 0f, MaxFrameStep);
        UnscaledDeltaTime = step;
        DeltaTime = step * TimeScale;
        Time += DeltaTime;
        RealTimeSinceStartup += step;
        FrameCount++;
    }
}
