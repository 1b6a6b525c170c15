/*
 * Turns the play-through's test events and a per-frame look at TestAutoRun into one outcome with
 * an exit status. Attach hooks handlers that refresh the time of last progress and fill the
 * current level's tally. Tick weighs that time and the play-through's own state after a frame and
 * settles the run as failed or succeeded; once settled, later ticks change nothing. CloseReports
 * and Finish work from the fields left behind, so they do not need the world.
 */
using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Korrin;

namespace Korrin.Boot;

/// <summary>
/// Watches one autoplay run from outside the game: the play-through's end or stop, progress (a run
/// without a clip, a stage or an outcome for too long is stuck), a line per level won, and the last
/// play-through's reports, which outlive the scene that built them and are closed at the end.
/// </summary>
internal sealed class AutoplayRun(AutoplayOptions options, TextWriter stdout)
{
    private readonly Dictionary<int, LevelTally> _levels = [];
    private readonly List<int> _won = [];
    /// <summary>
    /// Negative until the first event or tick sets it, so the stall time starts at that moment.
    /// </summary>
    private float _lastProgress = -1f;
    /// <summary>
    /// Game time of the last counted win. It starts at 0, so the first level's time runs from the
    /// clock's zero.
    /// </summary>
    private float _levelStart;
    private int _cyclesShown;
    private bool _succeeded;
    private float _gameTime;
    private bool _attached;

    public string? Failure { get; private set; }

    public bool IsDone => Failure is not null || _succeeded;

    public bool IsManual => options.Manual;

    private AutoRunReport? _report;

    public IReadOnlyList<int> LevelsWon => _won;

    private static float Now => GameHost.WorldOrNull?.Clock.Time ?? 0f;

    /// <summary>
    /// Ids count from 0 and printed levels from 1, so id 4 is level 5. Without an instance this
    /// gives 1.
    /// </summary>
    private static int CurrentLevelNumber => (TestAutoRun.Instance?.currentLevelId ?? 0) + 1;

    /// <summary>Listens to the running world's test hooks; call once its world is made.</summary>
    public void Attach()
    {
        _attached = true;
        Signals.Get<TestClipStartEvent>().AddListener(OnClipStart);
        Signals.Get<TestClipEndEvent>().AddListener(OnClipEnd);
        Signals.Get<TestStageStartEvent>().AddListener(OnStageStart);
        Signals.Get<TestLevelWinEvent>().AddListener(OnLevelWin);
        Signals.Get<TestLevelLoseEvent>().AddListener(OnProgress);
    }

    public void Detach()
    {
        // A call before Attach, or a second call after it, does nothing.
        if (!_attached)
        {
            return;
        }

        _attached = false;
        Signals.Get<TestClipStartEvent>().RemoveListener(OnClipStart);
        Signals.Get<TestClipEndEvent>().RemoveListener(OnClipEnd);
        Signals.Get<TestStageStartEvent>().RemoveListener(OnStageStart);
        Signals.Get<TestLevelWinEvent>().RemoveListener(OnLevelWin);
        Signals.Get<TestLevelLoseEvent>().RemoveListener(OnProgress);
    }

    public void Fail(string reason) => Failure ??= reason;

    private LevelTally Tally(int level)
    {
        if (!_levels.TryGetValue(level, out LevelTally? tally))
        {
            tally = new LevelTally();
            _levels[level] = tally;
        }

        return tally;
    }

    private void OnProgress() => _lastProgress = Now;

    private void OnClipStart(int id, ClipType type) => OnProgress();

    private void OnClipEnd(int id, ClipType type)
    {
        OnProgress();
        // Other clip types count as progress but not as option clips.
        if (type is ClipType.Pass or ClipType.Fail)
        {
            Tally(CurrentLevelNumber).Clips++;
        }
    }

    private void OnStageStart(StageController stage)
    {
        OnProgress();
        Tally(CurrentLevelNumber).Stages.Add(stage.id);
    }

    private void OnLevelWin()
    {
        OnProgress();
        int level = CurrentLevelNumber;
        // A repeat run, or a level already in the list, prints no line and leaves _levelStart
        // alone, so time spent winning a level again falls to the next new one.
        if (options.Repeat is not null || _won.Contains(level))
        {
            return;
        }

        _won.Add(level);
        LevelTally tally = Tally(level);
        float now = Now;
        stdout.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"level {level}: won in {now - _levelStart:F2} s of game time, {Count(tally.Stages.Count, "stage")}, {Count(tally.Clips, "option clip")}"));
        _levelStart = now;
    }

    /// <summary>Called after every frame.</summary>
    public void Tick(World world)
    {
        TestAutoRun? auto = TestAutoRun.Instance;
        if (auto is null || IsDone)
        {
            return;
        }

        float now = world.Clock.Time;
        if (_lastProgress < 0f)
        {
            _lastProgress = now;
        }

        // Taken before the manual check so that CloseReports has a manual run's reports too; a
        // null keeps the earlier report.
        _report = auto.Report ?? _report;
        // A manual run goes no further: Tick decides no stop, stall or success for it.
        if (options.Manual)
        {
            return;
        }

        // A stop is tested before IsOver, so a run showing both counts as failed.
        if (auto.Stop is { } stop)
        {
            Fail(stop.ToString());
        }
        else if (auto.IsOver)
        {
            _succeeded = true;
            _gameTime = auto.timeToolStart;
        }
        else if (options.Repeat is { } repeat && auto.RepeatCycles > _cyclesShown)
        {
            // If several cycles pass between two ticks, one line shows the newest count. In a
            // window the repetitions go on past RepeatCycles.
            _cyclesShown = auto.RepeatCycles;
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {repeat.Level}, stage {repeat.Stage}: repetition {_cyclesShown} played"));
            if (!options.Window && _cyclesShown >= options.RepeatCycles)
            {
                _succeeded = true;
                _gameTime = now;
            }
        }
        else if (now - _lastProgress > options.StallSeconds)
        {
            // With StallSeconds at 60 and the last progress at 100 s, the first tick past 160 s
            // lands here. The stage is null when no level is loaded, and the message then names
            // the level alone.
            int? stage = GamePlayController.Instance?.currentLevel?.currentStage;
            string where = stage is { } s
                ? string.Create(CultureInfo.InvariantCulture, $"level {auto.currentLevelId + 1}, stage {s}")
                : string.Create(CultureInfo.InvariantCulture, $"level {auto.currentLevelId + 1}");
            Fail(string.Create(CultureInfo.InvariantCulture, $"{where}: no progress in {options.StallSeconds:0.#} s of game time"));
        }
    }

    /// <summary>The reports were written as the play went; this closes them and names any file that failed.</summary>
    public void CloseReports(TextWriter stderr)
    {
        if (_report is null)
        {
            return;
        }

        _report.Dispose();
        foreach (string error in _report.Errors)
        {
            stderr.WriteLine($"korrin: {error}");
        }
    }

    /// <summary>Prints the outcome and gives the exit status.</summary>
    public int Finish(int code, TextWriter stdout, TextWriter stderr, string reportDir, TimeSpan wall)
    {
        if (Failure is not null)
        {
            stderr.WriteLine($"korrin: autoplay failed: {Failure}");
            // A failure turns 0 into 1 but keeps another code, such as 2, as the caller gave it.
            return code == 0 ? 1 : code;
        }

        if (options.Manual)
        {
            return code;
        }

        string what = options.Repeat is not null
            ? Count(_cyclesShown, "repetition") + " played"
            : Count(_won.Count, "level") + " won";
        stdout.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"autoplay: {what} in {_gameTime:F2} s of game time ({wall.TotalSeconds:F1} s wall); reports in {reportDir}"));
        return code;
    }

    private static string Count(int n, string noun) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? "" : "s")}");

    /// <summary>
    /// Stages is a set, so a stage started three times counts once, while Clips grows with each
    /// pass or fail clip that ends.
    /// </summary>
    private sealed class LevelTally
    {
        public HashSet<int> Stages { get; } = [];

        public int Clips { get; set; }
    }
}
