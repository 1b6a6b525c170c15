using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Templates;
using Vantrel.Korrin;

namespace Korrin.Boot;

/// <summary>
/// Checks level templates against the schema and against what they name (ids, operations, art,
/// sounds), printing <c>file:line:column: error: message</c> for every problem.
/// </summary>
public static class ValidateCommand
{
    public const string LevelFolder = "LevelNormal";
    public const string SchemaPath = "schema/level.schema.json";

    /// <summary>The schema of level templates, written from what templates may name.</summary>
    public static string SchemaText(ContentLibrary content) =>
        TemplateSchema.ToText(TemplateSchema.Generate(KorrinTemplates.CreateRegistry(content), "Korrin level template"));

    /// <param name="paths">Level files, or folders searched for level folders; empty means the game's own content.</param>
    public static int Run(IReadOnlyList<string> paths, TextWriter stdout, TextWriter stderr)
    {
        var files = new List<(string Full, string Shown)>();
        IReadOnlyList<string> roots = paths.Count > 0 ? paths : [Path.Join(AppContext.BaseDirectory, "content")];
        foreach (string path in roots)
        {
            if (File.Exists(path))
            {
                files.Add((Path.GetFullPath(path), path));
            }
            else if (Directory.Exists(path))
            {
                foreach (string file in Directory.EnumerateFiles(path, "*.json", SearchOption.AllDirectories))
                {
                    if (Path.GetFileName(Path.GetDirectoryName(file)) == LevelFolder)
                    {
                        // Named as the user would reach it from the folder given.
                        files.Add((Path.GetFullPath(file), Path.Join(path, Path.GetRelativePath(path, file))));
                    }
                }
            }
            else
            {
                stderr.WriteLine($"{path}: error: no such file or folder");
                return 1;
            }
        }

        files.Sort(static (a, b) => string.CompareOrdinal(a.Shown, b.Shown));
        int problems = 0;
        foreach ((string file, string path) in files)
        {
            // Art and sounds are found in the content folder that holds the level folder.
            string? levelDir = Path.GetDirectoryName(file);
            string contentRoot = Path.GetFileName(levelDir) == LevelFolder ? Path.GetDirectoryName(levelDir)! : Path.Join(AppContext.BaseDirectory, "content");
            var content = new ContentLibrary(contentRoot, EngineLog.Null);
            var validator = new TemplateValidator(new SceneTemplateLoader(KorrinTemplates.CreateRegistry(content), content), SchemaText(content));
            string shown = path.Replace('\\', '/');
            foreach (LoadError e in validator.ValidateText(shown, File.ReadAllText(file)))
            {
                stdout.WriteLine(e.ToString());
                problems++;
            }
        }

        stderr.WriteLine(problems == 0
            ? $"korrin validate: {files.Count} level file(s), no problems"
            : $"korrin validate: {problems} problem(s) in {files.Count} level file(s)");
        return problems == 0 ? 0 : 1;
    }
}
