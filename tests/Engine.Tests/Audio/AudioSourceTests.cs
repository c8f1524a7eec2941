using Fivefold.Engine.Audio;

namespace Fivefold.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static readonly AudioClip HalfSecond = AudioClip.FromSamples("half", new float[4000], 8000);
    private static readonly AudioClip Blip = AudioClip.FromSamples("blip", new float[800], 8000);

    private static (World world, SilentAudioDevice device, AudioSource source) Make()
    {
        var world = new World();
        var device = new SilentAudioDevice();
        world.Audio = device;
        var source = new GameObject("speaker", world: world).AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        return (world, device, source);
    }

    private static void Run(World world, float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 1f / 60f) world.Step(1f / 60f);
    }

    [Fact]
    public void The_main_clip_plays_to_its_end_or_loops()
    {
        var (world, _, source) = Make();
        source.Play();
        Assert.True(source.IsPlaying);
        Run(world, 0.4f);
        Assert.True(source.IsPlaying);
        Run(world, 0.2f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        Run(world, 2f);
        Assert.True(source.IsPlaying);
        source.Loop = false; // the loop ends at the clip's next end
        Run(world, 0.55f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_instead_of_layering()
    {
        var (world, device, source) = Make();
        source.Play();
        Run(world, 0.2f);
        source.Play();
        Assert.Equal(1, device.ActiveCount);
        Run(world, 0.4f);
        Assert.True(source.IsPlaying); // the restart runs its full half second
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_stop_with_it()
    {
        var (world, device, source) = Make();
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Blip, 0.5f);
        source.PlayOneShot(Blip);
        Assert.Equal(3, device.ActiveCount);
        Run(world, 0.2f);
        Assert.Equal(1, device.ActiveCount); // the blips are over, the loop goes on
        source.PlayOneShot(Blip);
        source.Stop();
        Assert.Equal(0, device.ActiveCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_everything_until_unpaused()
    {
        var (world, device, source) = Make();
        source.Play();
        source.PlayOneShot(Blip);
        Run(world, 0.05f);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Run(world, 3f);
        Assert.Equal(2, device.ActiveCount);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Run(world, 0.4f);
        Assert.True(source.IsPlaying);
        Run(world, 0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_and_mute_reach_the_sounds_already_playing()
    {
        var (_, device, source) = Make();
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(Blip, 0.5f);
        float[] Volumes() => device.ActivePlays().Select(p => p.Volume).ToArray();
        Assert.Equal(new[] { 0.8f, 0.4f }, Volumes());
        source.Volume = 0.4f;
        Assert.Equal(new[] { 0.4f, 0.2f }, Volumes());
        source.Mute = true;
        Assert.Equal(new[] { 0f, 0f }, Volumes());
        Assert.True(source.IsPlaying); // muted is still playing
        source.PlayOneShot(Blip);
        Assert.Equal(0f, Volumes()[^1]);
        source.Mute = false;
        Assert.Equal(new[] { 0.4f, 0.2f, 0.4f }, Volumes());
    }

    [Fact]
    public void Disabling_the_object_stops_its_sounds()
    {
        var (world, device, source) = Make();
        source.Loop = true;
        source.Play();
        source.GameObject.SetActive(false);
        Assert.Equal(0, device.ActiveCount);
        source.Play(); // inactive sources stay silent
        source.PlayOneShot(Blip);
        Assert.Equal(0, device.ActiveCount);
        source.GameObject.SetActive(true);
        source.Play();
        Assert.Equal(1, device.ActiveCount);
        world.Step();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_listener_volume_is_the_device_master_volume()
    {
        var (world, device, _) = Make();
        try
        {
            AudioListener.Volume = -2;
            Assert.Equal(0f, AudioListener.Volume);
            world.Step();
            Assert.Equal(0f, device.MasterVolume);
        }
        finally
        {
            AudioListener.Volume = 1;
        }
        world.Step();
        Assert.Equal(1f, device.MasterVolume);
    }

    [Fact]
    public void A_headless_world_is_silent_but_keeps_time()
    {
        var world = new World();
        Assert.IsType<SilentAudioDevice>(world.Audio);
        Assert.False(world.Audio.IsAvailable);
    }
}
