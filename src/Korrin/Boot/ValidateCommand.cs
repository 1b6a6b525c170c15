using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Korrin;

namespace Korrin.Boot;

/// <summary>Checks level files and prints every fault as file:line:column: error: message.</summary>
public static class ValidateCommand
{
    public static int Run(IReadOnlyList<string> paths, TextWriter stdout, TextWriter stderr)
    {
        if (paths.Count == 0)
        {
            paths = [GameContentFolder];
        }

        int faults = 0;
        int checkedPaths = 0;
        foreach (string path in paths)
        {
            // Art and sounds of a level resolve against the content folder the level sits in.
            var content = new ContentLibrary(ContentRootOf(path), EngineLog.Null);
            foreach (LoadError error in LevelFiles.Validate(content, [path]))
            {
                stderr.WriteLine(error.ToString());
                faults++;
            }

            checkedPaths++;
        }

        if (faults > 0)
        {
            stderr.WriteLine($"korrin validate: {faults} error(s)");
            return 1;
        }

        stdout.WriteLine($"korrin validate: no errors in {checkedPaths} path(s)");
        return 0;
    }

    private static string GameContentFolder => Path.Join(AppContext.BaseDirectory, "content");

    /// <summary>The folder holding a "LevelNormal" folder at or above the path; the game's content folder otherwise.</summary>
    internal static string ContentRootOf(string path)
    {
        for (DirectoryInfo? d = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path).Directory; d is not null; d = d.Parent)
        {
            if (d.Name == LevelFiles.LevelFolder && d.Parent is not null)
            {
                return d.Parent.FullName;
            }

            if (Directory.Exists(Path.Join(d.FullName, LevelFiles.LevelFolder)))
            {
                return d.FullName;
            }
        }

        return GameContentFolder;
    }
}
