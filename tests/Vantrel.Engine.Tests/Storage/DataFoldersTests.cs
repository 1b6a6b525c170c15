/*
 * Checks where an app's data, state and cache folders are placed and which app names are accepted.
 * Environment variables are passed in as a lookup function, so the results do not depend on the
 * machine's own settings. The table of folders is tested only where the XDG rules apply, the names
 * on every platform.
 */
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Tests.Storage;

public sealed class DataFoldersTests
{
    /// <summary>
    /// Null stands for an unset variable. An XDG value counts only when it is an absolute path:
    /// empty, relative and "~" values fall back to the folder under HOME, and a trailing slash does
    /// not double the separator.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Folders => new()
    {
        // which folder, XDG value, HOME, expected
        { "data", "/xdg/data", "/home/ann", "/xdg/data/Korrin" },
        { "data", "/xdg/data/", "/home/ann", "/xdg/data/Korrin" },
        { "data", null, "/home/ann", "/home/ann/.local/share/Korrin" },
        { "data", "", "/home/ann", "/home/ann/.local/share/Korrin" },
        { "data", "relative/data", "/home/ann", "/home/ann/.local/share/Korrin" },
        { "data", "~/data", "/home/ann", "/home/ann/.local/share/Korrin" },
        { "state", "/xdg/state", "/home/ann", "/xdg/state/Korrin" },
        { "state", null, "/home/ann", "/home/ann/.local/state/Korrin" },
        { "state", "state", "/home/ann", "/home/ann/.local/state/Korrin" },
        { "cache", "/xdg/cache", "/home/ann", "/xdg/cache/Korrin" },
        { "cache", null, "/home/ann", "/home/ann/.cache/Korrin" },
        { "cache", "cache", "/home/ann", "/home/ann/.cache/Korrin" },
    };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void FoldersFollowTheXdgBaseDirectories(string which, string? xdg, string? home, string expected)
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the XDG folders are used on Linux and the BSDs");
        var variable = which switch { "data" => "XDG_DATA_HOME", "state" => "XDG_STATE_HOME", _ => "XDG_CACHE_HOME" };
        // Only the variable under test and HOME have answers here, so reading the wrong XDG
        // variable would give the fallback and fail the rows with an absolute value.
        string? Env(string name) => name == variable ? xdg : name == "HOME" ? home : null;

        var actual = which switch
        {
            "data" => DataFolders.DataHome("Korrin", Env),
            "state" => DataFolders.StateHome("Korrin", Env),
            _ => DataFolders.CacheHome("Korrin", Env),
        };

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The backslash is refused on Linux too, where it could be part of a file name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void AnAppNameMustBeOneFolderName(string appName)
    {
        Assert.Throws<ArgumentException>(() => DataFolders.DataHome(appName, _ => null));
        Assert.Throws<ArgumentException>(() => DataFolders.StateHome(appName, _ => null));
        Assert.Throws<ArgumentException>(() => DataFolders.CacheHome(appName, _ => null));
    }
}
