using System.Numerics;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>How the test scene sets up its play-through.</summary>
public sealed record TestAutoRunSettings
{
    /// <summary>The play-through runs at all; off leaves the test build to a tester's hands.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>First level, counted from 1.</summary>
    public int StartLevel { get; init; } = 1;

    /// <summary>Last level, counted from 1; null for the configured level count.</summary>
    public int? EndLevel { get; init; }

    /// <summary>Repeat mode: level and stage, both counted from 1.</summary>
    public (int Level, int Stage)? Repeat { get; init; }

    /// <summary>Folder the reports are written to as they come; null keeps them in memory.</summary>
    public string? ReportFolder { get; init; }
}

/// <summary>
/// The test scene's own part, built over the game's scene: the test build switch, the play-through
/// with its transparent overlay and next-stage button on a canvas above every popup, the clip timer
/// and the screen capture.
/// </summary>
public static class TestAutoRunBuilder
{
    public const string CanvasName = "TestAutoRun";

    /// <summary>Above every popup of the game's interface.</summary>
    public const int SortingOrder = 50;

    /// <summary>Builds the part; call it once the game's scene (session start, gameplay, screens) exists.</summary>
    public static TestAutoRun Build(World world, TestAutoRunSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        GameManager.Instance.IsTestApp = true;
        Menu menu = Menu.Instance ?? throw new InvalidOperationException("the test scene needs the game's screens first");
        using (world.BeginBuild())
        {
            Canvas canvas = UIFactory.CreateSubCanvas(CanvasName, menu.Transform, SortingOrder);

            // Catches the pointer so that nothing a tester clicks interferes with the play.
            Image overlay = UIFactory.CreatePanel("FullscreenTransparent", canvas.Transform, Color.Clear);
            overlay.RectTransform.Stretch();
            overlay.GameObject.SetActive(false);

            var run = new TestAutoRun
            {
                onEnableTest = settings.Enabled,
                numOfStartLevel = settings.StartLevel,
                numOfEndLevel = settings.EndLevel ?? GameConfigManager.Instance.GameConfig.levelCount,
                hasRepeatLevelOrStage = settings.Repeat is not null,
                repeatLevelId = settings.Repeat?.Level ?? -1,
                repeatStageId = settings.Repeat?.Stage ?? -1,
                reportFolder = settings.ReportFolder,
                chooseStagePopup = menu.selectStagePopup,
                winPopup = menu.winPopup,
                failPopup = menu.failPopup,
                goFullscreenTransparent = overlay.GameObject,
            };

            Button next = UIStyle.Button("NextStage", canvas.Transform, "Next stage", UIStyle.Secondary, UIStyle.Top, new Vector2(0f, -320f), new Vector2(420f, 110f), run.OnNextStageButtonClick);
            next.GameObject.SetActive(false);
            run.butNextStage = next;

            canvas.GameObject.AddComponent(run);
            canvas.GameObject.AddComponent<TestTimer>();
            canvas.GameObject.AddComponent(new TestCaptureScreen { levelManager = world.FindComponent<LevelManager>() });
            return run;
        }
    }
}
