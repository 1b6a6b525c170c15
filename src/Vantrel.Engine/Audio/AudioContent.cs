using Vantrel.Engine.Content;
using Vantrel.Engine.Json;
using Vantrel.Engine.Templates;

namespace Vantrel.Engine.Audio;

/// <summary>
/// Clips from the content folder: "sounds/Ding" is read from Ding.ogg, else Ding.wav, else rendered by
/// the synthesiser from Ding.json. A recorded file thus replaces a synthesised sound of the same name.
/// </summary>
public static class AudioContent
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> Rendered = new(StringComparer.Ordinal);

    public const string Folder = "sounds";

    /// <summary>Lets <see cref="ContentLibrary.Load{T}"/> load clips; safe to call more than once.</summary>
    public static void Register(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        content.RegisterLoader(Load);
    }

    /// <summary>For templates: a clip field names a sound of the "sounds" folder ("Ding").</summary>
    public static AssetResolver Resolver(ContentLibrary content)
    {
        Register(content);
        return (string value, out string? error) =>
        {
            string path = Folder + "/" + value;
            AudioClip? clip = content.Load<AudioClip>(path);
            error = clip is null ? $"sound '{value}' could not be loaded{Reason(content, path)}" : null;
            return clip;
        };
    }

    // The library logs a failed load and remembers the miss; a template's message names the sound file's own faults too.
    private static string Reason(ContentLibrary content, string path)
    {
        try
        {
            Load(content, path);
            return "";
        }
        catch (ContentLoadException e)
        {
            return ": " + string.Join("; ", e.Errors);
        }
    }

    /// <summary>Loads a clip by path without caching; throws <see cref="ContentLoadException"/> with every problem found.</summary>
    public static AudioClip Load(ContentLibrary content, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(relativePath);
        string name = Path.GetFileNameWithoutExtension(relativePath);
        string? full = content.Find(relativePath, ".ogg", ".wav", ".json");
        if (full is null)
        {
            throw new ContentLoadException([new LoadError(relativePath, 0, 0, "no .ogg, .wav or .json sound of that name")]);
        }

        string shown = Path.GetRelativePath(content.Root, full).Replace('\\', '/');
        if (!InputFile.IsRegularFile(full, out string? notAFile))
        {
            throw new ContentLoadException([new LoadError(shown, 0, 0, notAFile!)]);
        }

        string ext = Path.GetExtension(full).ToUpperInvariant();
        switch (ext)
        {
            case ".OGG":
                {
                    using FileStream stream = File.OpenRead(full);
                    return OggFile.Read(name, shown, stream);
                }

            case ".WAV":
                return WavFile.Read(name, shown, File.ReadAllBytes(full));
            case ".JSON":
                {
                    string text = InputFile.TryReadText(full, InputFile.MaxJsonBytes, out string? unreadable)
                        ?? throw new ContentLoadException([new LoadError(shown, 0, 0, unreadable!)]);
                    // Rendering a track takes a while; the same definition always gives the same samples.
                    string key = name + "\n" + text;
                    if (content.RenderSounds && Rendered.TryGetValue(key, out AudioClip? known))
                    {
                        return known;
                    }

                    SoundDefinition def = SoundDefinition.Parse(name, shown, text);
                    if (Synthesizer.Duration(def) > Synthesizer.MaxSeconds)
                    {
                        throw new ContentLoadException([new LoadError(shown, 1, 1, $"the sound lasts longer than {Synthesizer.MaxSeconds} s")]);
                    }

                    if (!content.RenderSounds)
                    {
                        return Unheard(content, def, text, key);
                    }

                    // Rendered (or read from the cache) by a worker, or by the first to need it.
                    string? cacheFolder = content.CacheFolder;
                    var made = AudioClip.Deferred(def.Name, def.SampleRate, () => RenderOrRead(cacheFolder, def, text));
                    AudioClip clip = Rendered.GetOrAdd(key, made);
                    if (ReferenceEquals(clip, made))
                    {
                        RenderQueue.Add(clip);
                    }

                    return clip;
                }
            default:
                throw new ContentLoadException([new LoadError(shown, 0, 0, "sounds are .ogg, .wav or .json files")]);
        }
    }

    /// <summary>Synthesised sounds loaded and not yet rendered (workers render them in the order they were loaded).</summary>
    public static int PendingRenders => RenderQueue.Pending;

    /// <summary>The cache folder's subfolder of rendered samples.</summary>
    internal const string SoundsCacheFolder = "sounds";

    internal static string SoundKey(SoundDefinition def, string text) =>
        DiskCache.Key("synthesised sound", def.Name, text, DiskCache.BuildOf(typeof(Synthesizer)));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, DiskCache> Caches = new(StringComparer.Ordinal);

    /// <summary>
    /// The samples of a definition: from the cache folder when an earlier run kept them (keyed by the
    /// definition and the synthesiser's build), else rendered and kept there.
    /// </summary>
    internal static AudioClip RenderOrRead(string? cacheFolder, SoundDefinition def, string text)
    {
        DiskCache? cache = cacheFolder is null ? null : Caches.GetOrAdd(cacheFolder, static f => new DiskCache(Path.Join(f, SoundsCacheFolder)));
        string? key = cache is null ? null : SoundKey(def, text);
        if (cache is not null && cache.TryRead(key!, out byte[] payload, out int length))
        {
            try
            {
                int rate = BitConverter.ToInt32(payload, 0);
                int channels = BitConverter.ToInt32(payload, 4);
                int bytes = length - 8;
                if (length >= 8 && rate == def.SampleRate && channels is 1 or 2 && bytes % (4 * channels) == 0)
                {
                    float[] samples = new float[bytes / 4];
                    payload.AsSpan(8, bytes).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
                    return new AudioClip(def.Name, samples, rate, channels);
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(payload);
            }
        }

        AudioClip rendered = Synthesizer.Render(def);
        if (cache is not null)
        {
            ReadOnlySpan<byte> samples = System.Runtime.InteropServices.MemoryMarshal.AsBytes(rendered.Samples.AsSpan());
            byte[] entry = new byte[8 + samples.Length];
            BitConverter.TryWriteBytes(entry.AsSpan(0, 4), rendered.SampleRate);
            BitConverter.TryWriteBytes(entry.AsSpan(4, 4), rendered.Channels);
            samples.CopyTo(entry.AsSpan(8));
            cache.Write(key!, entry);
        }

        return rendered;
    }

    /// <summary>
    /// A silent clip of the rendered sound's length. The length is known only once the sound is rendered
    /// (its quiet end is cut), so it is kept in the cache folder by the definition's hash and the
    /// engine's build; an entry that cannot be read is ignored and written again.
    /// </summary>
    private static AudioClip Unheard(ContentLibrary content, SoundDefinition def, string text, string key)
    {
        string? file = null;
        if (content.CacheFolder is { } folder)
        {
            string identity = def.Name + "\n" + text + "\n" + typeof(Synthesizer).Assembly.ManifestModule.ModuleVersionId.ToString("N");
            string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(identity)));
            file = Path.Join(folder, "sound-lengths", hash + ".txt");
            try
            {
                if (File.Exists(file)
                    && int.TryParse(File.ReadAllText(file).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames)
                    && frames > 0)
                {
                    return AudioClip.Silent(def.Name, frames, def.SampleRate);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        AudioClip rendered = Rendered.TryGetValue(key, out AudioClip? known) ? known : Synthesizer.Render(def);
        if (file is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                string temp = file + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
                File.WriteAllText(temp, rendered.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
                File.Move(temp, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A cache that cannot be written only costs the next run the rendering.
            }
        }

        return AudioClip.Silent(def.Name, rendered.FrameCount, rendered.SampleRate, rendered.Channels);
    }
}

/// <summary>Workers that make deferred clips in the order they were loaded, a few at a time.</summary>
internal static class RenderQueue
{
    private static readonly System.Collections.Concurrent.ConcurrentQueue<AudioClip> Queue = new();
    private static readonly int MaxWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    private static int Workers;
    private static int PendingCount;

    public static int Pending => Volatile.Read(ref PendingCount);

    public static void Add(AudioClip clip)
    {
        Interlocked.Increment(ref PendingCount);
        Queue.Enqueue(clip);
        int workers = Volatile.Read(ref Workers);
        while (workers < MaxWorkers)
        {
            int seen = Interlocked.CompareExchange(ref Workers, workers + 1, workers);
            if (seen == workers)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), null);
                return;
            }

            workers = seen;
        }
    }

    private static void Drain()
    {
        while (true)
        {
            while (Queue.TryDequeue(out AudioClip? clip))
            {
                try
                {
                    clip.EnsureReady();
                }
#pragma warning disable CA1031 // a clip that fails here fails again, with its reason, for the one who plays it
                catch (Exception)
#pragma warning restore CA1031
                {
                }
                finally
                {
                    Interlocked.Decrement(ref PendingCount);
                }
            }

            Interlocked.Decrement(ref Workers);
            // A clip added between the last look and leaving would wait for the next Add: look once more.
            if (Queue.IsEmpty)
            {
                return;
            }

            if (Interlocked.Increment(ref Workers) > MaxWorkers)
            {
                Interlocked.Decrement(ref Workers);
                return;
            }
        }
    }
}
