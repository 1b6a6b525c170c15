/*
 * Drives the skeleton viewer end to end. Each test builds it into a fresh world, advances it by
 * frames or key presses through a deterministic host, then reads the label, the character's
 * animation state and what the renderer drew. A file with errors takes another path, where the
 * label carries the messages and no character exists.
 */
using Korrin.Tools;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Input;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Korrin.Tests.Tools;

public sealed class SkeletonViewerTests : IDisposable
{
    private static readonly string Heroine = Path.Join(AppContext.BaseDirectory, "content", "characters", "heroine", "heroine.json");
    private readonly World _world = new();
    private readonly DeterministicHost _host;
    private readonly TempFolder _temp = new(create: false);

    public SkeletonViewerTests() => _host = new DeterministicHost(_world);

    public void Dispose()
    {
        _temp.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because the label exists only after Build has run; reading it earlier
    /// gives null.
    /// </summary>
    private ViewerLabel Label => _world.FindComponent<ViewerLabel>()!;

    [Fact]
    public void ItPlaysEveryAnimationInTurnWithItsNameShownThenTheNextSkin()
    {
        SkeletonViewer.Build(_world, Heroine);
        SkeletonAnimation character = _world.FindComponent<SkeletonAnimation>()!;
        var seen = new List<string>();
        // The loop ends at the tenth title; the cap of 2700 frames stops a stuck viewer from
        // hanging the test.
        for (int frame = 0; frame < 60 * 45 && seen.Count < 10; frame++)
        {
            _host.Frame();
            if (seen.Count == 0 || seen[^1] != Label.Title)
            {
                seen.Add(Label.Title);
                Assert.True(_host.Renderer.DrewText(Label.Title));
                Assert.Equal(Label.Title, character.AnimationState!.GetCurrent(0)!.Animation.Name);
            }
        }

        // Nine animations, then "idle" again: the wrap to the first animation is what brings in
        // the winter skin checked below.
        Assert.Equal(["idle", "talk", "scared", "cheer", "walk", "fall", "hang", "startle", "relieved", "idle"], seen);
        Assert.Contains("skin winter", Label.Detail, StringComparison.Ordinal);
        Assert.Equal("characters/heroine/parts/winter/torso", character.Skeleton!.FindSlot("torso")!.Attachment!.Path);
        Assert.True(_host.Renderer.DrewTexture("characters/heroine/parts/winter/hat"));
    }

    [Fact]
    public void TheArrowKeysStepThroughTheAnimationsAndSpacePauses()
    {
        SkeletonViewer.Build(_world, Heroine);
        _host.Frame();
        _host.PressKey(Key.Right);
        Assert.Equal("talk", Label.Title);
        _host.PressKey(Key.Left);
        // From "talk", the first Left returns to "idle" and the second wraps round to the last
        // animation.
        _host.PressKey(Key.Left);
        Assert.Equal("relieved", Label.Title);

        SkeletonAnimation character = _world.FindComponent<SkeletonAnimation>()!;
        _host.PressKey(Key.Space);
        float t = character.AnimationState!.GetCurrent(0)!.TrackTime;
        _host.RunFrames(30);
        Assert.Equal(t, character.AnimationState.GetCurrent(0)!.TrackTime);
        Assert.Contains("paused", Label.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenFileShowsItsErrorsInsteadOfACharacter()
    {
        Directory.CreateDirectory(_temp);
        string file = Path.Join(_temp, "broken.json");
        File.WriteAllText(file, "{\n  \"bones\": [ { \"name\": \"root\", \"parent\": \"nobody\" } ]\n}\n");
        SkeletonViewer.Build(_world, file);
        _host.Frame();

        Assert.Null(_world.FindComponent<SkeletonAnimation>());
        Assert.Equal("broken.json", Label.Title);
        Assert.Equal(["broken.json:2:42: error: bone 'root': parent 'nobody' is not listed before it"], Label.Lines);
        Assert.True(_host.Renderer.DrewText(Label.Lines[0]));
    }
}
