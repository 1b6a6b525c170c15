/*
 * Tests how ContentPath.TryResolve turns a relative content path into a full one, or refuses it
 * with a reason. The constructor builds a temporary tree with the root "content" and, next to it,
 * "content-other", whose name begins with the root's. xUnit makes a new instance for each test
 * case, so each has its own tree and Dispose removes it.
 */
using Vantrel.Engine.Content;

namespace Vantrel.Engine.Tests.Content;

public sealed class ContentPathTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _root;

    public ContentPathTests()
    {
        _root = _folder.File("content");
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(_folder.File("content-other"));
        File.WriteAllText(_folder.File("content-other/secret.txt"), "not content");
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("LevelNormal/Level1", "LevelNormal", "Level1")]
    [InlineData("art/bg.svg", "art", "bg.svg")]
    [InlineData("a.b/c..d", "a.b", "c..d")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("ünïcode/名前.json", "ünïcode", "名前.json")]
    public void RelativePathsResolveInsideTheRoot(string relative, params string[] parts)
    {
        var expected = Path.Join([_root, .. parts]);
        // The root is tried with and without a trailing separator, and both spellings must give
        // the same full path, with no doubled separator.
        foreach (var r in new[] { _root, _root + Path.DirectorySeparatorChar })
        {
            Assert.True(ContentPath.TryResolve(r, relative, out var full, out var error), error);
            Assert.Equal(expected, full);
            Assert.Null(error);
        }
    }

    /// <summary>
    /// Some rows, such as "a/../b" and "art/", would end up inside the root and are refused all the
    /// same. Backslashes and drive letters are refused on any platform, so content behaves alike
    /// everywhere.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("//server/share")]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a/../b")]
    [InlineData("..")]
    [InlineData("../content-other/secret.txt")]
    [InlineData("a\0b")]
    [InlineData("art/bg.svg\0.png")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..\\x")]
    [InlineData("a\\b")]
    [InlineData("C:/Windows")]
    [InlineData("c:x")]
    [InlineData("art/bg.svg:stream")]
    [InlineData("./art")]
    [InlineData("a//b")]
    [InlineData("art/")]
    [InlineData("a/ /b")]
    public void PathsThatCouldLeaveTheRootAreRefused(string relative)
    {
        Assert.False(ContentPath.TryResolve(_root, relative, out var full, out var error));
        // A refusal leaves an empty path, not a half-resolved one, and gives a reason that can be
        // shown.
        Assert.Equal("", full);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void ASiblingFolderSharingTheNameAsPrefixIsOutside()
    {
        // Resolving against the root spelled without a separator must not make "content-other" look inside.
        var other = _folder.File("content-other");
        Assert.True(ContentPath.TryResolve(other, "secret.txt", out var secret, out _));
        Assert.False(ContentPath.TryResolve(_root, "../content-other/secret.txt", out _, out _));
        // These two lines show the trap: the sibling's path does start with the root's text, and
        // stops doing so once a separator is added. A bare prefix test would take it for content.
        Assert.StartsWith(_root, secret, StringComparison.Ordinal);
        Assert.False(secret.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutARootNothingResolves()
    {
        Assert.False(ContentPath.TryResolve("", "art/bg.svg", out _, out var error));
        Assert.NotNull(error);
    }
}
