namespace Vantrel.Engine.Audio;

/// <summary>
/// Plays clips from a scene object through the world's audio device (<see cref="EngineServices.Audio"/>).
/// Disabling the component stops it; destroying it frees its voice. The first source of a world adds
/// the frame system that lets the device follow the world's clock.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pan;
    private bool _loop;
    private AudioBus _bus;
    private AudioFrameSystem? _mix;

    /// <summary>What <see cref="Play"/> plays. A new clip stops what this source is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            if (_voice is not null && (_voice.IsPlaying || _voice.IsPaused))
            {
                _voice.Stop();
            }

            _clip = value;
        }
    }

    /// <summary>Gain as set; values above 1 play at full volume.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            ApplyVolume();
        }
    }

    /// <summary>Place between the speakers, -1 (left) to 1 (right); 0, centred, unless told otherwise.</summary>
    public float Pan
    {
        get => _pan;
        set
        {
            _pan = value;
            if (_voice is not null)
            {
                _voice.Pan = value;
            }
        }
    }

    /// <summary>Which volume setting this source follows; effects unless told otherwise.</summary>
    public AudioBus Bus
    {
        get => _bus;
        set
        {
            _bus = value;
            ApplyVolume();
        }
    }

    /// <summary>Start over at the end instead of stopping; may change while playing.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>Play the clip each time the source becomes enabled (on by default).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => _voice is not null && _voice.IsPlaying && ReferenceEquals(_voice.Clip, _clip);

    public bool IsPaused => _voice is not null && _voice.IsPaused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _voice is null ? 0f : (float)_voice.Position;

    /// <summary>Plays the clip from its start; a paused source goes on from where it was paused instead.</summary>
    public void Play()
    {
        if (_clip is null || IsDestroyed)
        {
            return;
        }

        IAudioVoice voice = Voice();
        if (voice.IsPaused && ReferenceEquals(voice.Clip, _clip))
        {
            voice.Resume();
            return;
        }

        voice.Play(_clip);
    }

    /// <summary>Holds the position while playing; nothing otherwise.</summary>
    public void Pause() => _voice?.Pause();

    /// <summary>Goes on after <see cref="Pause"/>; nothing when not paused.</summary>
    public void UnPause() => _voice?.Resume();

    /// <summary>Stops and rewinds; the clip stays.</summary>
    public void Stop() => _voice?.Stop();

    internal override bool WantsFrames => false;

    protected internal override void OnCreate()
    {
        _mix = AudioFrameSystem.EnsureIn(World);
        _mix.Register(this);
    }

    /// <summary>Hands the gain to the voice: the source's own volume times its bus's.</summary>
    internal void ApplyVolume()
    {
        if (_voice is not null)
        {
            _voice.Volume = _mix is null ? _volume : _volume * _mix.Gain(_bus);
        }
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => _voice?.Stop();

    protected internal override void OnDestroyed()
    {
        _mix?.Unregister(this);
        _voice?.Dispose();
        _voice = null;
    }

    private IAudioVoice Voice()
    {
        if (_voice is null)
        {
            _mix ??= AudioFrameSystem.EnsureIn(World);
            _voice = World.Services.Audio.CreateVoice();
            _voice.Loop = _loop;
            _voice.Pan = _pan;
            ApplyVolume();
        }

        return _voice;
    }
}

/// <summary>The volume settings a source can follow.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>
/// Lets the world's audio device follow the clock once per frame, after the tweens, and holds the
/// mix: a gain per bus applied to every source, and the effects held while the clock is suspended.
/// </summary>
public sealed class AudioFrameSystem : IFrameSystem
{
    private readonly World _world;
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioSource> _held = [];
    private float _music = 1f;
    private float _effects = 1f;
    private float _musicDuck = 1f;
    private bool _suspended;

    private AudioFrameSystem(World world) => _world = world;

    public int Order => 10_000;

    /// <summary>Volume of music sources, 0 to 1.</summary>
    public float MusicVolume
    {
        get => _music;
        set { _music = Math.Clamp(value, 0f, 1f); ApplyAll(); }
    }

    /// <summary>Volume of effect sources, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set { _effects = Math.Clamp(value, 0f, 1f); ApplyAll(); }
    }

    /// <summary>A further factor on music (lowered while the player is away), 0 to 1.</summary>
    public float MusicDuck
    {
        get => _musicDuck;
        set { _musicDuck = Math.Clamp(value, 0f, 1f); ApplyAll(); }
    }

    public float Gain(AudioBus bus) => bus == AudioBus.Music ? _music * _musicDuck : _effects;

    /// <summary>The world's mix, made on first use.</summary>
    public static AudioFrameSystem EnsureIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        AudioFrameSystem? system = world.GetSystem<AudioFrameSystem>();
        if (system is null)
        {
            system = new AudioFrameSystem(world);
            world.AddSystem(system);
        }

        return system;
    }

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source)
    {
        _sources.Remove(source);
        _held.Remove(source);
    }

    public void Advance(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (clock.Suspended != _suspended)
        {
            _suspended = clock.Suspended;
            HoldEffects(_suspended);
        }

        _world.Services.Audio.Update(clock);
    }

    private void HoldEffects(bool hold)
    {
        if (hold)
        {
            for (int i = 0; i < _sources.Count; i++)
            {
                AudioSource s = _sources[i];
                if (s.Bus == AudioBus.Effects && s.IsPlaying)
                {
                    s.Pause();
                    _held.Add(s);
                }
            }

            return;
        }

        for (int i = 0; i < _held.Count; i++)
        {
            _held[i].UnPause();
        }

        _held.Clear();
    }

    private void ApplyAll()
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            _sources[i].ApplyVolume();
        }
    }
}
