/*
 * Runs the validate command on a content folder named on the command line. A mistake in the
 * content gives exit code 1 with its position in the output, while a folder that does not exist is
 * a usage error reported on the error stream.
 */
using Korrin.Boot;

namespace Vantrel.Korrin.Tests.Boot;

/// <summary>"--content DIR": an author's working copy in place of the game's content folder.</summary>
public sealed class ContentOptionTests : IDisposable
{
    private readonly string _dir = Path.Join(Path.GetTempPath(), "korrin-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test with the missing folder never creates this one, and deleting a folder that is
        // not there would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static (int Code, string Out, string Err) Korrin(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = KorrinCli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void ValidateChecksTheWorkingCopyAndItsPieces()
    {
        Directory.CreateDirectory(Path.Join(_dir, "LevelNormal"));
        Directory.CreateDirectory(Path.Join(_dir, "pieces"));
        // The include names the piece from the content root and without its extension.
        File.WriteAllText(Path.Join(_dir, "LevelNormal", "Level1.json"), """{ "root": { "id": "level", "children": [{ "include": "pieces/post" }] } }""");
        File.WriteAllText(Path.Join(_dir, "pieces", "post.json"), """{ "root": { "id": "post", "components": [{ "type": "Nope" }] } }""");

        var (code, output, _) = Korrin("validate", "--content", _dir);

        Assert.Equal(1, code);
        // Positions are line:column, counted from 1, and point at the opening quote of the value:
        // "Nope" starts at column 52 of the piece, and "pieces/post" at column 54 of the level
        // that includes it.
        Assert.Contains("pieces/post.json:1:52: error: unknown component 'Nope' (included from LevelNormal/Level1.json:1:54)", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AContentFolderThatIsNotThereIsAUsageError()
    {
        var (code, _, error) = Korrin("validate", "--content", Path.Join(_dir, "missing"));
        Assert.Equal(KorrinCli.UsageError, code);
        Assert.Contains("missing", error, StringComparison.Ordinal);
    }
}
