/*
 * Decodes a Vorbis stream into one growing list of samples, then builds a clip from it. Mono and
 * stereo keep their interleaving, while wider layouts are averaged into one channel; both paths
 * clamp to [-1, 1]. Decoding failures of the listed exception types are rethrown as a
 * ContentLoadException naming the file, and the stream is left open for the caller.
 */
using NVorbis;
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Audio;

/// <summary>Ogg Vorbis files, decoded whole at load.</summary>
public static class OggFile
{
    /// <summary>Decodes an Ogg Vorbis stream; <paramref name="file"/> names it in errors. Wider than stereo is folded to mono.</summary>
    public static AudioClip Read(string name, string file, Stream stream)
    {
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate < 1)
            {
                throw Fail(file, $"unusable layout: {channels} channels at {rate} Hz");
            }

            // The reported total only sets the starting capacity, capped at 1 << 26 values;
            // without one the list starts at 65536 and grows.
            var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, 1 << 26) : 1 << 16);
            var block = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
            {
                for (int i = 0; i < read; i++)
                {
                    all.Add(block[i]);
                }
            }

            // Values are interleaved, one per channel and frame, so the division drops an
            // incomplete last frame.
            int frames = all.Count / channels;
            if (channels <= 2)
            {
                var samples = new float[frames * channels];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = Math.Clamp(all[i], -1f, 1f);
                }

                return new AudioClip(name, samples, rate, channels);
            }

            var mono = new float[frames];
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    // With six channels, frame 2 is read from indices 12 to 17; dividing by six
                    // keeps the fold from growing louder.
                    sum += all[(f * channels) + c];
                }

                mono[f] = Math.Clamp(sum / channels, -1f, 1f);
            }

            return new AudioClip(name, mono, rate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or EndOfStreamException or IndexOutOfRangeException or NotSupportedException)
        {
            throw Fail(file, "not a readable Ogg Vorbis file: " + e.Message);
        }
    }

    private static ContentLoadException Fail(string file, string message) => new([new LoadError(file, 0, 0, message)]);
}
