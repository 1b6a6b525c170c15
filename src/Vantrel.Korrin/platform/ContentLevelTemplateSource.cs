using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Templates;

namespace Vantrel.Core;

/// <summary>
/// Level templates kept as scene template files in the content folder: "LevelNormal/Level1" is the
/// file LevelNormal/Level1.json. A path with no file gives no template; a file with errors throws
/// with every error found.
/// </summary>
/// <remarks>
/// A level is compiled once per version of its file and of the pieces it includes (their sizes and write times) and every load after that
/// only instantiates: restarts, the win popup and the main screen load the same level many times, and
/// compiling is what made the frame that moves on to the next level heavy. An edited file is compiled again.
/// </remarks>
public sealed class ContentLevelTemplateSource(World world, SceneTemplateLoader loader) : ILevelTemplateSource
{
    private readonly Dictionary<string, Compiled> _compiled = new(StringComparer.Ordinal);

    public LevelTemplate? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? file = loader.Content.Find(path, ".json");
        if (file is null)
        {
            return null;
        }

        FileStamp stamp = FileStamp.Of(file);
        if (_compiled.TryGetValue(path, out Compiled? cached) && cached.Stamp == stamp && cached.PiecesUnchanged())
        {
            return cached.Template;
        }

        _compiled.Remove(path);
        SceneTemplate scene = loader.Load(path);
        var pieces = new List<(string, FileStamp)>(scene.Pieces.Count);
        foreach (string piece in scene.Pieces)
        {
            pieces.Add((piece, FileStamp.Of(piece)));
        }

        var template = new SceneLevelTemplate(world, scene);
        _compiled[path] = new Compiled(stamp, pieces, template);
        return template;
    }

    /// <summary>Drops every compiled level, so the next load reads the files again (a picture or a sound changed).</summary>
    public void Forget() => _compiled.Clear();

    /// <summary>Compiles a level ahead of its first load (a broken or missing file is left for the load to report).</summary>
    public void Prepare(string path)
    {
        try
        {
            _ = Load(path);
        }
        catch (ContentLoadException)
        {
        }
    }

    private readonly record struct FileStamp(long Length, DateTime WrittenUtc)
    {
        public static FileStamp Of(string file)
        {
            var info = new FileInfo(file);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : default;
        }
    }

    /// <summary>A compiled level with the stamps of the level file and of every piece it includes.</summary>
    private sealed record Compiled(FileStamp Stamp, List<(string File, FileStamp Stamp)> Pieces, SceneLevelTemplate Template)
    {
        public bool PiecesUnchanged() => Pieces.TrueForAll(static p => FileStamp.Of(p.File) == p.Stamp);
    }

    private sealed class SceneLevelTemplate(World world, SceneTemplate template) : LevelTemplate
    {
        public override string Name => template.Name;

        public override GameObject Instantiate(Transform? parent) => template.Instantiate(world, parent);
    }
}
