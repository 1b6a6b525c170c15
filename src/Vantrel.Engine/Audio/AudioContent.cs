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
                if (Rendered.TryGetValue(key, out AudioClip? known))
                {
                    return known;
                }

                SoundDefinition def = SoundDefinition.Parse(name, shown, text);
                if (Synthesizer.Duration(def) > Synthesizer.MaxSeconds)
                {
                    throw new ContentLoadException([new LoadError(shown, 1, 1, $"the sound lasts longer than {Synthesizer.MaxSeconds} s")]);
                }

                AudioClip clip = Synthesizer.Render(def);
                Rendered[key] = clip;
                return clip;
            }
            default:
                throw new ContentLoadException([new LoadError(shown, 0, 0, "sounds are .ogg, .wav or .json files")]);
        }
    }
}
