using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.Harness;

/// <summary>The game's own content, copied into a test world's content folder so its levels play as shipped.</summary>
internal static class ShippedContent
{
    public static readonly string Folder = Path.Join(AppContext.BaseDirectory, "content");

    // A clip shorter than this reads as a cut, a longer one drags (the outcome waits 0.5 s more).
    public const float ShortestClip = 1.4f;
    public const float LongestClip = 4.6f;

    private static readonly string[] LevelFolders = ["LevelNormal", "pieces", "art", "sounds", "characters"];

    /// <summary>Copies the levels with the pieces, art, sounds and characters they use.</summary>
    public static void CopyInto(GameplayWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        string to = world.World.Services.Content.Root;
        foreach (string folder in LevelFolders)
        {
            string source = Path.Join(Folder, folder);
            if (!Directory.Exists(source))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Join(to, Path.GetRelativePath(Folder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }
}
