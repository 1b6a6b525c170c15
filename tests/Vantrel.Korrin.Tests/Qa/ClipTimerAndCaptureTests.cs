/*
 * Tests two helpers of the test build on a booted 1080x2340 game: the timer that measures clips
 * from the test signals, and the component that names and saves screenshots. The timer tests
 * dispatch start and end signals at chosen game times through At, then read the measured fields.
 * The capture tests put FakeCapture in the world as the screen service, or leave the service out,
 * and check which file names result. The constructor turns the test flag on before any timer
 * exists.
 */
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Input;

namespace Vantrel.Korrin.Tests.Qa;

/// <summary>The clip timer on the test events, and screenshots named by level and screen size.</summary>
public sealed class ClipTimerAndCaptureTests : IDisposable
{
    private readonly TestGame _game = new(width: 1080, height: 2340);
    private readonly TempFolder _folder = new(create: false);
    private readonly GameManager _manager;

    public ClipTimerAndCaptureTests()
    {
        _manager = _game.Boot();
        _manager.IsTestApp = true;
        GameplayBuilder.Build(_game.World);
        _game.Host.Frame();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The frame after adding lets the component start before any signal is sent, so IsTestApp must
    /// have its intended value before this call.
    /// </summary>
    private TestTimer AddTimer()
    {
        TestTimer timer = new GameObject(_game.World, "Timer").AddComponent<TestTimer>();
        _game.Host.Frame();
        return timer;
    }

    /// <summary>
    /// Times are absolute on the game clock, so calls go in rising order. The small margin keeps
    /// float rounding in the summed clock from costing an extra frame, and the frame limit makes a
    /// stuck clock fail the test.
    /// </summary>
    private void At(float time, Action what)
    {
        _game.Host.RunUntilOrFail(() => _game.World.Clock.Time >= time - 1e-4f, 100_000, $"time {time}");
        what();
    }

    private static void ClipStart(int id, ClipType type) => Signals.Get<TestClipStartEvent>().Dispatch(id, type);

    private static void ClipEnd(int id, ClipType type) => Signals.Get<TestClipEndEvent>().Dispatch(id, type);

    [Fact]
    public void TheTimerMeasuresTheNewStagesIntroTheOptionClipAndTheStory()
    {
        TestTimer timer = AddTimer();
        Assert.True(Utils.IsTestTimer);
        StageController stage = new GameObject(_game.World, "Stage").AddComponent<StageController>();

        At(1f, () => ClipStart(0, ClipType.StoryAction));
        At(3f, () => ClipEnd(0, ClipType.StoryAction));
        At(3f, () => { ClipStart(0, ClipType.StageIntro); Signals.Get<TestStageStartEvent>().Dispatch(stage); });
        At(4.5f, () => ClipEnd(0, ClipType.StageIntro));

        // Choosing an option reports its start, and the clip's own start restarts the timer.
        At(5f, () => ClipStart(1, ClipType.Fail));
        At(5.5f, () => ClipStart(1, ClipType.Fail));
        At(7f, () => ClipEnd(1, ClipType.Fail));
        // The story ran from 1 to 3 s and the stage intro from 3 to 4.5 s. The option clip counts
        // from its second start, 7 - 5.5 = 1.5 s, where the first start would give 2 s. The
        // tolerance allows for signals landing on whole frames.
        Assert.Equal(2f, timer.timeStoryIntro, 0.02f);
        Assert.Equal(1.5f, timer.timeStageIntro, 0.02f);
        Assert.Equal(1.5f, timer.timeClipPlay, 0.02f);

        // A stage intro replayed within the same stage is not measured again.
        At(8f, () => ClipStart(0, ClipType.LastIntro));
        At(8.5f, () => ClipEnd(0, ClipType.StageIntro));
        // Measuring the replay would have given 8.5 - 8 = 0.5 s. The end signal still clears the
        // started flag.
        Assert.Equal(1.5f, timer.timeStageIntro, 0.02f);
        Assert.False(timer.onClipStarted);

        // A stage reached by the next-stage event measures its intro again.
        Signals.Get<StartNextStageEvent>().Dispatch(1);
        Assert.True(timer.hasNewStage);
    }

    [Fact]
    public void OfTwoClipEndsWithoutAStartBetweenThemOnlyTheFirstIsMeasured()
    {
        TestTimer timer = AddTimer();
        At(1f, () => ClipStart(2, ClipType.Pass));
        At(2f, () => ClipEnd(2, ClipType.Pass));
        At(4f, () => ClipEnd(2, ClipType.Pass));
        // The first end gives 2 - 1 = 1 s; measuring the second as well would have given 3 s.
        Assert.Equal(1f, timer.timeClipPlay, 0.02f);
    }

    [Fact]
    public void OutsideTheTestBuildTheTimerHearsNothing()
    {
        // Undoes the constructor's setting before the timer is added, so the timer finds the flag
        // off from its first frame.
        _manager.IsTestApp = false;
        TestTimer timer = AddTimer();
        ClipStart(1, ClipType.Pass);
        Assert.False(timer.onClipStarted);
        Assert.False(Utils.IsTestTimer);
    }

    private sealed class FakeCapture(int width, int height) : IScreenCapture
    {
        public List<string> Saved { get; } = [];

        public int PixelWidth => width;

        public int PixelHeight => height;

        public bool SavePng(string path)
        {
            // As the window does: the folder must exist.
            if (!Directory.Exists(Path.GetDirectoryName(path)))
            {
                return false;
            }

            // The file really has to exist on disk, since the next capture picks its name by what
            // is already there.
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
            Saved.Add(Path.GetFileName(path));
            return true;
        }
    }

    /// <summary>
    /// Level ids count from 0 and file names from 1, so id 4 gives names starting with "5-". The
    /// temporary folder stands as the current directory, which keeps captures out of the real one.
    /// </summary>
    private TestCaptureScreen AddCapture(int levelId)
    {
        LevelManager levels = _game.World.FindComponent<LevelManager>()!;
        levels.UpdateCurrentLevel(levelId);
        var capture = new TestCaptureScreen { levelManager = levels, currentDirectory = () => _folder };
        new GameObject(_game.World, "Capture").AddComponent(capture);
        return capture;
    }

    [Fact]
    public void CapturesAreNamedByLevelAndScreenSizeAndNeverOverwriteEachOther()
    {
        var screen = new FakeCapture(1080, 2340);
        _game.World.SetService<IScreenCapture>(screen);
        Directory.CreateDirectory(Path.Join(_folder, "Build"));
        File.WriteAllText(Path.Join(_folder, "Build", "5-1080x2340-1.png"), "an older capture");
        TestCaptureScreen capture = AddCapture(levelId: 4);

        capture.OnCaptureClick();
        capture.OnCaptureClick();
        _game.Host.Frame();
        _game.Host.PressKey(Key.F12);
        // The plain name is free for the first click. The second finds it taken and also "-1",
        // which the older file holds, so it gets "-2"; the F12 press then gets "-3".
        Assert.Equal(["5-1080x2340.png", "5-1080x2340-2.png", "5-1080x2340-3.png"], screen.Saved);
        Assert.Equal(_folder + "/Build/5-1080x2340-3", capture.fileName);
        Assert.Equal("an older capture", File.ReadAllText(Path.Join(_folder, "Build", "5-1080x2340-1.png")));
    }

    [Fact]
    public void WithoutTheBuildFolderOrAPictureNothingIsWrittenAndTheLogSaysWhy()
    {
        TestCaptureScreen capture = AddCapture(levelId: 0);
        capture.OnCaptureClick();
        // No capture service is set yet, so the size in the name is that of the game's own screen.
        // The name is set even though nothing is saved.
        Assert.Equal(_folder + "/Build/1-1080x2340", capture.fileName);
        Assert.True(_game.EngineLogMentions("1-1080x2340.png: no screenshot: a headless run draws no picture"));

        var screen = new FakeCapture(540, 1170);
        _game.World.SetService<IScreenCapture>(screen);
        capture.OnCaptureClick();
        Assert.Empty(screen.Saved);
        // The capture must not create the Build folder itself: FakeCapture refuses a path whose
        // folder is missing, so nothing is recorded as saved.
        Assert.False(Directory.Exists(Path.Join(_folder, "Build")));
    }
}
