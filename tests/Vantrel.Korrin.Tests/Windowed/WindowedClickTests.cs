using System.Diagnostics;
using System.Numerics;
using Korrin.Boot;
using Raylib_cs;
using Vantrel.Engine.RaylibBackend;
using Xunit.Abstractions;

namespace Vantrel.Korrin.Tests.Windowed;

/// <summary>
/// Real X11 clicks with no time between press and release (both land inside one event poll, where the
/// window's own polling sees nothing) reach the game once each; a click elsewhere on the screen does not.
/// </summary>
[Collection(WindowedGame.Collection)]
public sealed class WindowedClickTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void InstantClicksAreEachSeenOnceAndClicksElsewhereNotAtAll()
    {
        WindowedGame.SkipUnlessPlayable();
        using var game = new WindowedGame();
        bool catches = true;
        var notes = new List<string>();

        IEnumerable<Func<bool>?> Script(WindowedGame g)
        {
            var input = (RaylibInput)g.World!.Services.Input;
            catches = input.CatchesShortClicks;
            if (!catches)
            {
                yield break;
            }

            Menu menu = Menu.Instance!;
            string id = g.WindowId!;
            yield return g.Until(() => menu.IsLoadingFinished && menu.UIMenu!.ActiveInHierarchy, "the main screen");
            yield return g.For(1.5f);
            long recoveredBefore = input.RecoveredClicks;

            // One instant click on tap to start begins the story.
            Vector2 start = g.WindowPointOf(menu.startTextGO!);
            var seen = new int[2];
            foreach (Func<bool>? wait in Count(g, input, seen, "mousemove", "--window", id, X11Pointer.Whole(start.X), X11Pointer.Whole(start.Y), "mousedown", "1", "mouseup", "1"))
            {
                yield return wait;
            }

            Assert.Equal([1, 1], seen);
            yield return g.Until(() => GameManager.Instance.currentState == GameState.GamePlay, "the story's start after one instant click", 2f);

            // Several more in a row, as both of xdotool's ways of clicking give them.
            string[][] clicks = [["mousedown", "1", "mouseup", "1"], ["click", "1"]];
            for (int i = 0; i < 6; i++)
            {
                seen = new int[2];
                foreach (Func<bool>? wait in Count(g, input, seen, clicks[i % 2]))
                {
                    yield return wait;
                }

                notes.Add($"{string.Join(' ', clicks[i % 2])}: {seen[0]} press, {seen[1]} release");
                Assert.True(seen[0] == 1 && seen[1] == 1, $"click {i + 1} ({string.Join(' ', clicks[i % 2])}) gave {seen[0]} presses and {seen[1]} releases");
            }

            // A click on the screen outside the window is none of the game's business.
            Vector2 position = Raylib.GetWindowPosition();
            Assert.True(position.X > 2 || position.Y > 2, "the window covers the screen's corner");
            seen = new int[2];
            foreach (Func<bool>? wait in Count(g, input, seen, "mousemove", "1", "1", "mousedown", "1", "mouseup", "1"))
            {
                yield return wait;
            }

            Assert.Equal([0, 0], seen);
            notes.Add($"clicks found from the raw events: {input.RecoveredClicks - recoveredBefore}");
            Assert.True(input.RecoveredClicks > recoveredBefore, "no click was missed by the window's polling, so none needed finding; the test did not reach the fault");
        }

        int exit = game.Run(new RunOptions { FixedStep = true }, Script);
        foreach (string note in notes)
        {
            output.WriteLine(note);
        }

        Skip.IfNot(catches, "this display gives no raw button events");
        Assert.Equal(0, exit);
    }

    /// <summary>Runs xdotool and counts the frames that see a press and a release, until a little after it ends.</summary>
    private static IEnumerable<Func<bool>?> Count(WindowedGame g, RaylibInput input, int[] seen, params string[] xdotool)
    {
        Process p = X11Pointer.Start(xdotool);
        int after = 0;
        yield return g.Until(() =>
        {
            seen[0] += input.PointerPressedThisFrame ? 1 : 0;
            seen[1] += input.PointerReleasedThisFrame ? 1 : 0;
            return p.HasExited && ++after > 10;
        }, "xdotool and ten frames after it", 10f);
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        p.Dispose();
    }
}
