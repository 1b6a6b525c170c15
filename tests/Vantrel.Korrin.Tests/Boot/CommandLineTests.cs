/*
 * Calls KorrinCli.Run inside the test process with string writers for its output, then checks the
 * exit code, the error text and what is left in the data folder. Bad options and unusable folders
 * must end with the usage error code and a single line naming the cause. The other tests cover
 * help, the device id kept between runs, and the settings that turn the analytics files off. Every
 * run that plays is headless and limited to a number of frames, so that it ends by itself.
 */
using Korrin.Boot;

namespace Vantrel.Korrin.Tests.Boot;

/// <summary>The executable's command line, run in-process against a private data folder.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only the path is set up here; the folder is not created, so a test can put a file there
    /// instead or let the game create it.
    /// </summary>
    private readonly TempFolder _dataDir = new(create: false);

    public void Dispose()
    {
        _dataDir.Dispose();
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = KorrinCli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The first string is split at spaces into arguments, so no single argument here can contain
    /// one. The second is the text that the error line must contain.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames x", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("view-skeleton", "view-skeleton")]
    [InlineData("--language Klingon", "--language")]
    [InlineData("--language ../English", "--language")]
    [InlineData("--remote-config no-such-file.json", "--remote-config")]
    [InlineData("schema --ad-fill 1", "--ad-fill")] // game options belong to the play command only
    [InlineData("--headless --screenshot shot.png", "contradict")]
    [InlineData("autoplay --window --headless", "contradict")]
    public void ABadOptionPrintsOneLineNamingItAndExitsWithTwo(string args, string named)
    {
        var (code, _, err) = Run(args.Split(' '));
        Assert.Equal(KorrinCli.UsageError, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Folder
    {
        AFile,
        TooLong,
        InUse,
    }

    [Theory]
    [InlineData(Folder.AFile, "cannot be used")]
    [InlineData(Folder.TooLong, "cannot be used")]
    [InlineData(Folder.InUse, "in use by another running game")]
    public void ADataFolderThatCannotBeUsedStopsWithOneLineNamingItAndExitsWithTwo(Folder folder, string reason)
    {
        string dir = _dataDir;
        GameSession? other = null;
        switch (folder)
        {
            case Folder.AFile:
                // An ordinary file now stands where the folder should be.
                File.WriteAllText(_dataDir, "");
                break;
            case Folder.TooLong:
                // Names of 300 and 5000 characters go beyond the 255 that common file systems
                // allow for one name.
                dir = Path.Join(_dataDir, new string('d', 300), new string('e', 5000));
                break;
            default:
                // An open session holds the folder for as long as it lives, so the run below finds
                // it taken.
                other = GameSession.Open(new RunOptions { DataDir = _dataDir, Headless = true }, TextWriter.Null);
                break;
        }

        try
        {
            var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", dir);
            Assert.Equal(KorrinCli.UsageError, code);
            string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(dir, line, StringComparison.Ordinal);
            Assert.Contains(reason, line, StringComparison.Ordinal);
        }
        finally
        {
            // Closing the other session frees the folder, which the second run at the end depends
            // on.
            other?.Dispose();
            // In the file case the path holds a file and not a folder, so it is removed here as a
            // file.
            if (File.Exists(_dataDir))
            {
                File.Delete(_dataDir);
            }
        }

        // Once the other game has closed, the folder is free again.
        if (folder == Folder.InUse)
        {
            Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", dir).Code);
        }
    }

    [SkippableFact]
    public void AReadOnlyDataFolderStopsWithOneLineNamingIt()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a read-only disk of its own needs root to mount");
        // The mount point has to exist before a disk can be mounted on it.
        Directory.CreateDirectory(_dataDir);
        // The disk is mounted read-only from the start, so even root cannot write to it. Where
        // mounting is not permitted the test is skipped, not failed.
        Skip.IfNot(Mount($"-t tmpfs -o size=1m,ro tmpfs {_dataDir}") == 0, "tmpfs could not be mounted here");
        try
        {
            var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", _dataDir);
            Assert.Equal(KorrinCli.UsageError, code);
            string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(_dataDir + " cannot be used", line, StringComparison.Ordinal);
        }
        finally
        {
            // Must come before Dispose, which cleans up the folder the disk is mounted on. The -l
            // option detaches it even if something still has it in use.
            Mount("-l " + _dataDir, "umount");
        }
    }

    /// <summary>
    /// Returns the program's exit code, or -1 when it cannot be started at all, so a system without
    /// the command looks like a failed mount. The arguments are one string split at spaces, so the
    /// path must not contain any.
    /// </summary>
    private static int Mount(string arguments, string program = "mount")
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (string option in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--fixed-step", "--log" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AHeadlessRunSavesIntoTheDataFolderAndKeepsTheDeviceIdAcrossRuns()
    {
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dataDir).Code);
        string store = Path.Join(_dataDir, GameSession.StoreFileName);
        Assert.True(File.Exists(store));
        Assert.True(File.Exists(Path.Join(_dataDir, "logs", GameSession.LogFileName)));
        // Taken before the second run, which may write the store again.
        string first = File.ReadAllText(store);

        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dataDir).Code);
        using var reopened = new Vantrel.Engine.Storage.FileKeyValueStore(store, Vantrel.Engine.Diagnostics.EngineLog.Null);
        string id = reopened.GetString(Vantrel.Core.DeviceId.StoreKey);
        Assert.Equal(32, id.Length);
        // The id is read after the second run and looked for in the text saved by the first, so a
        // newly made id would fail here.
        Assert.Contains(id, first, StringComparison.Ordinal);
    }

    [Fact]
    public void ASubcommandsHelpListsOnlyItsOwnOptions()
    {
        var (code, output, _) = Run("schema", "--help");
        Assert.Equal(0, code);
        Assert.DoesNotContain("--ad-fill", output, StringComparison.Ordinal);
        Assert.DoesNotContain("--language", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The option alone or DO_NOT_TRACK set to "1" is enough to keep the files away; only with
    /// neither are they written.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--no-analytics" }, null, false)]
    [InlineData(new string[0], "1", false)]
    [InlineData(new string[0], null, true)]
    public void TheAnalyticsFilesAreWrittenOnlyWhenNobodySaidNo(string[] extra, string? doNotTrack, bool written)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = ["--headless", "--frames", "400", "--data-dir", _dataDir, .. extra];
        // The environment is passed in as a lookup function, so the variable is simulated without
        // touching the process that other tests share.
        Assert.Equal(0, KorrinCli.Run(args, stdout, stderr, name => name == "DO_NOT_TRACK" ? doNotTrack : null));
        string folder = Path.Join(_dataDir, Vantrel.Analytics.AnalyticsSinks.FolderName);
        // A missing folder and files of zero length both count as nothing written.
        bool any = Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(f => new FileInfo(f).Length > 0);
        Assert.Equal(written, any);
    }
}
