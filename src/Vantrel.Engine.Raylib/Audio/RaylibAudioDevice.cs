using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// The sound card, through one raylib audio stream that the engine's mixer fills from the audio thread.
/// Mixing on the card's own clock keeps music going through long frames (level loads) without
/// dropouts. Only one can be open per process.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Frames per stream buffer: about 23 ms at 44.1 kHz.</summary>
    public const int BufferFrames = 1024;

    private static RaylibAudioDevice? Active;

    private readonly AudioMixer _mixer;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioDevice(AudioMixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    public bool IsAudible => !_disposed;

    public int SampleRate => _mixer.SampleRate;

    public AudioMixer Mixer => _mixer;

    /// <summary>
    /// Opens the default sound output. Where there is none (a server, CI), says so in one log line and
    /// returns a <see cref="VirtualAudioDevice"/>, so the game runs silently with the same timings.
    /// </summary>
    public static IAudioDevice Open(EngineLog log, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Active is not null)
        {
            throw new InvalidOperationException("the sound output is already open");
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Engine(LogLevel.Warning, "audio: no sound output could be opened; the game runs without sound");
            return new VirtualAudioDevice(sampleRate);
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        AudioStream stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Engine(LogLevel.Warning, "audio: the sound output refused a stream; the game runs without sound");
            return new VirtualAudioDevice(sampleRate);
        }

        var device = new RaylibAudioDevice(new AudioMixer(sampleRate), stream);
        Active = device;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        log.Engine(LogLevel.Info, $"audio: playing at {sampleRate} Hz");
        return device;
    }

    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _mixer.CreateVoice();
    }

    /// <summary>Nothing to do: the audio thread pulls the mix as the card needs it.</summary>
    public void Update(GameClock clock)
    {
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Active = null;
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }

    // Runs on the audio thread: no exception may escape into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        RaylibAudioDevice? device = Active;
        if (device is null)
        {
            output.Clear();
            return;
        }

        try
        {
            device._mixer.Render(output);
        }
#pragma warning disable CA1031 // silence is the only safe answer on the audio thread
        catch (Exception)
#pragma warning restore CA1031
        {
            output.Clear();
        }
    }
}
