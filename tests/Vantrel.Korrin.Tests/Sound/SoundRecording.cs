using System.Diagnostics;
using Vantrel.Engine;
using Vantrel.Engine.Audio;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>One clip started on the sound output: the frame and game time it was asked for, and the wall time.</summary>
internal sealed record PlayStamp(AudioClip Clip, int Frame, float GameTime, float Delta, double Wall);

/// <summary>
/// The game's sound output with every start of a clip noted, so a recording of what came out can be
/// lined up with what the game played and when.
/// </summary>
internal sealed class StampingAudioDevice(IAudioDevice inner, Stopwatch wall) : IAudioDevice, IDisposable
{
    private readonly List<PlayStamp> _plays = [];

    public World? World { get; set; }

    public IAudioDevice Inner => inner;

    public bool IsAudible => inner.IsAudible;

    public int SampleRate => inner.SampleRate;

    public IReadOnlyList<PlayStamp> Plays
    {
        get
        {
            lock (_plays)
            {
                return [.. _plays];
            }
        }
    }

    public IAudioVoice CreateVoice() => new Voice(inner.CreateVoice(), this);

    public void Update(GameClock clock) => inner.Update(clock);

    public void Dispose() => (inner as IDisposable)?.Dispose();

    private void Stamp(AudioClip clip)
    {
        GameClock? clock = World?.Clock;
        lock (_plays)
        {
            _plays.Add(new PlayStamp(clip, clock?.FrameCount ?? -1, clock?.Time ?? 0f, clock?.DeltaTime ?? 0f, wall.Elapsed.TotalSeconds));
        }
    }

    private sealed class Voice(IAudioVoice voice, StampingAudioDevice device) : IAudioVoice
    {
        public AudioClip? Clip => voice.Clip;

        public float Volume
        {
            get => voice.Volume;
            set => voice.Volume = value;
        }

        public float Pan
        {
            get => voice.Pan;
            set => voice.Pan = value;
        }

        public bool Loop
        {
            get => voice.Loop;
            set => voice.Loop = value;
        }

        public bool IsPlaying => voice.IsPlaying;

        public bool IsPaused => voice.IsPaused;

        public double Position => voice.Position;

        public void Play(AudioClip clip)
        {
            device.Stamp(clip);
            voice.Play(clip);
        }

        public void Pause() => voice.Pause();

        public void Resume() => voice.Resume();

        public void Stop() => voice.Stop();

        public void Dispose() => voice.Dispose();
    }
}

/// <summary>
/// Records the sound server's default monitor (what the sink plays) with parec, as mono 16-bit samples,
/// noting the wall time at which the first samples arrived.
/// </summary>
internal sealed class MonitorRecorder : IDisposable
{
    public const int Rate = 44100;

    private readonly Process _parec;
    private readonly MemoryStream _pcm = new();
    private readonly Task _pump;
    private long _bytes;

    public MonitorRecorder(Stopwatch wall)
    {
        _parec = Process.Start(new ProcessStartInfo("parec", $"-d @DEFAULT_MONITOR@ --format=s16le --rate={Rate} --channels=1 --latency-msec=20")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("parec could not be started");
        // Its own thread: a busy thread pool must not let the pipe fill and the server drop samples.
        _pump = Task.Factory.StartNew(() =>
        {
            var block = new byte[4096];
            int n;
            while ((n = _parec.StandardOutput.BaseStream.Read(block)) > 0)
            {
                lock (_pcm)
                {
                    if (_pcm.Length == 0)
                    {
                        // The first block was being recorded for as long as it lasts.
                        FirstSampleWall = wall.Elapsed.TotalSeconds - ((double)n / 2 / Rate);
                    }

                    _pcm.Write(block, 0, n);
                }

                Interlocked.Add(ref _bytes, n);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Wall time (of the shared stopwatch) of the recording's first sample, roughly: the delivery delay is not known.</summary>
    public double FirstSampleWall { get; private set; }

    /// <summary>Waits until the recorder delivers samples; false if it never did.</summary>
    public bool WaitForSamples(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (Interlocked.Read(ref _bytes) == 0 && waited.Elapsed < timeout && !_parec.HasExited)
        {
            Thread.Sleep(20);
        }

        return Interlocked.Read(ref _bytes) > 0;
    }

    /// <summary>Stops recording and returns the samples at full scale ±1.</summary>
    public float[] Stop()
    {
        if (!_parec.HasExited)
        {
            _parec.Kill();
        }

        _pump.Wait(5000);
        byte[] pcm;
        lock (_pcm)
        {
            pcm = _pcm.ToArray();
        }

        var samples = new float[pcm.Length / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToInt16(pcm, i * 2) / 32768f;
        }

        return samples;
    }

    public void Dispose()
    {
        if (!_parec.HasExited)
        {
            _parec.Kill();
        }

        _parec.Dispose();
        _pcm.Dispose();
    }
}
