using System.Globalization;
using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;
using Vantrel.Korrin.Tests.Gameplay;
using Vantrel.Korrin.Tests.UI;

namespace Vantrel.Korrin.Tests.Qa;

/// <summary>
/// The test scene as the autoplay command builds it — session start, gameplay, every screen and the
/// test build's part — registered under its name so that the next-stage button can reload it, on the
/// deterministic host. Keeps a log of the test events with their game times.
/// </summary>
internal sealed class QaWorld : IDisposable
{
    private readonly TestAutoRunSettings _settings;

    public QaWorld(TestAutoRunSettings settings, int levelCount = 6)
    {
        this._settings = settings;
        Game = new TestGame(config: QaLevels.Config(levelCount));
        Game.WriteContent("sounds/" + QaLevels.SplashSound + ".json", QaLevels.SplashDefinition);
        Host.Render = false;
        World.KeepAcrossScenes(World.FindObject("Main Camera")!);
        World.SetService<ISoundController>(Sound);
        AnalyticsSinks.Current.AppsFlyer = new MemoryAnalyticsSink();
        AdManagerFactory.SetAdManager(new BannerAds());
        Signals.Get<TestClipStartEvent>().AddListener(OnClipStart);
        Signals.Get<TestClipEndEvent>().AddListener(OnClipEnd);
        Signals.Get<TestStageStartEvent>().AddListener(OnStageStart);
        Signals.Get<TestLevelWinEvent>().AddListener(OnWin);
        Signals.Get<TestLevelLoseEvent>().AddListener(OnLose);
        Signals.Get<FinishLoadingEvent>().AddListener(OnLoaded);
        World.RegisterScene(TestAutoRun.SceneName, Build);
    }

    public TestGame Game { get; }

    public World World => Game.World;

    public DeterministicHost Host => Game.Host;

    public RecordingSound Sound { get; } = new();

    /// <summary>Test events as "time name(args)".</summary>
    public List<string> Events { get; } = [];

    /// <summary>The play-through of the scene loaded last.</summary>
    public TestAutoRun Run => TestAutoRun.Instance ?? throw new InvalidOperationException("no play-through yet");

    public float Time => World.Clock.Time;

    public void WriteLevel(int number, string json) =>
        Game.WriteContent($"LevelNormal/Level{number.ToString(CultureInfo.InvariantCulture)}.json", json);

    /// <summary>Loads the test scene: the loading screen starts and hands over after its bar.</summary>
    public QaWorld Start()
    {
        World.LoadScene(TestAutoRun.SceneName);
        return this;
    }

    private void Build(World world)
    {
        SessionStartBuilder.BuildSessionStart(world);
        SoundController.Create(world, static name => RecordingSound.Clip(name));
        GameplayBuilder.Build(world);
        ScreensBuilder.Build(world);
        TestAutoRunBuilder.Build(world, _settings);
    }

    public void RunUntil(Func<bool> condition, string what, float seconds = 300f)
    {
        if (!Host.RunUntil(condition, (int)(seconds / Host.FixedDelta)))
        {
            throw new TimeoutException($"{what} did not happen within {seconds} s; events:\n{string.Join("\n", Events)}\nreport:\n{TestAutoRun.Instance?.strWrite}");
        }
    }

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    private void Add(string what) => Events.Add(string.Create(CultureInfo.InvariantCulture, $"{Time:0.00} {what}"));

    private void OnClipStart(int id, ClipType type) => Add($"start {type} {id}");

    private void OnClipEnd(int id, ClipType type) => Add($"end {type} {id}");

    private void OnStageStart(StageController stage) => Add($"stage {stage.id}");

    private void OnWin() => Add("win");

    private void OnLose() => Add("lose");

    private void OnLoaded() => Add("loaded");

    public void Dispose()
    {
        // Teardown may run outside the flow that made this world.
        using GameHost.Scope running = Game.Enter();
        Signals.Get<TestClipStartEvent>().RemoveListener(OnClipStart);
        Signals.Get<TestClipEndEvent>().RemoveListener(OnClipEnd);
        Signals.Get<TestStageStartEvent>().RemoveListener(OnStageStart);
        Signals.Get<TestLevelWinEvent>().RemoveListener(OnWin);
        Signals.Get<TestLevelLoseEvent>().RemoveListener(OnLose);
        Signals.Get<FinishLoadingEvent>().RemoveListener(OnLoaded);
        Game.Dispose();
        AnalyticsSinks.Reset();
    }
}
