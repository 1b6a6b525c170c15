using System.Diagnostics;
using System.Numerics;
using Korrin.Boot;
using SkiaSharp;
using Vantrel.Core;
using Vantrel.Engine.UI;
using Xunit.Abstractions;

namespace Vantrel.Korrin.Tests.Windowed;

/// <summary>
/// The game in its window, played with the real X11 pointer: the loading bar, the main screen, the
/// tap to start, the first options and a choice, with screenshots of each screen on the way.
/// </summary>
/// <remarks>
/// Set KORRIN_WRITE_SCREENSHOTS=1 to copy the screenshots into docs/screenshots of the repository.
/// </remarks>
[Collection(DesktopCollection.Name)]
public sealed class WindowedPlayTests(ITestOutputHelper output)
{
    public static readonly string[] ScreenshotNames = ["loading-screen.png", "main-screen.png", "option-popup.png"];

    [SkippableFact]
    public void RealClicksStartTheStoryAndChooseTheFirstOptionWhileScreenshotsAreTaken()
    {
        WindowedGame.SkipUnlessPlayable();
        using var game = new WindowedGame();
        string shots = Path.Join(game.DataFolder, "screenshots");
        var notes = new List<string>();
        float loadingValue = 0f;

        IEnumerable<Func<bool>?> Script(WindowedGame g)
        {
            Menu menu = Menu.Instance!;
            Slider bar = menu.gameLoadingPopup!.loadingBar!;

            // The loading screen, its bar on the way.
            yield return g.Until(() => bar.Value >= 0.5f, "the loading bar half full");
            yield return null;
            loadingValue = bar.Value;
            g.Screenshot(Path.Join(shots, ScreenshotNames[0]));
            Assert.Null(GamePlayController.Instance!.currentLevel);

            // The hand-over: Level 1 starts under the main screen and the loading screen goes.
            yield return g.Until(() => menu.gameLoadingPopup is null, "the hand-over to the main screen");
            Assert.Equal(GameState.StoryIntro, GameManager.Instance.currentState);
            Assert.True(menu.UIMenu!.ActiveInHierarchy);

            // Past the show animation and the time the main screen ignores clicks.
            yield return g.For(1.5f);
            g.Screenshot(Path.Join(shots, ScreenshotNames[1]));

            // Tap to start with the real pointer; the story begins.
            foreach (Func<bool>? wait in g.TapToStart(notes))
            {
                yield return wait;
            }

            // The story plays, then the first stage's intro; its options open.
            ChooseStagePopup popup = menu.selectStagePopup!;
            yield return g.Until(() => popup.IsOpening() && popup.lstItemChoose.Count == 3, "the first options", 90f);
            yield return g.For(0.75f);
            Assert.Equal(Vector3.One, popup.Transform.LocalScale);
            Assert.True(menu.UIGamePlay!.ActiveInHierarchy);
            g.Screenshot(Path.Join(shots, ScreenshotNames[2]));

            // A real click on the passing option chooses it: the others dim, its clip plays, the pass mark shows.
            int passes = 0;
            void OnPass(int id) => passes++;
            Signals.Get<ChooseSuccessItem>().AddListener(OnPass);
            try
            {
                foreach (Func<bool>? wait in g.ChooseOption(popup, "s1rope", notes, []))
                {
                    yield return wait;
                }

                yield return g.Until(() => passes == 1, "the pass at the end of the rope's clip");
                Assert.True(popup.lstItemChoose.Single(b => b.chooseItem?.clipControl?.Name == "s1rope").SuccessCollect!.ActiveInHierarchy);
                Assert.Equal(ProgressBarItemType.Pass, menu.progressBarItems[0].Current);
            }
            finally
            {
                Signals.Get<ChooseSuccessItem>().RemoveListener(OnPass);
            }
        }

        int exit = game.Run(new RunOptions { FixedStep = true, AdFill = 1, AdDisplayFail = 0 }, Script);

        foreach (string note in notes)
        {
            output.WriteLine(note);
        }

        Assert.Equal(0, exit);
        Assert.InRange(loadingValue, 0.5f, 0.99f);
        foreach (string name in ScreenshotNames)
        {
            AssertLooksDrawn(Path.Join(shots, name));
        }

        if (Environment.GetEnvironmentVariable("KORRIN_WRITE_SCREENSHOTS") == "1")
        {
            string docs = Path.Join(RepositoryRoot(), "docs", "screenshots");
            Directory.CreateDirectory(docs);
            foreach (string name in ScreenshotNames)
            {
                File.Copy(Path.Join(shots, name), Path.Join(docs, name), overwrite: true);
            }
        }
    }

    /// <summary>A portrait canvas with enough colours to be a drawn screen, not a cleared one.</summary>
    internal static void AssertLooksDrawn(string path)
    {
        using SKBitmap image = SKBitmap.Decode(path);
        Assert.NotNull(image);
        Assert.InRange((float)image.Width / image.Height, 0.40f, 0.60f);
        var seen = new HashSet<uint>();
        for (int y = 0; y < image.Height; y += 3)
        {
            for (int x = 0; x < image.Width; x += 3)
            {
                seen.Add((uint)image.GetPixel(x, y));
            }
        }

        Assert.True(seen.Count >= 200, $"{Path.GetFileName(path)} has only {seen.Count} colours");
    }

    internal static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Join(d.FullName, "Korrin.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("the repository was not found above the test folder");
    }
}
