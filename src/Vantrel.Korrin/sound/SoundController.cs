using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin;

/// <summary>
/// The one owner of the game's audio: the music source with its loop and its music by episode, a pool
/// of effect sources that grows to the most effects ever heard at once, the two player switches, and the
/// pause of the music while a fullscreen ad covers the game. Survives scene changes; reached through
/// <see cref="Instance"/>.
/// </summary>
public sealed class SoundController : Component
{
    public const float EpisodeMusicVolume = 0.7f;

    /// <summary>The background music source (set with the scene).</summary>
    public AudioSource? bgSoundSource;

    /// <summary>Music clips; entry e − 1 is the music of episode e. Holds at least one clip.</summary>
    public AudioClip[] Listbg = [];

    public AudioClip? Button;

    public AudioClip? LevelSuccess;

    public AudioClip? StageSuccess;

    public AudioClip? StageFail;

    /// <summary>Heard when a stage's options are about to be shown.</summary>
    public AudioClip? Ding;

    /// <summary>The pool of effect sources; only grows.</summary>
    public List<AudioSource> audioSources = [];

    /// <summary>Looping effects that turning effects off stops; nothing adds to it yet.</summary>
    public List<AudioSource> ListSourceLooop = [];

    /// <summary>Picks clips for the array forms; replace it for repeatable runs.</summary>
    public Random random = new();

    private readonly SignalListeners _listeners;
    private bool _isShowingFullscreenAds;
    private bool _noMusicLogged;
    private RoutineHandle _musicLoop;

    /// <summary>
    /// Builds the controller's object as the scene sets it up: a looping music source that does not play
    /// by itself, and the clips by name (<see cref="GameSounds"/>), loaded from the content folder unless
    /// <paramref name="clipByName"/> says otherwise.
    /// </summary>
    public static SoundController Create(World world, Func<string, AudioClip?>? clipByName = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        clipByName ??= name => GameSounds.Load(world, name);
        using (world.BeginBuild())
        {
            var go = new GameObject(world, nameof(SoundController));
            AudioSource music = go.AddComponent<AudioSource>();
            music.Loop = true;
            music.PlayOnAwake = false;
            SoundController c = go.AddComponent<SoundController>();
            c.bgSoundSource = music;
            // Short effects first: synthesised sounds are rendered in the order they are loaded, and a
            // button may be pressed before any music is due.
            c.Button = clipByName(GameSounds.Button);
            c.Ding = clipByName(GameSounds.Ding);
            c.StageSuccess = clipByName(GameSounds.StageSuccess);
            c.StageFail = clipByName(GameSounds.StageFail);
            c.LevelSuccess = clipByName(GameSounds.LevelSuccess);
            var tracks = new List<AudioClip>();
            foreach (string name in GameSounds.Music)
            {
                if (clipByName(name) is { } clip)
                {
                    tracks.Add(clip);
                }
            }

            c.Listbg = [.. tracks];
            return c;
        }
    }

    public static SoundController Instance =>
        InstanceOrNull ?? throw new InvalidOperationException("no SoundController has been created");

    public static SoundController? InstanceOrNull => GameHost.WorldOrNull?.GetService<SoundController>();

    /// <summary>Sound effects are on.</summary>
    public static bool IsSound => GameHost.Service<Switches>().IsSound;

    /// <summary>Music is on.</summary>
    public static bool IsMusic => GameHost.Service<Switches>().IsMusic;

    public bool IsShowingFullscreenAds => _isShowingFullscreenAds;

    /// <summary>Whether the music loop routine is running.</summary>
    public bool IsMusicLoopRunning => _musicLoop.IsRunning;

    public SoundController() => _listeners = new SignalListeners()
        .On<FullscreenAdsShownEvent>(OnFullscreenAdsShown)
        .On<FullscreenAdsHiddenEvent>(OnFullscreenAdsHidden);

    protected override void OnCreate()
    {
        if (World.GetService<SoundController>() is { IsDestroyed: false } first && first != this)
        {
            World.Destroy(GameObject);
        }
        else
        {
            World.SetService(this);
            World.KeepAcrossScenes(GameObject);
        }

        Switches switches = World.GetOrAddService<Switches>();
        switches.IsMusic = SectionSettings.MusicEnable;
        switches.IsSound = SectionSettings.SoundEnable;
    }

    protected override void OnEnabled() => _listeners.Add();

    protected override void OnDisabled() => _listeners.Remove();

    protected override void OnDestroyed() => World.RemoveService(this);

    private AudioSource Music => bgSoundSource ?? throw new InvalidOperationException("the sound controller has no music source");

    // --- switches ---

    public void TurnSound(bool on)
    {
        World.GetOrAddService<Switches>().IsSound = on;
        if (!on)
        {
            for (int i = 0; i < ListSourceLooop.Count; i++)
            {
                if (ListSourceLooop[i].IsPlaying)
                {
                    ListSourceLooop[i].Stop();
                }
            }
        }
    }

    /// <summary>Off stops the music and its loop; on plays the source's last clip (or the first track) without a loop.</summary>
    public void TurnMusicBackGround(bool on)
    {
        World.GetOrAddService<Switches>().IsMusic = on;
        AudioSource music = Music;
        if (!on)
        {
            if (music.IsPlaying)
            {
                music.Stop();
            }

            StopMusicLoop();
            return;
        }

        if (music.Clip is null && !HasMusic())
        {
            return;
        }

        music.Clip ??= Listbg[0];
        if (!music.IsPlaying)
        {
            music.Play();
        }
    }

    // --- music ---

    /// <summary>Episode number of a level id: ⌈(id + 1) ÷ levels per episode⌉.</summary>
    public int ReturnIndexEpisodeUnlock(int levelid)
    {
        float perEpisode = GameConfigManager.Instance.GameConfig.levelPerChapter;
        return (int)MathF.Ceiling((levelid + 1) / perEpisode);
    }

    /// <summary>Plays the music of the level's episode, or the first track when there are fewer tracks than episodes.</summary>
    public void PlayBgCustomEpisode(int levelid)
    {
        if (!HasMusic())
        {
            return;
        }

        int index = ReturnIndexEpisodeUnlock(levelid) - 1;
        if (index >= 0 && index < Listbg.Length)
        {
            PlayMusicBg(Listbg[index], EpisodeMusicVolume);
        }
        else
        {
            PlayMusicBg(Listbg[0], EpisodeMusicVolume);
        }
    }

    /// <summary>Switches the music to <paramref name="clip"/>; the clip already playing only takes the new volume.</summary>
    public void PlayMusicBg(AudioClip clip, float volume)
    {
        if (!IsMusic || _isShowingFullscreenAds)
        {
            return;
        }

        AudioSource music = Music;
        if (music.IsPlaying && ReferenceEquals(music.Clip, clip))
        {
            music.Volume = volume;
            return;
        }

        StartMusicLoop(clip, volume);
    }

    /// <summary>Switches the music to a random clip of <paramref name="clips"/>, volume unchanged.</summary>
    public void PlayMusicBg(AudioClip[] clips)
    {
        if (!IsMusic || clips.Length == 0)
        {
            return;
        }

        AudioClip clip = Pick(clips);
        AudioSource music = Music;
        if (music.IsPlaying && ReferenceEquals(music.Clip, clip))
        {
            return;
        }

        StartMusicLoop(clip, null);
    }

    // Missing or broken music files leave the list short or empty: the game plays on without music and
    // says so once.
    private bool HasMusic()
    {
        if (Listbg.Length > 0)
        {
            return true;
        }

        if (!_noMusicLogged)
        {
            _noMusicLogged = true;
            World.Log.Engine(LogLevel.Warning, "no music could be loaded: the game plays without music");
        }

        return false;
    }

    private void StartMusicLoop(AudioClip clip, float? volume)
    {
        StopMusicLoop();
        _musicLoop = StartRoutine(MusicLoop(clip, volume));
    }

    private void StopMusicLoop() => _musicLoop.Stop();

    // Restarts the clip every time it has played through, timed in real time so a paused or slowed game
    // clock does not stretch the music.
    private IEnumerator<object?> MusicLoop(AudioClip clip, float? volume)
    {
        AudioSource music = Music;

        // One wait for every pass: the runner reads its length at the yield, and a new one per pass would
        // allocate each time the music loops.
        var wait = new WaitRealSeconds(clip.Length);
        while (IsMusic)
        {
            music.Clip = clip;
            music.Stop();
            music.Play();
            if (volume is { } v)
            {
                music.Volume = v;
            }

            yield return wait;
        }
    }

    // --- effects ---

    /// <summary>The first pooled source that is not playing; a new one on this object when all are busy.</summary>
    public AudioSource GetSfxSource()
    {
        for (int i = 0; i < audioSources.Count; i++)
        {
            if (!audioSources[i].IsPlaying)
            {
                return audioSources[i];
            }
        }

        AudioSource added = GameObject.AddComponent<AudioSource>();
        added.Loop = false;
        added.PlayOnAwake = false;
        audioSources.Add(added);
        return added;
    }

    /// <summary>Plays <paramref name="clip"/> on a free source, over any copy of it that still sounds, centred.</summary>
    public void PlayRandomSfx(AudioClip clip, float volume) => PlayRandomSfx(clip, volume, 0f);

    /// <summary>As <see cref="PlayRandomSfx(AudioClip, float)"/>, at <paramref name="pan"/> between the speakers (-1 left, 1 right).</summary>
    public void PlayRandomSfx(AudioClip clip, float volume, float pan)
    {
        if (!IsSound)
        {
            return;
        }

        AudioSource source = GetSfxSource();
        source.Clip = clip;
        source.Volume = volume;
        source.Pan = pan;
        source.Play();
    }

    public void PlayRandomSfx(AudioClip clip) => PlayRandomSfx(clip, 1f);

    /// <summary>Plays a random clip of <paramref name="clips"/> at whatever volume the free source last had.</summary>
    public void PlayRandomSfx(AudioClip[] clips)
    {
        if (!IsSound)
        {
            return;
        }

        AudioClip clip = Pick(clips);
        AudioSource source = GetSfxSource();
        source.Clip = clip;
        source.Pan = 0f;
        source.Play();
    }

    /// <summary>Plays <paramref name="clip"/> unless the first source holding it still plays it; centred.</summary>
    public void PlaySfxIfExist(AudioClip clip, float volume) => PlaySfxIfExist(clip, volume, 0f);

    /// <summary>As <see cref="PlaySfxIfExist(AudioClip, float)"/>, at <paramref name="pan"/> between the speakers.</summary>
    public void PlaySfxIfExist(AudioClip clip, float volume, float pan)
    {
        if (!IsSound)
        {
            return;
        }

        AudioSource? holder = FindHolder(clip);
        if (holder is not null)
        {
            if (holder.IsPlaying)
            {
                return;
            }

            holder.Pan = pan;
            holder.Play();
            holder.Volume = volume;
            return;
        }

        AudioSource source = GetSfxSource();
        source.Clip = clip;
        source.Volume = volume;
        source.Pan = pan;
        source.Play();
    }

    public void PlaySfxIfExist(AudioClip[] clips)
    {
        if (!IsSound)
        {
            return;
        }

        AudioClip clip = Pick(clips);
        AudioSource? holder = FindHolder(clip);
        if (holder is not null)
        {
            if (!holder.IsPlaying)
            {
                holder.Pan = 0f;
                holder.Play();
            }

            return;
        }

        AudioSource source = GetSfxSource();
        source.Clip = clip;
        source.Pan = 0f;
        source.Play();
    }

    /// <summary>As <see cref="PlaySfxIfExist(AudioClip, float)"/>; a clip no source holds yet goes through <see cref="PlayRandomSfx(AudioClip, float)"/>. Centred.</summary>
    public void PlaySfxFromList(AudioClip clip, float volume) => PlaySfxFromList(clip, volume, 0f);

    /// <summary>As <see cref="PlaySfxFromList(AudioClip, float)"/>, at <paramref name="pan"/> between the speakers.</summary>
    public void PlaySfxFromList(AudioClip clip, float volume, float pan)
    {
        if (!IsSound)
        {
            return;
        }

        AudioSource? holder = FindHolder(clip);
        if (holder is null)
        {
            PlayRandomSfx(clip, volume, pan);
            return;
        }

        if (holder.IsPlaying)
        {
            return;
        }

        holder.Pan = pan;
        holder.Play();
        holder.Volume = volume;
    }

    /// <summary>Stops every pooled source holding <paramref name="clip"/>, whether effects are on or not.</summary>
    public void StopSFX(AudioClip clip)
    {
        for (int i = 0; i < audioSources.Count; i++)
        {
            if (ReferenceEquals(audioSources[i].Clip, clip))
            {
                audioSources[i].Stop();
            }
        }
    }

    private AudioSource? FindHolder(AudioClip clip)
    {
        for (int i = 0; i < audioSources.Count; i++)
        {
            if (ReferenceEquals(audioSources[i].Clip, clip))
            {
                return audioSources[i];
            }
        }

        return null;
    }

    private AudioClip Pick(AudioClip[] clips) => clips[random.Next(clips.Length)];

    // --- fullscreen ads ---

    public void OnFullscreenAdsShown()
    {
        AudioSource music = Music;
        if (IsMusic && music.IsPlaying)
        {
            music.Pause();
            StopMusicLoop();
        }

        _isShowingFullscreenAds = true;
    }

    public void OnFullscreenAdsHidden()
    {
        _isShowingFullscreenAds = false;
        if (!IsMusic)
        {
            return;
        }

        AudioSource music = Music;
        if (music.Clip is null)
        {
            PlayBgCustomEpisode(GameManager.InstanceOrNull?.levelData.Current ?? 0);
        }

        music.Play();
    }

    /// <summary>The sound and music switches of one world, shared by every controller in it.</summary>
    private sealed class Switches
    {
        public bool IsSound { get; set; } = true;

        public bool IsMusic { get; set; } = true;
    }
}
