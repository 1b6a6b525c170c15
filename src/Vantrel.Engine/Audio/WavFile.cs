/*
 * Converts between WAV bytes and AudioClip, which holds interleaved float samples. Read walks the
 * chunks, noting the format fields and the data slice, and checks and decodes them only after the
 * walk, so the two chunks may come in either order. Decode turns one stored sample into a float.
 * Bad input ends in the ContentLoadException built by Fail, which ContentLibrary.Load logs and
 * turns into null when a loader throws it. Write goes the other way, with a fixed header followed
 * by 16-bit samples.
 */
using System.Buffers.Binary;
using System.Text;
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Audio;

/// <summary>RIFF WAVE files: reads 8/16/24/32-bit integer and 32-bit float PCM, writes 16-bit PCM.</summary>
public static class WavFile
{
    /// <summary>Reads a WAV file's bytes; <paramref name="file"/> names it in errors. Wider than stereo is folded to mono.</summary>
    public static AudioClip Read(string name, string file, ReadOnlySpan<byte> data)
    {
        // The length test comes first so that the slices stay in range. The size in bytes 4 to 7
        // is not compared with the real length.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
        {
            throw Fail(file, "not a RIFF WAVE file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFormat = false, haveData = false;
        int at = 12;
        // A chunk needs its 8-byte header; fewer bytes left at the end are ignored. If a chunk is
        // repeated, the last one wins.
        while (at + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            // The declared size is held as a long and cut to the bytes present, so a truncated
            // file still gives the samples it has.
            int length = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (length < 16)
                {
                    throw Fail(file, "the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // Bytes 24 and 25 are read, hence the 26. A shorter chunk keeps 0xFFFE and is
                // refused by the format check below.
                if (format == 0xFFFE && length >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, length);
                haveData = true;
            }

            // Chunks are padded to an even length: a 5-byte body at 20 puts the next header at 26.
            at = body + length + (length & 1);
        }

        if (!haveFormat || !haveData)
        {
            throw Fail(file, haveFormat ? "no data chunk" : "no format chunk");
        }

        bool isFloat = format == 3 && bits == 32;
        if (!(isFloat || (format == 1 && bits is 8 or 16 or 24 or 32)))
        {
            throw Fail(file, $"unsupported sample format {format} with {bits} bits (use PCM or 32-bit float)");
        }

        if (channels < 1 || rate < 1 || rate > 384_000)
        {
            throw Fail(file, $"unusable layout: {channels} channels at {rate} Hz");
        }

        int width = bits / 8;
        // Division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a frame,
        // give 2 frames.
        int frames = pcm.Length / (width * channels);
        int outChannels = channels == 2 ? 2 : 1;
        var samples = new float[frames * outChannels];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                float v = Decode(pcm.Slice(((f * channels) + c) * width, width), bits, isFloat);
                if (outChannels == 2)
                {
                    samples[(f * 2) + c] = v;
                }
                else
                {
                    sum += v;
                }
            }

            if (outChannels == 1)
            {
                // The mean, not the sum, keeps the folded sample within -1 to 1.
                samples[f] = sum / channels;
            }
        }

        return new AudioClip(name, samples, rate, outChannels);
    }

    private static float Decode(ReadOnlySpan<byte> b, int bits, bool isFloat)
    {
        if (isFloat)
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(b);
            // NaN and infinities become silence, since Clamp would let NaN through.
            return float.IsFinite(f) ? Math.Clamp(f, -1f, 1f) : 0f;
        }

        // 8-bit samples are unsigned around 128. The 24-bit case shifts its bytes to the top of an
        // int so that the sign bit lands in place: 00 00 80 gives -1.
        return bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] << 8) | (b[1] << 16) | (b[2] << 24)) / 2147483648f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }

    /// <summary>Writes a clip as 16-bit PCM.</summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        int dataBytes = clip.Samples.Length * 2;
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        // This size leaves out the first 8 bytes of the 44-byte header, hence 36.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(22), (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(32), (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), (uint)dataBytes);
        stream.Write(header);
        var body = new byte[dataBytes];
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float v = Math.Clamp(clip.Samples[i], -1f, 1f);
            // Without the clamp, louder samples would not fit a short. Scaling by 32767 maps 1 to
            // 32767 and -1 to -32767; Read divides by 32768, so full scale comes back slightly
            // quieter.
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
        }

        stream.Write(body);
    }

    private static ContentLoadException Fail(string file, string message) => new([new LoadError(file, 0, 0, message)]);
}
