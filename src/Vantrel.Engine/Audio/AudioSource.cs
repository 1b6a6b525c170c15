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
    private bool _loop;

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
            if (_voice is not null)
            {
                _voice.Volume = value;
            }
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

    protected internal override void OnCreate() => AudioFrameSystem.EnsureIn(World);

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
        _voice?.Dispose();
        _voice = null;
    }

    private IAudioVoice Voice()
    {
        if (_voice is null)
        {
            AudioFrameSystem.EnsureIn(World);
            _voice = World.Services.Audio.CreateVoice();
            _voice.Volume = _volume;
            _voice.Loop = _loop;
        }

        return _voice;
    }
}

/// <summary>Lets the world's audio device follow the clock once per frame, after the tweens.</summary>
public sealed class AudioFrameSystem : IFrameSystem
{
    private readonly World _world;

    private AudioFrameSystem(World world) => _world = world;

    public int Order => 10_000;

    public static void EnsureIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSystem<AudioFrameSystem>() is null)
        {
            world.AddSystem(new AudioFrameSystem(world));
        }
    }

    public void Advance(GameClock clock) => _world.Services.Audio.Update(clock);
}
