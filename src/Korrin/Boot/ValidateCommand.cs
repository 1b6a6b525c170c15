using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;
using Vantrel.Korrin;

namespace Korrin.Boot;

/// <summary>
/// <c>korrin validate</c>: checks level files against the schema and against what they name (ids,
/// operations, art, sounds), printing <c>file:line:column: error: message</c> for every problem.
/// </summary>
public static class ValidateCommand
{
    private static string DefaultContent => Path.Join(AppContext.BaseDirectory, "content");

    /// <summary>The schema of level files, written from what templates may name.</summary>
    public static string SchemaText() =>
        LevelFiles.Schema(KorrinTemplates.CreateRegistry(new ContentLibrary(DefaultContent, EngineLog.Null)));

    /// <param name="paths">Level files, or folders searched for level files; empty means the content folder.</param>
    /// <param name="contentDir">The content folder (an author's working copy); null for the game's own.</param>
    public static int Run(IReadOnlyList<string> paths, TextWriter stdout, TextWriter stderr, string? contentDir = null)
    {
        string fallback = contentDir ?? DefaultContent;
        IReadOnlyList<string> roots = paths.Count > 0 ? paths : [fallback];
        var errors = new List<LoadError>();
        foreach (string path in roots)
        {
            // Art, sounds and pieces are found in the content folder the level belongs to.
            var content = new ContentLibrary(ContentRootOf(path, fallback), EngineLog.Null);
            errors.AddRange(LevelFiles.Validate(content, [path]));
        }

        foreach (LoadError e in errors)
        {
            stdout.WriteLine(e.ToString());
        }

        stderr.WriteLine(errors.Count == 0 ? "korrin validate: no problems" : $"korrin validate: {errors.Count} problem(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    private static string ContentRootOf(string path, string fallback)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full) && Directory.Exists(Path.Join(full, LevelFiles.LevelFolder)))
        {
            return full;
        }

        string? folder = File.Exists(full) ? Path.GetDirectoryName(full) : full;
        return Path.GetFileName(folder) is LevelFiles.LevelFolder or LevelFiles.PieceFolder ? Path.GetDirectoryName(folder)! : fallback;
    }
}
