namespace Fivefold.Engine.Audio;

/// <summary>
/// The ears of the game: one overall volume over every sound. Applied at once to the current world's
/// device and, every frame, to the device of each running world.
/// </summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>0..1 (1 by default); 0 silences everything without stopping it.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (World.Current is { } world) world.Audio.MasterVolume = _volume;
        }
    }

    /// <summary>Called by the world each frame: brings its device to the listener's volume and advances it.</summary>
    internal static void Tick(IAudioDevice device, float realSeconds)
    {
        if (device.MasterVolume != _volume) device.MasterVolume = _volume;
        device.Update(realSeconds);
    }
}
