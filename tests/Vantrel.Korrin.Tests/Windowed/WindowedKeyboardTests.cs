using Korrin.Boot;
using Vantrel.Engine.UI;
using Xunit.Abstractions;

namespace Vantrel.Korrin.Tests.Windowed;

/// <summary>
/// The game in its window played with the real X11 keyboard alone, every key typed at once (pressed and
/// released between two frames): the start, two choices, the fail popup's countdown, the pause menu and
/// the settings opened from it, then No thanks. Screenshots of the pause menu, a focused button and the
/// settings are taken on the way.
/// </summary>
/// <remarks>Set KORRIN_WRITE_SCREENSHOTS=1 to copy the screenshots into docs/screenshots of the repository.</remarks>
[Collection(WindowedGame.Collection)]
public sealed class WindowedKeyboardTests(ITestOutputHelper output)
{
    public static readonly string[] ScreenshotNames = ["pause-menu.png", "focused-button.png", "settings-popup.png"];

    [SkippableFact]
    public void TheKeyboardAloneWalksTheFailPopupAndThePauseMenu()
    {
        WindowedGame.SkipUnlessPlayable();
        using var game = new WindowedGame();
        string shots = Path.Join(game.DataFolder, "screenshots");

        IEnumerable<Func<bool>?> Script(WindowedGame g)
        {
            Menu menu = g.World!.FindComponent<Menu>()!;
            GameManager manager = g.World.FindComponent<GameManager>()!;
            PauseController pause = g.World.FindComponent<PauseController>()!;
            FocusNavigator nav = g.World.FindComponent<FocusNavigator>()!;
            yield return g.Until(() => menu.IsLoadingFinished && menu.UIMenu!.ActiveInHierarchy, "the main screen");
            yield return g.For(1.5f);

            // Enter starts the story.
            foreach (Func<bool>? step in g.Press("Return"))
            {
                yield return step;
            }

            yield return g.Until(() => manager.currentState == GameState.GamePlay, "the story's start", 5f);

            // The first stage: the key of the passing option's place.
            ChooseStagePopup row = menu.selectStagePopup!;
            GamePlayController gameplay = g.World.FindComponent<GamePlayController>()!;
            int stage = -1;
            foreach (string clipType in new[] { "Pass", "Fail" })
            {
                int before = stage;
                yield return g.Until(() => gameplay.currentLevel is { } level && level.currentStage != before && row.IsOpening() && !row.isClick && row.lstItemChoose.Count > 0 && row.lstItemChoose.TrueForAll(b => !b.isTweening) && row.Transform.LocalScale.X >= 1f, "the options", 120f);
                yield return g.For(0.5f);

                // An interstitial at the stage break is closed with Esc once it allows.
                for (int i = 0; i < 3 && Vantrel.Core.InputCapture.Blocks(g.World); i++)
                {
                    yield return g.For(3.5f);
                    foreach (Func<bool>? step in g.Press("Escape"))
                    {
                        yield return step;
                    }

                    yield return g.For(0.5f);
                }

                stage = gameplay.currentLevel!.currentStage;
                // A rewarded option would show a video first; the keys are what this walk is about.
                int place = row.lstItemChoose.FindIndex(b => b.chooseItem?.clipControl is { } clip && clip.clipType.ToString() == clipType && clip.GetComponent<ClipRewardedController>() is null);
                Assert.True(place >= 0, $"no {clipType} option without a video");
                foreach (Func<bool>? step in g.Press((place + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)))
                {
                    yield return step;
                }

                yield return g.Until(() => row.isClick, $"the {clipType} option chosen by its key", 3f);
            }

            // The fail popup counts down; Esc pauses it.
            FailPopup fail = menu.failPopup!;
            yield return g.Until(() => fail.isTimeCoundown && fail.noButton!.GameObject.ActiveInHierarchy, "the continue offer with No thanks", 60f);
            float counter = fail.timeCounterFloat;
            foreach (Func<bool>? step in g.Press("Escape"))
            {
                yield return step;
            }

            Assert.True(pause.IsPaused);
            yield return WindowedGame.Frames(30);
            g.Screenshot(Path.Join(shots, ScreenshotNames[0]));
            Assert.InRange(fail.timeCounterFloat, counter - 0.2f, counter);

            // Down puts the ring on Resume; further down to Settings.
            foreach (Func<bool>? step in g.Press("Down"))
            {
                yield return step;
            }

            Assert.Same(pause.pauseMenu!.resumeButton, nav.Focused);
            yield return WindowedGame.Frames(5);
            g.Screenshot(Path.Join(shots, ScreenshotNames[1]));
            for (int i = 0; i < 3; i++)
            {
                foreach (Func<bool>? step in g.Press("Down"))
                {
                    yield return step;
                }
            }

            Assert.Same(pause.pauseMenu.settingsButton, nav.Focused);
            foreach (Func<bool>? step in g.Press("Return"))
            {
                yield return step;
            }

            yield return WindowedGame.Frames(40);
            Assert.True(menu.settingPopup!.IsOpening());
            g.Screenshot(Path.Join(shots, ScreenshotNames[2]));

            // Esc closes the settings (back to the menu), Esc again resumes: the offer is still running.
            foreach (Func<bool>? step in g.Press("Escape"))
            {
                yield return step;
            }

            yield return WindowedGame.Frames(30);
            Assert.True(pause.pauseMenu.IsOpening());
            foreach (Func<bool>? step in g.Press("Escape"))
            {
                yield return step;
            }

            Assert.False(pause.IsPaused);
            Assert.True(fail.isTimeCoundown);

            // Tab to No thanks and press it: the level starts again from its main screen.
            for (int i = 0; i < 4 && !ReferenceEquals(nav.Focused, fail.noButton); i++)
            {
                foreach (Func<bool>? step in g.Press("Tab"))
                {
                    yield return step;
                }
            }

            Assert.Same(fail.noButton, nav.Focused);
            foreach (Func<bool>? step in g.Press("Return"))
            {
                yield return step;
            }

            yield return g.Until(() => !fail.IsOpening() && menu.UIMenu!.ActiveInHierarchy, "the restarted level's main screen", 30f);
        }

        int exit = game.Run(new RunOptions { FixedStep = true, AdFill = 1, AdDisplayFail = 0 }, Script);
        Assert.Equal(0, exit);
        foreach (string name in ScreenshotNames)
        {
            Assert.True(File.Exists(Path.Join(shots, name)), name);
        }

        if (Environment.GetEnvironmentVariable("KORRIN_WRITE_SCREENSHOTS") == "1")
        {
            string docs = Path.Join(WindowedPlayTests.RepositoryRoot(), "docs", "screenshots");
            foreach (string name in ScreenshotNames)
            {
                File.Copy(Path.Join(shots, name), Path.Join(docs, name), overwrite: true);
            }
        }

        output.WriteLine("walked by keyboard");
    }
}
