using Fivefold.Engine;
using Fivefold.Engine.Audio;
using Fivefold.Game.Tests.Popups;
using Zelvan;

namespace Fivefold.Game.Tests.Sound;

public sealed class SoundTests
{
    private sealed class Rig : IDisposable
    {
        public readonly PopupWorld w = new();
        public readonly SilentAudioDevice device;
        public readonly List<(AudioClip clip, float volume)> played = new();
        public SoundManager sound => SoundManager.instance!;

        public Rig()
        {
            device = (SilentAudioDevice)w.world.Audio;
            device.Played += (c, v) => played.Add((c, v));
            GameSetting.setSoundFxVolume(1f);
            GameSetting.setMusicVolume(1f);
            AudioListener.Volume = 1f;
        }

        public void Dispose()
        {
            AudioListener.Volume = 1f;
            w.Dispose();
        }
    }

    [Fact]
    public void Every_named_effect_has_its_own_clip()
    {
        using var r = new Rig();
        var s = r.sound;
        AudioClip?[] clips =
        [
            s.buttonClick, s.resourceCollect, s.magicOpen, s.itemOpen, s.itemUpgrade, s.itemBlink, s.itemSwap, s.itemMove,
            s.itemDestroy, s.holeAttract, s.progressFill, s.progressReach, s.lineConnected, s.winCash, s.celebrate,
            s.doubleShow, s.cashFxOpening, s.projectileEject, s.projectileEject2, s.projectileImpact, s.bannerSwish, s.bgm,
        ];
        Assert.All(clips, c => Assert.True(c is { Length: > 0.03f }));
        Assert.All(clips, c => Assert.InRange(c!.Samples.Max(MathF.Abs), 0.2f, 1f));
        Assert.Equal(clips.Length, clips.Distinct().Count());
        // No two effects sound the same.
        Assert.Equal(clips.Length, clips.Select(c => string.Join(",", c!.Samples.Take(400).Select(v => MathF.Round(v, 3)))).Distinct().Count());
        Assert.True(s.mergeStreaks.Length >= 5);
        Assert.True(s.bgm!.Length > 10f);
    }

    [Fact]
    public void Effects_go_round_the_ring_of_sources_at_the_effect_volume()
    {
        using var r = new Rig();
        var s = r.sound;
        GameSetting.setSoundFxVolume(0.5f);
        for (var i = 0; i < SoundManager.SOURCE_COUNT + 1; i++) s.playItemSwap();
        Assert.Equal(1, s.soundSourceIndex);
        Assert.All(s.soundSources, src => Assert.Equal(0.5f, src.Volume));
        Assert.Equal(SoundManager.SOURCE_COUNT + 1, r.played.Count);

        s.playClip((AudioClip?)null, 1f); // nothing, and the ring does not move
        Assert.Equal(1, s.soundSourceIndex);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(99, -1)]
    public void Merge_clip_follows_the_streak_clamped_to_the_list(int streak, int expectedIndex)
    {
        using var r = new Rig();
        var s = r.sound;
        s.playItemMerge(streak);
        var expected = expectedIndex < 0 ? s.mergeStreaks[^1] : s.mergeStreaks[expectedIndex];
        Assert.Same(expected, Assert.Single(r.played).clip);
    }

    [Fact]
    public void A_delayed_sound_plays_after_its_delay()
    {
        using var r = new Rig();
        r.sound.playClip(new SoundBuilder { clip = r.sound.celebrate, delay = 0.5f });
        r.w.wait(0.4f);
        Assert.Empty(r.played);
        r.w.wait(0.2f);
        Assert.Same(r.sound.celebrate, Assert.Single(r.played).clip);
    }

    [Fact]
    public void Volume_dispatchers_follow_the_effect_volume_at_once()
    {
        using var r = new Rig();
        var go = new GameObject("Jingle");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<SoundVolumeDispatcher>();
        Assert.Equal(1f, source.Volume);
        GameSetting.setSoundFxVolume(0.25f);
        Assert.Equal(0.25f, source.Volume);
        go.SetActive(false);
        GameSetting.setSoundFxVolume(0.75f);
        Assert.Equal(0.25f, source.Volume); // inactive: not listening
        go.SetActive(true);
        Assert.Equal(0.75f, source.Volume);
    }

    [Fact]
    public void Music_fades_in_to_the_music_volume_and_follows_its_changes()
    {
        using var r = new Rig();
        var s = r.sound;
        GameSetting.setMusicVolume(0.8f);
        s.playMusic(s.bgm, true);
        s.fadeInMusic(1f);
        Assert.Equal(0f, s.musicSource.Volume);
        r.w.wait(0.5f);
        Assert.InRange(s.musicSource.Volume, 0.3f, 0.5f);
        r.w.wait(0.6f);
        Assert.Equal(0.8f, s.musicSource.Volume, 3);
        Assert.True(s.musicSource.Loop);

        GameSetting.setMusicVolume(0f);
        Assert.Equal(0f, s.musicSource.Volume);
        GameSetting.setMusicVolume(1f);
        s.setMaxScaledMusicVolume(2f);
        Assert.Equal(1f, s.getMaxScaleMusicVolume());
        s.setMaxScaledMusicVolume(0.5f);
        r.w.wait(0.6f);
        Assert.Equal(0.5f, s.musicSource.Volume, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ad_silences_everything_and_music_resumes_only_if_it_was_playing(bool musicWasPlaying)
    {
        using var r = new Rig();
        var s = r.sound;
        if (musicWasPlaying) s.playMusic(s.bgm, true);
        else s.stopMusic(); // the game screen started its tune
        s.playCelebrate();
        AdActionEvent.trigger(AdActionEvent.AdAction.Show, AdFormat.Rewarded);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(s.musicSource.IsPlaying);
        Assert.All(r.device.ActivePlays(), p => Assert.True(p.Paused));

        AdActionEvent.trigger(AdActionEvent.AdAction.Hide, AdFormat.Interstitial);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(musicWasPlaying, s.musicSource.IsPlaying);
        Assert.All(r.device.ActivePlays(), p => Assert.False(p.Paused));
    }

    [Fact]
    public void The_game_screen_starts_the_background_tune()
    {
        using var r = new Rig();
        Assert.True(r.sound.musicSource.IsPlaying);
        Assert.Same(r.sound.bgm, r.sound.musicSource.Clip);
    }

    [Fact]
    public void The_settings_switches_change_the_sound_at_once()
    {
        using var r = new Rig();
        var s = r.sound;
        s.playMusic(s.bgm, true);
        var popup = r.w.canvas.showPopupSetting()!;
        popup.onClickButtonMusic();
        Assert.Equal(0f, s.musicSource.Volume);
        popup.onClickButtonMusic();
        Assert.Equal(1f, s.musicSource.Volume);

        popup.onClickButtonSound();
        r.played.Clear();
        s.playCelebrate();
        Assert.Equal(0f, Assert.Single(r.played).volume);
        popup.onClickButtonSound();
        r.played.Clear();
        s.playCelebrate();
        Assert.Equal(1f, Assert.Single(r.played).volume);
    }

    [Fact]
    public void A_delay_player_starts_its_source_after_the_delay_each_time_it_is_shown()
    {
        using var r = new Rig();
        var go = new GameObject("Fanfare");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = r.sound.celebrate;
        go.AddComponent<DelayAudioPlayer>().delay = 0.3f;
        go.SetActive(true);
        r.w.wait(0.2f);
        Assert.False(source.IsPlaying);
        r.w.wait(0.15f);
        Assert.True(source.IsPlaying);
    }
}
