/*
 * Plays tone bursts through the desktop audio device and checks them from outside the engine, in a
 * recording that a parec child process makes of the sound server's default monitor. A background
 * task drains parec's pipe into a buffer shared under a lock; once the device is disposed and
 * parec killed, the bytes become floats and then onset times. The other test needs the opposite
 * environment, where opening a device falls back to the virtual one. SoundServer tells the two
 * environments apart, so a machine that suits one test skips the other.
 */
using System.Diagnostics;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.RaylibBackend;

namespace Vantrel.Korrin.Tests.Sound;

/// <summary>
/// The sound really comes out: the desktop device plays into the sound server, and the recording of
/// its monitor holds the effects at the moments they were played. Needs a PulseAudio server (the CI
/// script starts one with a null sink); skipped without one.
/// </summary>
[Collection(DesktopCollection.Name)]
public class SoundOutputTests
{
    private const int Rate = 44100;

    [SkippableFact]
    public void EffectsReachTheSoundServerWhenTheyArePlayed()
    {
        Skip.IfNot(SoundServer.IsReachable(out string why), why);
        using var recorder = Process.Start(new ProcessStartInfo("parec", $"-d @DEFAULT_MONITOR@ --format=s16le --rate={Rate} --channels=1 --latency-msec=20")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var recorded = new MemoryStream();
        // Counted with Interlocked because the pump task writes it while the test thread polls it
        // to learn that recording has begun.
        long pumped = 0;
        Task pump = Task.Run(() =>
        {
            var block = new byte[4096];
            int n;
            // Read returns 0 only when the pipe closes, so this task runs until parec exits.
            while ((n = recorder.StandardOutput.BaseStream.Read(block)) > 0)
            {
                lock (recorded)
                {
                    recorded.Write(block, 0, n);
                }

                Interlocked.Add(ref pumped, n);
            }
        });
        var log = new EngineLog(null);
        IAudioDevice device = RaylibAudioDevice.Open(log);
        try
        {
            Skip.If(device is VirtualAudioDevice, "the sound server is up but no output opened: " + string.Join(" | ", log.RecentEngineMessages));
            var world = new World(new EngineServices { Audio = device });
            AudioSource source = new GameObject(world, "speaker").AddComponent<AudioSource>();
            source.Clip = Burst(0.08f);
            // Waits at most 100 × 50 ms = 5 s. If nothing arrives by then the test still goes on,
            // and the onset count below fails it.
            for (int i = 0; i < 100 && Interlocked.Read(ref pumped) == 0; i++)
            {
                Thread.Sleep(50); // the recorder takes a moment to connect
            }

            // This quiet lead-in puts the first burst later than the 0.3 s that is checked below.
            Thread.Sleep(400);
            source.Play();
            // The burst lasts 0.08 s, which leaves about 0.42 s of quiet before the next one, well
            // over the 0.2 s that Onsets needs to count them as two.
            Thread.Sleep(500);
            source.Play();
            // The second burst needs time to pass through the output and the recorder before both
            // are shut down.
            Thread.Sleep(800);
        }
        finally
        {
            (device as IDisposable)?.Dispose();
            // Killing parec closes the pipe and so ends the pump; waiting first would only run
            // into the timeout.
            recorder.Kill();
            pump.Wait(2000);
        }

        float[] samples;
        // The wait above can time out with the pump still writing, so the buffer is read under the
        // same lock.
        lock (recorded)
        {
            samples = ToFloats(recorded.ToArray());
        }

        List<double> onsets = Onsets(samples);
        Assert.True(onsets.Count == 2, $"heard {onsets.Count} sounds at {string.Join(", ", onsets)} in {samples.Length / (double)Rate:0.00} s (peak {samples.DefaultIfEmpty().Max(MathF.Abs):0.000})");
        double gap = onsets[1] - onsets[0];
        Assert.InRange(gap, 0.4, 0.6); // played half a second apart, give or take a buffer
        Assert.True(onsets[0] > 0.3, "sound before anything was played");
        // The burst peaks at 0.8: a much weaker recording fails the lower bound, one driven to
        // full scale the upper.
        Assert.InRange(samples.Max(MathF.Abs), 0.3f, 0.95f);
    }

    [SkippableFact]
    public void WithoutASoundOutputTheGameRunsSilentlyAndSaysSoOnce()
    {
        Skip.If(SoundServer.IsReachable(out _), "a sound server is running, so the output opens");
        var log = new EngineLog(null);
        IAudioDevice device = RaylibAudioDevice.Open(log);
        // A disposable device is taken for a real output and has to be closed before the test is
        // skipped.
        if (device is IDisposable opened)
        {
            opened.Dispose();
            throw new SkipException("a sound card answered without a sound server");
        }

        Assert.IsType<VirtualAudioDevice>(device);
        string line = Assert.Single(log.RecentEngineMessages, m => m.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("without sound", line, StringComparison.Ordinal);

        // The game's timings do not change: a clip still plays out on the world's clock.
        var world = new World(new EngineServices { Audio = device });
        var host = new Vantrel.Engine.Hosting.DeterministicHost(world);
        AudioSource source = new GameObject(world, "speaker").AddComponent<AudioSource>();
        source.Clip = Burst(0.1f);
        source.Play();
        // The 0.1 s clip must outlast 5 frames and be over after 7, which fits a frame step of
        // roughly 14 to 20 ms.
        host.RunFrames(5);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
    }

    /// <summary>A tone burst at full level, easy to find in a recording.</summary>
    private static AudioClip Burst(float seconds)
    {
        // For example, 0.08 s gives 3528 samples.
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = 0.8f * MathF.Sin(2 * MathF.PI * 880 * i / Rate);
        }

        return new AudioClip("burst", s, Rate);
    }

    private static float[] ToFloats(byte[] pcm)
    {
        // Two bytes make one sample, and an odd byte at the end is dropped. Dividing by 32768 maps
        // 16384 to 0.5 and the lowest value to exactly -1.
        var f = new float[pcm.Length / 2];
        for (int i = 0; i < f.Length; i++)
        {
            f[i] = BitConverter.ToInt16(pcm, i * 2) / 32768f;
        }

        return f;
    }

    /// <summary>Seconds into the recording where sound begins after at least 0.2 s of quiet.</summary>
    private static List<double> Onsets(float[] s)
    {
        var onsets = new List<double>();
        // 220 samples, about 5 ms, which is also the resolution of the onset times.
        int window = Rate / 200;
        // Starting a full second back lets sound in the very first window count as an onset.
        int lastLoud = -Rate;
        for (int w = 0; w + window <= s.Length; w += window)
        {
            float peak = 0;
            for (int i = w; i < w + window; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(s[i]));
            }

            if (peak > 0.05f)
            {
                // Rate / 5 is 8820 samples, or 0.2 s, measured from the last loud window.
                if (w - lastLoud > Rate / 5)
                {
                    onsets.Add((double)w / Rate);
                }

                // Moved on by every loud window, so a long sound stays one onset and the quiet is
                // counted from its end, not its start.
                lastLoud = w;
            }
        }

        return onsets;
    }
}

/// <summary>Whether a PulseAudio server answers, asked through its command-line client.</summary>
internal static class SoundServer
{
    public static bool IsReachable(out string reason)
    {
        try
        {
            using Process? p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p is null)
            {
                reason = "pactl could not be started";
                return false;
            }

            if (!p.WaitForExit(3000))
            {
                p.Kill();
                reason = "the sound server did not answer";
                return false;
            }

            // The exit code carries the answer; the reason stays empty on success because callers
            // use it only as a skip message.
            reason = p.ExitCode == 0 ? "" : "no PulseAudio server is running (the CI script starts one with a null sink)";
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable cannot be found.
            reason = "pulseaudio-utils (pactl, parec) are not installed";
            return false;
        }
    }
}
