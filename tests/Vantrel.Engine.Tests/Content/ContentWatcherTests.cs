using Vantrel.Engine.Content;

namespace Vantrel.Engine.Tests.Content;

/// <summary>The watcher's settling, on the caller's clock: a path comes back once, after its last event has aged.</summary>
public sealed class ContentWatcherTests
{
    private static readonly string Root = Path.Join(Path.GetTempPath(), "watched-content");

    [Fact]
    public void EachPathSettlesOnItsOwnAfterItsLastEvent()
    {
        using var watcher = new ContentWatcher(Root, watch: false);
        watcher.Notify(Path.Join(Root, "pieces", "sky.json"));
        Assert.Empty(watcher.TakeSettled(0.0));

        watcher.Notify(Path.Join(Root, "art", "tree.svg"));
        Assert.Empty(watcher.TakeSettled(0.2));

        // Another write of the piece starts its wait again; the picture settles on its own.
        watcher.Notify(Path.Join(Root, "pieces", "sky.json"));
        Assert.Empty(watcher.TakeSettled(0.3));
        Assert.Equal(["art/tree.svg"], watcher.TakeSettled(0.46));
        Assert.True(watcher.HasPending);
        Assert.Equal(["pieces/sky.json"], watcher.TakeSettled(0.56));
        Assert.Empty(watcher.TakeSettled(5.0));
        Assert.False(watcher.HasPending);
    }

    [Fact]
    public void ThePathsOutsideTheFolderAreIgnoredAndTheFolderItselfMeansEverything()
    {
        using var watcher = new ContentWatcher(Root, watch: false);
        watcher.Notify(Path.Join(Path.GetDirectoryName(Root)!, "elsewhere.json"));
        watcher.Notify(Root);
        watcher.TakeSettled(0.0);
        Assert.Equal([""], watcher.TakeSettled(1.0));
    }
}
