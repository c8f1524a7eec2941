using System.Collections;
using Fivefold.Engine;
using Fivefold.Engine.Audio;

namespace Zelvan;

/// <summary>A sound to play: its clip, a volume scale and an optional delay.</summary>
public sealed class SoundBuilder
{
    public AudioClip? clip;
    public float volumeScale = 1f;
    public float delay;
}

/// <summary>
/// The game's one sound service, kept across scenes. Effects go round a small ring of sources
/// so a new effect never cuts one still playing on another; music plays on its own source.
/// Everything goes silent while an advertisement shows.
/// </summary>
public sealed class SoundManager : Component, EventListener<AdActionEvent>, EventListener<UpdateMusicVolumeEvent>
{
    public const int SOURCE_COUNT = 8;

    // One per world: a test's world (or a relaunch) never meets another world's.
    private static readonly Fivefold.Engine.PerWorld<SoundManager?> _instance = new((SoundManager?)null);

    public static SoundManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    public AudioClip? buttonClick, resourceCollect, magicOpen, itemOpen, itemUpgrade, itemBlink, itemSwap, itemMove,
        itemDestroy, holeAttract, progressFill, progressReach, lineConnected, winCash, celebrate, doubleShow,
        cashFxOpening, projectileEject, projectileEject2, projectileImpact, bannerSwish, swapFailed;
    public AudioClip[] mergeStreaks = [];
    public AudioClip?[] ratingSounds = [];

    public AudioSource[] soundSources = [];
    public int soundSourceIndex;
    public AudioClip? bgm;
    public AudioSource musicSource = null!;
    public float maxScaledMusicVolume { get; private set; } = 1f;
    public bool isMusicPlayingOnPause;

    private Routine? _musicFade;

    /// <summary>Makes the kept sound service with its synthesised clips (or returns the one that exists).</summary>
    public static SoundManager create()
    {
        if (KeptService.isLive(instance)) return instance!;
        var go = new GameObject("SoundManager");
        return go.AddComponent<SoundManager>();
    }

    protected override void Awake()
    {
        if (!KeptService.claim(this, instance)) return;
        instance = this;
        soundSources = new AudioSource[SOURCE_COUNT];
        for (var i = 0; i < SOURCE_COUNT; i++)
            soundSources[i] = new GameObject("SoundSource" + i, GameObject).AddComponent<AudioSource>();
        musicSource = new GameObject("MusicSource", GameObject).AddComponent<AudioSource>();
        loadClips();
    }

    protected override void OnEnable()
    {
        this.StartEventListener<AdActionEvent>();
        this.StartEventListener<UpdateMusicVolumeEvent>();
    }

    protected override void OnDisable()
    {
        this.StopEventListener<AdActionEvent>();
        this.StopEventListener<UpdateMusicVolumeEvent>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void loadClips()
    {
        var bank = Bank.Value;
        buttonClick = bank.buttonClick; resourceCollect = bank.resourceCollect; magicOpen = bank.magicOpen;
        itemOpen = bank.itemOpen; itemUpgrade = bank.itemUpgrade; itemBlink = bank.itemBlink; itemSwap = bank.itemSwap;
        itemMove = bank.itemMove; itemDestroy = bank.itemDestroy; holeAttract = bank.holeAttract;
        progressFill = bank.progressFill; progressReach = bank.progressReach; lineConnected = bank.lineConnected;
        winCash = bank.winCash; celebrate = bank.celebrate; doubleShow = bank.doubleShow; cashFxOpening = bank.cashFxOpening;
        projectileEject = bank.projectileEject; projectileEject2 = bank.projectileEject2;
        projectileImpact = bank.projectileImpact; bannerSwish = bank.bannerSwish; swapFailed = bank.swapFailed;
        mergeStreaks = bank.mergeStreaks;
        ratingSounds = bank.ratingSounds;
        bgm = bank.bgm;
    }

    // The clips are made once per process. Synthesising them (the tune above all) takes a moment,
    // so it runs on a worker thread from the start; a clip needed before its turn is made on the spot.
    private static readonly Lazy<ClipBank> Bank = new(() =>
    {
        var bank = new ClipBank();
        var worker = new Thread(bank.prepareAll) { IsBackground = true, Name = "sound synthesis", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        return bank;
    });

    private sealed class ClipBank
    {
        // Every clip of the bank in the order they are made (one bank per process).
        private static readonly List<AudioClip> All = new();

        private static AudioClip clip(string name, Func<float[]> make)
        {
            var c = AudioClip.Deferred(name, make, SoundSynth.SAMPLE_RATE);
            All.Add(c);
            return c;
        }

        private static readonly Lazy<float[][]> Streaks = new(() => SoundSynth.mergeStreaks(STREAK_CLIPS));
        private static readonly Lazy<float[][]> RatingNotes = new(() => SoundSynth.ratingNotes(RATING_CLIPS));
        private const int STREAK_CLIPS = 8, RATING_CLIPS = 5;

        /// <summary>Makes every clip's samples, the short effects first and the tune last.</summary>
        public void prepareAll()
        {
            try
            {
                foreach (var c in All) c.Prepare();
            }
            catch (Exception e)
            {
                Log.e($"sound synthesis failed: {e.Message}");
            }
        }

        public readonly AudioClip buttonClick = clip("buttonClick", SoundSynth.buttonClick);
        public readonly AudioClip resourceCollect = clip("resourceCollect", SoundSynth.resourceCollect);
        public readonly AudioClip magicOpen = clip("magicOpen", SoundSynth.magicOpen);
        public readonly AudioClip itemOpen = clip("itemOpen", SoundSynth.itemOpen);
        public readonly AudioClip itemUpgrade = clip("itemUpgrade", SoundSynth.itemUpgrade);
        public readonly AudioClip itemBlink = clip("itemBlink", SoundSynth.itemBlink);
        public readonly AudioClip itemSwap = clip("itemSwap", SoundSynth.itemSwap);
        public readonly AudioClip itemMove = clip("itemMove", SoundSynth.itemMove);
        public readonly AudioClip itemDestroy = clip("itemDestroy", SoundSynth.itemDestroy);
        public readonly AudioClip holeAttract = clip("holeAttract", SoundSynth.holeAttract);
        public readonly AudioClip progressFill = clip("progressFill", SoundSynth.progressFill);
        public readonly AudioClip progressReach = clip("progressReach", SoundSynth.progressReach);
        public readonly AudioClip lineConnected = clip("lineConnected", SoundSynth.lineConnected);
        public readonly AudioClip winCash = clip("winCash", SoundSynth.winCash);
        public readonly AudioClip celebrate = clip("celebrate", SoundSynth.celebrate);
        public readonly AudioClip doubleShow = clip("doubleShow", SoundSynth.doubleShow);
        public readonly AudioClip cashFxOpening = clip("cashFxOpening", SoundSynth.cashFxOpening);
        public readonly AudioClip projectileEject = clip("projectileEject", SoundSynth.projectileEject);
        public readonly AudioClip projectileEject2 = clip("projectileEject2", SoundSynth.projectileEject2);
        public readonly AudioClip projectileImpact = clip("projectileImpact", SoundSynth.projectileImpact);
        public readonly AudioClip bannerSwish = clip("bannerSwish", SoundSynth.bannerSwish);
        public readonly AudioClip swapFailed = clip("swapFailed", SoundSynth.swapFailed);
        public readonly AudioClip[] mergeStreaks = Enumerable.Range(0, STREAK_CLIPS).Select(i => clip("merge" + (i + 1), () => Streaks.Value[i])).ToArray();
        public readonly AudioClip?[] ratingSounds = Enumerable.Range(0, RATING_CLIPS).Select(i => (AudioClip?)clip("ratingStar" + (i + 1), () => RatingNotes.Value[i])).ToArray();
        public readonly AudioClip bgm = clip("bgm", SoundSynth.backgroundTune);
    }

    // ---- effects ---------------------------------------------------------------------------

    /// <summary>Plays a clip once on the next source of the ring at the effect volume.</summary>
    public void playClip(AudioClip? clip, float volumeScale)
    {
        if (clip == null || soundSources.Length == 0) return;
        var source = soundSources[soundSourceIndex];
        source.Volume = GameSetting.soundFx;
        source.PlayOneShot(clip, volumeScale);
        soundSourceIndex = (soundSourceIndex + 1) % soundSources.Length;
    }

    public void playClip(SoundBuilder? sound)
    {
        if (sound?.clip == null) return;
        if (sound.delay <= 0) playClip(sound.clip, sound.volumeScale);
        else Invoke(() => playClip(sound.clip, sound.volumeScale), sound.delay);
    }

    public void playButtonClick() => playClip(buttonClick, 1);
    public void playResourceCollectFlying() => playClip(resourceCollect, 1);
    public void playMagicOpen() => playClip(magicOpen, 1);
    public void playItemOpen() => playClip(itemOpen, 1);
    public void playItemUpgrade() => playClip(itemUpgrade, 1);
    public void playItemBlink() => playClip(itemBlink, 1);
    public void playItemSwap() => playClip(itemSwap, 1);
    public void playSwapFailed() => playClip(swapFailed, 1);
    public void playItemMove() => playClip(itemMove, 1);
    public void playItemDestroy() => playClip(itemDestroy, 1);
    public void playHoleAttract() => playClip(holeAttract, 1);
    public void playProgressFill() => playClip(progressFill, 1);
    public void playProgressReach() => playClip(progressReach, 1);
    public void playLineConnected() => playClip(lineConnected, 1);
    public void playWinCash() => playClip(winCash, 1);
    public void playCelebrate() => playClip(celebrate, 1);
    public void playDoubleShow() => playClip(doubleShow, 1);
    public void playCashFxOpening() => playClip(cashFxOpening, 1);
    public void playProjectileEject() => playClip(projectileEject, 1);
    public void playProjectileEject2() => playClip(projectileEject2, 1);
    public void playProjectileImpact() => playClip(projectileImpact, 1);
    public void playBannerSwish() => playClip(bannerSwish, 1);

    /// <summary>The merge clip of a streak step: the first for 1 (or less), the last for long streaks.</summary>
    public void playItemMerge(int streak)
    {
        if (mergeStreaks.Length == 0) return;
        playClip(mergeStreaks[Math.Clamp(streak - 1, 0, mergeStreaks.Length - 1)], 1);
    }

    // ---- music -----------------------------------------------------------------------------

    private float musicLevel => maxScaledMusicVolume * GameSetting.music;

    public void playMusic(AudioClip? clip, bool loop)
    {
        stopMusicFade();
        musicSource.Clip = clip;
        musicSource.Volume = musicLevel;
        musicSource.Loop = loop;
        musicSource.Play();
    }

    public void fadeInMusic(float duration, Action? onComplete = null)
    {
        musicSource.Volume = 0f;
        fadeMusicTo(musicLevel, duration, onComplete);
    }

    public void fadeOutMusic(float duration, Action? onComplete = null) => fadeMusicTo(0f, duration, onComplete);

    public void stopMusic()
    {
        stopMusicFade();
        musicSource.Stop();
    }

    public void setMaxScaledMusicVolume(float value)
    {
        maxScaledMusicVolume = Math.Clamp(value, 0f, 1f);
        if (musicSource.IsPlaying && GameSetting.music > 0) fadeMusicTo(musicLevel, 0.5f, null);
    }

    public float getMaxScaleMusicVolume() => maxScaledMusicVolume;

    private void fadeMusicTo(float target, float duration, Action? onComplete)
    {
        stopMusicFade();
        _musicFade = StartRoutine(fadeRoutine(target, duration, onComplete));
    }

    private IEnumerator fadeRoutine(float target, float duration, Action? onComplete)
    {
        var from = musicSource.Volume;
        // The fade runs in real time: music keeps its pace when the game is slowed or paused.
        for (var t = 0f; t < duration; t += World.Clock.UnscaledDeltaTime)
        {
            musicSource.Volume = from + (target - from) * (t / duration);
            yield return null;
        }
        musicSource.Volume = target;
        _musicFade = null;
        onComplete?.Invoke();
    }

    private void stopMusicFade()
    {
        if (_musicFade != null) StopRoutine(_musicFade);
        _musicFade = null;
    }

    // ---- events ----------------------------------------------------------------------------

    public void OnEvent(AdActionEvent newEvent)
    {
        if (newEvent.adAction == AdActionEvent.AdAction.Show)
        {
            isMusicPlayingOnPause = musicSource.IsPlaying;
            musicSource.Pause();
            foreach (var s in soundSources) s.Pause();
            AudioListener.Volume = 0f;
        }
        else
        {
            if (isMusicPlayingOnPause) musicSource.UnPause();
            foreach (var s in soundSources) s.UnPause();
            AudioListener.Volume = 1f;
        }
    }

    public void OnEvent(UpdateMusicVolumeEvent newEvent)
    {
        stopMusicFade();
        musicSource.Volume = musicLevel;
    }
}
