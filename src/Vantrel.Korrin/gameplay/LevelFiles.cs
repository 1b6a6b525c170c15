using Vantrel.Engine.Content;
using Vantrel.Engine.Json;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// The level file format as tools see it: its JSON Schema, written from the template registry, and a
/// check of level files against the schema and the loader that reports every fault as
/// <c>file:line:column: error: message</c>.
/// </summary>
public static class LevelFiles
{
    /// <summary>Where the schema lives in the content folder; level files name it in "$schema".</summary>
    public const string SchemaPath = "schema/level.schema.json";

    public const string LevelFolder = "LevelNormal";

    /// <summary>Shared pieces that levels include: checked for shape and names on their own, not for play.</summary>
    public const string PieceFolder = "pieces";

    /// <summary>The keys of the default language's table in <paramref name="content"/>; none when it is missing or broken.</summary>
    public static IReadOnlySet<string> TextKeys(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        string file = Path.Join(content.Root, LocalisationTable.Folder, LocalisationTable.DefaultLanguage + ".json");
        if (InputFile.TryReadText(file, InputFile.MaxJsonBytes, out _) is { } text && JsonTree.Parse(text, out _) is { Members: { } members })
        {
            foreach (KeyValuePair<string, JNode> m in members)
            {
                keys.Add(m.Key);
            }
        }

        return keys;
    }

    public static string Schema(TemplateRegistry registry) =>
        TemplateSchema.ToText(TemplateSchema.Generate(registry, "Korrin level"));

    /// <summary>
    /// Checks the level files among <paramref name="paths"/>: a file is taken as given, a folder for the
    /// level files below it (those in a "LevelNormal" folder or naming the level schema). Messages name
    /// files relative to the content folder when they lie inside it.
    /// </summary>
    public static List<LoadError> Validate(ContentLibrary content, IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(paths);
        TemplateRegistry registry = KorrinTemplates.CreateRegistry(content);
        var loader = new SceneTemplateLoader(registry, content);
        var validator = new TemplateValidator(loader, Schema(registry));
        var errors = new List<LoadError>();
        IReadOnlySet<string> texts = TextKeys(content);

        // A file that loads cleanly is then checked for what its play needs.
        List<LoadError> Check(string shownAs, string text)
        {
            List<LoadError> found = validator.ValidateText(shownAs, text);
            bool isPiece = shownAs.StartsWith(PieceFolder + "/", StringComparison.Ordinal);
            if (found.Count == 0 && !isPiece && loader.LoadText(shownAs, text, out _) is { } template)
            {
                found.AddRange(LevelChecks.Check(template, shownAs, text, texts));
            }

            return found;
        }

        void CheckFile(string shownAs, string file)
        {
            if (InputFile.TryReadText(file, InputFile.MaxJsonBytes, out string? unreadable) is { } text)
            {
                errors.AddRange(Check(shownAs, text));
            }
            else
            {
                errors.Add(new LoadError(shownAs, 0, 0, unreadable!));
            }
        }

        foreach (string path in paths)
        {
            if (Directory.Exists(path))
            {
                List<string> files = [.. Directory.EnumerateFiles(path, "*.json", SearchOption.AllDirectories).Where(IsLevelFile)];
                files.Sort(StringComparer.Ordinal);
                foreach (string file in files)
                {
                    CheckFile(Shown(content, file), file);
                }
            }
            else if (File.Exists(path))
            {
                CheckFile(Shown(content, path), path);
            }
            else
            {
                errors.Add(new LoadError(path, 0, 0, "no such file or folder"));
            }
        }

        return errors;
    }

    private static bool IsLevelFile(string file)
    {
        string? folder = Path.GetFileName(Path.GetDirectoryName(file));
        if (!InputFile.IsRegularFile(file, out _))
        {
            // Named as a level, so that the check reports it; anything else is left alone unopened.
            return folder == LevelFolder;
        }

        if (folder == LevelFolder)
        {
            return true;
        }

        // Elsewhere, a level file says what it is: the schema it names (read from its first lines only).
        using var reader = new StreamReader(file);
        char[] head = new char[512];
        int n = reader.ReadBlock(head, 0, head.Length);
        return new string(head, 0, n).Contains("level.schema.json", StringComparison.Ordinal);
    }

    private static string Shown(ContentLibrary content, string file)
    {
        string full = Path.GetFullPath(file);
        string root = content.Root.EndsWith(Path.DirectorySeparatorChar) ? content.Root : content.Root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal)
            ? Path.GetRelativePath(content.Root, full).Replace('\\', '/')
            : file.Replace('\\', '/');
    }
}
