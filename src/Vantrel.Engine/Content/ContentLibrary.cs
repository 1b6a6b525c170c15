using System.Numerics;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Content;

/// <summary>Thrown by loaders; carries every error found.</summary>
public sealed class ContentLoadException(IReadOnlyList<LoadError> errors)
    : Exception(errors.Count > 0 ? errors[0].ToString() : "content failed to load")
{
    public IReadOnlyList<LoadError> Errors { get; } = errors;
}

/// <summary>
/// Resources by path from the content folder beside the executable. Paths are relative, with forward
/// slashes and without an extension unless the caller gives one ("0GameConfig/GameConfig").
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object?> _assets = [];
    private readonly Dictionary<Type, Func<ContentLibrary, string, object?>> _loaders = [];
    private readonly EngineLog _log;

    public ContentLibrary(string root, EngineLog log)
    {
        Root = Path.GetFullPath(root);
        _log = log;
    }

    public string Root { get; }

    /// <summary>The device sprites are rasterised on; set by the host before art is loaded.</summary>
    public IGraphicsDevice Graphics { get; set; } = new NullGraphicsDevice();

    /// <summary>
    /// Whether synthesised sounds are rendered to samples; a run that nobody hears turns it off, and
    /// its clips keep only their lengths.
    /// </summary>
    public bool RenderSounds { get; set; } = true;

    /// <summary>A folder for what can be worked out again (sound lengths); null keeps nothing.</summary>
    public string? CacheFolder { get; set; }

    /// <summary>Raster pixels per art pixel (the window's scale); sprites loaded after a change use it.</summary>
    public float RasterScale { get; set; } = 1f;

    public EngineLog Log => _log;

    /// <summary>Full path of a resource, or null with the reason logged when the path is refused.</summary>
    public string? Resolve(string relativePath)
    {
        if (!ContentPath.TryResolve(Root, relativePath, out string full, out string? error))
        {
            _log.Engine(LogLevel.Error, $"{relativePath}: error: {error}");
            return null;
        }

        return full;
    }

    /// <summary>Resolves a path, trying the extensions given when the path has none that exists.</summary>
    public string? Find(string relativePath, params ReadOnlySpan<string> extensions)
    {
        string? full = Resolve(relativePath);
        if (full is null)
        {
            return null;
        }

        if (File.Exists(full))
        {
            return full;
        }

        foreach (string ext in extensions)
        {
            if (File.Exists(full + ext))
            {
                return full + ext;
            }
        }

        return null;
    }

    public bool Exists(string relativePath, params ReadOnlySpan<string> extensions) => Find(relativePath, extensions) is not null;

    public string? ReadText(string relativePath, params ReadOnlySpan<string> extensions)
    {
        string? full = Find(relativePath, extensions);
        if (full is null)
        {
            return null;
        }

        string? text = InputFile.TryReadText(full, InputFile.MaxJsonBytes, out string? error);
        if (text is null)
        {
            _log.Engine(LogLevel.Error, $"{relativePath}: error: {error}");
        }

        return text;
    }

    /// <summary>Registers how assets of type T are read from a path.</summary>
    public void RegisterLoader<T>(Func<ContentLibrary, string, T?> loader) where T : class =>
        _loaders[typeof(T)] = loader;

    /// <summary>Loads (and caches) an asset of type T through its registered loader; null when absent or broken.</summary>
    public T? Load<T>(string relativePath) where T : class
    {
        if (_assets.TryGetValue((typeof(T), relativePath), out object? cached))
        {
            return (T?)cached;
        }

        if (!_loaders.TryGetValue(typeof(T), out Func<ContentLibrary, string, object?>? loader))
        {
            throw new InvalidOperationException($"no loader for {typeof(T).Name}");
        }

        object? asset;
        try
        {
            asset = loader(this, relativePath);
        }
        catch (ContentLoadException e)
        {
            for (int i = 0; i < e.Errors.Count; i++)
            {
                _log.Engine(LogLevel.Error, e.Errors[i].ToString());
            }

            asset = null;
        }

        _assets[(typeof(T), relativePath)] = asset;
        return (T?)asset;
    }

    /// <summary>Forgets cached assets so the next load reads the files again.</summary>
    public void Invalidate(string? relativePath = null)
    {
        if (relativePath is null)
        {
            _assets.Clear();
            _sprites.Clear();
            return;
        }

        // Sprites are cached by their path without ".svg"; an edited picture is read again.
        string withoutExtension = Path.ChangeExtension(relativePath, null).Replace('\\', '/');
        _sprites.Remove(relativePath);
        _sprites.Remove(withoutExtension);

        List<(Type, string)> keys = [];
        foreach ((Type, string) k in _assets.Keys)
        {
            if (k.Item2 == relativePath || k.Item2 == withoutExtension)
            {
                keys.Add(k);
            }
        }

        foreach ((Type, string) k in keys)
        {
            _assets.Remove(k);
        }
    }

    /// <summary>Loads an SVG sprite (cached by path). Throws <see cref="ContentLoadException"/> when it is missing or broken.</summary>
    public Sprite LoadSprite(string relativePath, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        string key = relativePath;
        if (_sprites.TryGetValue(key, out Sprite? s))
        {
            return s;
        }

        string? full = Find(relativePath, ".svg");
        if (full is null)
        {
            throw new ContentLoadException([new LoadError(relativePath, 0, 0, "art file not found")]);
        }

        string text = File.ReadAllText(full);
        if (!SvgInfo.TryReadSize(text, out float w, out float h, out string? error))
        {
            throw new ContentLoadException([new LoadError(relativePath, 0, 0, error ?? "unreadable SVG")]);
        }

        int pw = Math.Max(1, (int)MathF.Ceiling(w * RasterScale));
        int ph = Math.Max(1, (int)MathF.Ceiling(h * RasterScale));
        ITexture tex = Graphics.CreateSvgTexture(relativePath, text, pw, ph);
        s = new Sprite(relativePath, tex, w, h, pixelsPerUnit, pivot);
        _sprites[key] = s;
        return s;
    }

    /// <summary>Like <see cref="LoadSprite"/> but logs and returns null instead of throwing.</summary>
    public Sprite? TryLoadSprite(string relativePath, float pixelsPerUnit = 100f)
    {
        try
        {
            return LoadSprite(relativePath, pixelsPerUnit);
        }
        catch (ContentLoadException e)
        {
            _log.Engine(LogLevel.Error, e.Message);
            return null;
        }
    }
}
