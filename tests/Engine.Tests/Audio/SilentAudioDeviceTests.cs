using Fivefold.Engine.Audio;

namespace Fivefold.Engine.Tests.Audio;

public class SilentAudioDeviceTests
{
    private static readonly AudioClip OneSecond = AudioClip.FromSamples("tone", new float[8000], 8000);

    [Fact]
    public void A_play_lasts_as_long_as_its_clip()
    {
        using var device = new SilentAudioDevice();
        var play = device.Play(OneSecond);
        Assert.True(device.IsPlaying(play));
        for (var i = 0; i < 9; i++) device.Update(0.1f);
        Assert.True(device.IsPlaying(play));
        device.Update(0.11f);
        Assert.False(device.IsPlaying(play));
        Assert.Equal(0, device.ActiveCount);
    }

    [Fact]
    public void A_looping_play_starts_over()
    {
        using var device = new SilentAudioDevice();
        var play = device.Play(OneSecond, loop: true);
        device.Update(0.75f);
        device.Update(0.75f);
        Assert.True(device.IsPlaying(play));
        Assert.Equal(0.5f, device.PositionOf(play), 3);
        device.SetLoop(play, false);
        device.Update(0.6f);
        Assert.False(device.IsPlaying(play));
    }

    [Fact]
    public void Paused_plays_keep_their_place()
    {
        using var device = new SilentAudioDevice();
        var play = device.Play(OneSecond);
        device.Update(0.4f);
        device.Pause(play);
        Assert.False(device.IsPlaying(play));
        Assert.True(device.IsPaused(play));
        device.Update(5f);
        device.Resume(play);
        Assert.True(device.IsPlaying(play));
        Assert.Equal(0.4f, device.PositionOf(play), 3);
    }

    [Fact]
    public void Plays_of_one_clip_are_independent()
    {
        using var device = new SilentAudioDevice();
        var first = device.Play(OneSecond, 0.3f);
        device.Update(0.5f);
        var second = device.Play(OneSecond, 2f);
        Assert.NotEqual(first, second);
        Assert.Equal(1f, device.VolumeOf(second)); // clamped
        device.Stop(first);
        Assert.False(device.IsPlaying(first));
        Assert.True(device.IsPlaying(second));
        device.Update(0.6f);
        Assert.True(device.IsPlaying(second));
        device.StopAll();
        Assert.Equal(0, device.ActiveCount);
    }

    [Fact]
    public void Finished_or_unknown_handles_are_ignored()
    {
        using var device = new SilentAudioDevice();
        var play = device.Play(OneSecond);
        device.Stop(play);
        device.Stop(play);
        device.Pause(play);
        device.Resume(AudioPlayback.None);
        device.SetVolume(play, 0.5f);
        Assert.False(device.IsPlaying(play));
        Assert.False(device.IsPaused(play));
        Assert.False(device.IsPlaying(AudioPlayback.None));
    }

    [Fact]
    public void Reports_every_play_and_clamps_the_master_volume()
    {
        using var device = new SilentAudioDevice();
        var heard = new List<(string, float)>();
        device.Played += (clip, volume) => heard.Add((clip.Name, volume));
        device.Play(OneSecond, 0.25f);
        device.MasterVolume = 3f;
        Assert.Equal(1f, device.MasterVolume);
        device.MasterVolume = -1f;
        Assert.Equal(0f, device.MasterVolume);
        Assert.Equal(new[] { ("tone", 0.25f) }, heard);
        Assert.False(device.IsAvailable);
    }
}
