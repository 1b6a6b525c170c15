using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>
/// The test build's clip timer for a tester playing by hand: how long the current stage's intro, the
/// option clip just played and the story intro last, in game seconds. Each result is kept in its field
/// and written to the game's log.
/// </summary>
public sealed class TestTimer : Component
{
    /// <summary>Start stamp, then the duration of the last option clip.</summary>
    public float timeClipPlay;

    /// <summary>Start stamp, then the duration of the last new stage's intro.</summary>
    public float timeStageIntro;

    /// <summary>Start stamp, then the duration of the last story intro.</summary>
    public float timeStoryIntro;

    /// <summary>A clip has started and its end is awaited.</summary>
    public bool onClipStarted;

    /// <summary>The next stage intro end belongs to a new stage.</summary>
    public bool hasNewStage;

    private readonly SignalListeners _listeners;

    public TestTimer() => _listeners = new SignalListeners()
        .On<TestClipStartEvent, int, ClipType>(OnClipStart)
        .On<TestClipEndEvent, int, ClipType>(OnClipEnd)
        .On<TestStageStartEvent, StageController>(OnStageStart)
        .On<StartNextStageEvent, int>(OnNextStage);

    private static bool IsTestApp => GameManager.InstanceOrNull is { IsTestApp: true };

    private float Now => Clock.Time;

    protected override void OnEnabled()
    {
        if (!IsTestApp)
        {
            return;
        }

        _listeners.Add();
    }

    protected override void OnDisabled()
    {
        if (!IsTestApp)
        {
            return;
        }

        _listeners.Remove();
    }

    protected override void OnStart()
    {
        if (IsTestApp)
        {
            World.GetOrAddService<QaSwitches>().IsTestTimer = true;
        }
    }

    private void OnStageStart(StageController stage)
    {
        hasNewStage = true;
        timeStageIntro = Now;
    }

    private void OnNextStage(int id) => hasNewStage = true;

    private void OnClipStart(int id, ClipType clipType)
    {
        onClipStarted = true;
        switch (clipType)
        {
            case ClipType.Pass:
            case ClipType.Fail:
                timeClipPlay = Now;
                break;
            case ClipType.StoryAction:
                timeStoryIntro = Now;
                break;
        }
    }

    private void OnClipEnd(int id, ClipType clipType)
    {
        if (!onClipStarted)
        {
            return;
        }

        switch (clipType)
        {
            case ClipType.StageIntro when hasNewStage:
                hasNewStage = false;
                timeStageIntro = Now - timeStageIntro;
                Report("stage intro", timeStageIntro);
                break;
            case ClipType.Pass:
            case ClipType.Fail:
                timeClipPlay = Now - timeClipPlay;
                Report(clipType == ClipType.Pass ? "pass clip " + id.ToString(CultureInfo.InvariantCulture) : "fail clip " + id.ToString(CultureInfo.InvariantCulture), timeClipPlay);
                break;
            case ClipType.StoryAction:
                timeStoryIntro = Now - timeStoryIntro;
                Report("story intro", timeStoryIntro);
                break;
        }

        onClipStarted = false;
    }

    private static void Report(string what, float seconds) =>
        TavLogger.Log(string.Create(CultureInfo.InvariantCulture, $"clip timer: {what} {seconds:F2} s"));
}
