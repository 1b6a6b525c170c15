using System.Globalization;
using Korrin.Boot;
using SkiaSharp;
using Vantrel.Core;
using Vantrel.Korrin.Tests.Foundation;
using Xunit.Abstractions;

namespace Vantrel.Korrin.Tests.Windowed;

/// <summary>
/// Every level in the window, one after the other, as the level list starts it: its first stage's
/// options open over the danger, then a failing option chosen with the real pointer, shot on the last
/// pose of its clip before the game-over ribbon drops over it.
/// </summary>
/// <remarks>
/// Set KORRIN_WRITE_SCREENSHOTS=1 to copy the pictures into docs/screenshots/levels of the repository.
/// </remarks>
[Collection(DesktopCollection.Name)]
public sealed class LevelScreenshotTests(ITestOutputHelper output)
{
    // The ribbon drops this long after a fail clip ends; the shot is taken well inside it.
    private const float FailPoseDelay = 0.1f;

    // Game time runs this much faster than the window's frames: the pictures are of moments, not of
    // motion, and ten levels at normal speed would take minutes.
    private const float FastForward = 6f;

    public static string OptionsName(int levelNumber) => string.Create(CultureInfo.InvariantCulture, $"level{levelNumber:00}-options.png");

    public static string FailName(int levelNumber) => string.Create(CultureInfo.InvariantCulture, $"level{levelNumber:00}-fail.png");

    [SkippableFact]
    public void EachLevelShowsItsFirstOptionsAndAFailedPose()
    {
        WindowedGame.SkipUnlessPlayable();
        using var game = new WindowedGame();
        string shots = Path.Join(game.DataFolder, "screenshots");
        var notes = new List<string>();
        var names = new List<string>();
        int failsSeen = 0;
        void OnFail(int id) => failsSeen++;

        IEnumerable<Func<bool>?> Script(WindowedGame g)
        {
            // The same options in the same order on every run, so the pictures only change with the levels.
            QaSwitches.Current.ShuffleRandom = new Random(17);
            g.World!.Clock.TimeScale = FastForward;
            Menu menu = Menu.Instance!;
            yield return g.Until(() => menu.gameLoadingPopup is null, "the hand-over to the main screen");

            List<Level> levels = LevelManager.Instance!.Levels;
            Assert.NotEmpty(levels);
            foreach (Level level in levels)
            {
                int number = level.id + 1;
                GamePlayController gameplay = GamePlayController.Instance!;
                Assert.True(gameplay.SelectLevel(level.id), $"level {number} has no level file");
                LevelManager.Instance!.UpdateCurrentLevel(level.id);
                // Tapped as Space taps it, once the level's main screen is up and has shown itself.
                yield return g.Until(
                    () => GameManager.Instance.currentState is GameState.LevelIntro or GameState.StoryIntro && menu.UIMenu!.ActiveInHierarchy,
                    $"level {number}'s main screen");
                yield return g.For(1f);
                menu.HandleTapToStartLevel();

                // The story (where there is one), then the first stage's intro; its options open.
                ChooseStagePopup popup = menu.selectStagePopup!;
                yield return g.Until(
                    () => popup.IsOpening() && !popup.isClick && popup.lstItemChoose.Count >= 2 && gameplay.currentLevel is { currentStage: 0 } shown && shown.LevelId == level.id,
                    $"level {number}'s first options",
                    90f);
                yield return g.For(0.75f);
                Assert.True(popup.Transform.LocalScale.X == 1f, $"level {number}'s options are still opening");
                string options = OptionsName(number);
                g.Screenshot(Path.Join(shots, options));
                names.Add(options);

                ItemChooseButton? failing = popup.lstItemChoose.FirstOrDefault(b => b.chooseItem?.clipControl?.clipType == ClipType.Fail);
                Assert.True(failing is not null, $"level {number}'s first stage offers no failing option");
                string clip = failing.chooseItem!.clipControl!.Name;
                int before = failsSeen;

                // As after a watched video: no interstitial is due at this failure's break.
                GameManager.Instance.SetLastTimeShowIntersAds();
                foreach (Func<bool>? wait in g.ChooseOption(popup, clip, notes, []))
                {
                    yield return wait;
                }

                yield return g.Until(() => failsSeen > before, $"the end of level {number}'s {clip} clip", 30f);
                yield return g.For(FailPoseDelay);
                Assert.False(menu.failPopup!.IsOpening(), $"level {number}: the fail popup already covers the last pose of {clip}");
                Assert.Equal(ProgressBarItemType.Fail, menu.progressBarItems[0].Current);
                string fail = FailName(number);
                g.Screenshot(Path.Join(shots, fail));
                names.Add(fail);
                notes.Add($"level {number}: failed with {clip}");

                // The ribbon drops and the stage replays by itself, as after any first-stage failure.
                yield return g.Until(() => menu.failPopup.IsOpening(), $"level {number}'s game-over ribbon", 5f);
                yield return g.Until(() => !menu.failPopup.IsOpening(), $"level {number}'s stage replaying", 10f);
            }
        }

        IEnumerable<Func<bool>?> Listened(WindowedGame g)
        {
            Signals.Get<ChooseFailItem>().AddListener(OnFail);
            try
            {
                foreach (Func<bool>? wait in Script(g))
                {
                    yield return wait;
                }
            }
            finally
            {
                Signals.Get<ChooseFailItem>().RemoveListener(OnFail);
            }
        }

        int exit;
        try
        {
            exit = game.Run(new RunOptions { FixedStep = true, AdFill = 1, AdDisplayFail = 0 }, Listened);
        }
        finally
        {
            foreach (string note in notes)
            {
                output.WriteLine(note);
            }
        }

        Assert.Equal(0, exit);
        foreach (string name in names)
        {
            WindowedPlayTests.AssertLooksDrawn(Path.Join(shots, name));
        }

        if (Environment.GetEnvironmentVariable("KORRIN_WRITE_SCREENSHOTS") == "1")
        {
            string docs = Path.Join(WindowedPlayTests.RepositoryRoot(), "docs", "screenshots", "levels");
            Directory.CreateDirectory(docs);
            foreach (string name in names)
            {
                File.Copy(Path.Join(shots, name), Path.Join(docs, name), overwrite: true);
            }
        }
    }
}
