/*
 * Checks that input is read only from regular files below a size cap, and that other paths are
 * refused with a reason instead of blocking or throwing. The tests create the awkward paths in a
 * temporary folder, then call the reader directly or through the scene loader and the key-value
 * store. Cases that need a named pipe or a device are skipped where the platform has none.
 */
using System.Diagnostics;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;
using Vantrel.Engine.Storage;
using Vantrel.Engine.Templates;

namespace Vantrel.Engine.Tests.Json;

public class InputFileTests
{
    /// <summary>
    /// Pairs the kind that Make builds with a phrase the error must contain.
    /// </summary>
    public static TheoryData<string, string> NotReadable => new()
    {
        // Opening a pipe waits for a writer that never comes; a device never ends.
        { "fifo", "named pipe" },
        { "device", "device" },
        { "folder", "folder" },
        { "huge", "larger than 16 MB" },
        { "missing", "no such file" },
    };

    [SkippableTheory]
    [MemberData(nameof(NotReadable))]
    public void OnlyRegularFilesUnderTheCapAreRead(string kind, string reason)
    {
        using var temp = new TempFolder();
        string path = Make(temp, kind);
        Assert.Null(InputFile.TryReadText(path, InputFile.MaxJsonBytes, out string? error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileUnderTheCapIsReadWholeWithoutItsByteOrderMark()
    {
        using var temp = new TempFolder();
        // The mark is written explicitly because WriteAllText adds none by default. It takes three
        // bytes in UTF-8 and must be missing from the text read back.
        File.WriteAllText(temp.File("a.json"), "\uFEFF{ \"é\": 1 }");
        Assert.Equal("{ \"é\": 1 }", InputFile.TryReadText(temp.File("a.json"), InputFile.MaxJsonBytes, out string? error));
        Assert.Null(error);
        // The file is 14 bytes long (3 for the mark, 11 for the text), so a cap of 4 refuses it.
        Assert.Null(InputFile.TryReadBytes(temp.File("a.json"), 4, out error));
        Assert.Contains("larger than", error, StringComparison.Ordinal);
    }

    /// <summary>A level and a save that are pipes are refused with their names, never waited on.</summary>
    [SkippableFact]
    public void APipeGivenAsALevelOrASaveIsRefusedAndNamed()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("LevelNormal"));
        MakeFifo(temp.File("LevelNormal/Level1.json"));
        var loader = new SceneTemplateLoader(new TemplateRegistry(), new ContentLibrary(temp.Path, EngineLog.Null));
        ContentLoadException e = Assert.Throws<ContentLoadException>(() => loader.Load("LevelNormal/Level1"));
        // The loader adds ".json" to the template name and reports the path relative to the
        // content folder.
        Assert.Equal("LevelNormal/Level1.json: error: is a named pipe, not a regular file", e.Errors[0].ToString());

        MakeFifo(temp.File("save.kv"));
        using var store = new FileKeyValueStore(temp.File("save.kv"), EngineLog.Null);
        // The store does not throw on a pipe; it opens as if it held no keys.
        Assert.False(store.HasKey("anything"));
    }

    /// <summary>
    /// Returns the path to read, which is the temp path except for the device. "missing" matches no
    /// case, so nothing is created there.
    /// </summary>
    private static string Make(TempFolder temp, string kind)
    {
        string path = temp.File(kind);
        switch (kind)
        {
            case "fifo":
                MakeFifo(path);
                break;
            case "device":
                Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero here");
                return "/dev/zero";
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "huge":
                using (var f = File.Create(path))
                {
                    // Sparse: the size is there without the bytes on disk.
                    f.SetLength(InputFile.MaxJsonBytes + 1);
                }

                break;
        }

        return path;
    }

    private static void MakeFifo(string path)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are checked on Linux");
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        // The pipe must exist before the caller opens the path. Skip works by throwing, so callers
        // need the Skippable attributes, or a skip would count as a failure.
        p.WaitForExit();
        Skip.IfNot(p.ExitCode == 0, "mkfifo failed");
    }
}
