namespace Vantrel.Testing;

/// <summary>
/// A private folder under the system temp folder, deleted with everything in it. It stands wherever a
/// folder path is expected, so a test can hand it to the code under test as it is.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="create">false leaves the folder to the code under test to make: the path is reserved, not made.</param>
    public TempFolder(bool create = true)
    {
        Path = System.IO.Path.Join(System.IO.Path.GetTempPath(), "vantrel-tests-" + Guid.NewGuid().ToString("N"));
        if (create)
        {
            Directory.CreateDirectory(Path);
        }
    }

    public string Path { get; }

    public static implicit operator string(TempFolder folder) => folder.Path;

    public string File(string name) => System.IO.Path.Join(Path, name);

    public override string ToString() => Path;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Gone already, or never made.
        }
    }
}
