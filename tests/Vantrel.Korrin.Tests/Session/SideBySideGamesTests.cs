using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Korrin.Tests.Gameplay;
using Vantrel.Korrin.Tests.UI;

namespace Vantrel.Korrin.Tests.Session;

/// <summary>
/// Two games in one process, their frames interleaved on one thread: one is played into its second stage
/// while the other sits on its main screen. Each keeps its own session, progress, event hub, QA switches
/// and analytics; the test switches the running world around each frame as a host of two games would.
/// </summary>
public sealed class SideBySideGamesTests : IDisposable
{
    private readonly ScreensWorld playing = new();
    private readonly ScreensWorld waiting = new();
    private readonly List<string> playingOutcomes = [];
    private readonly List<string> waitingOutcomes = [];

    public SideBySideGamesTests()
    {
        playing.WriteLevel(1, Fixtures.TwoStageLevel);
        waiting.WriteLevel(1, Fixtures.TwoStageLevel);
        In(playing, () => Listen(playingOutcomes));
        In(waiting, () => Listen(waitingOutcomes));
    }

    public void Dispose()
    {
        waiting.Dispose();
        playing.Dispose();
    }

    private static void Listen(List<string> outcomes)
    {
        Signals.Get<ChooseSuccessItem>().AddListener(id => outcomes.Add("pass " + id));
        Signals.Get<ChooseFailItem>().AddListener(id => outcomes.Add("fail " + id));
    }

    private static void In(ScreensWorld game, Action act)
    {
        using (game.Game.Enter())
        {
            act();
        }
    }

    private static T In<T>(ScreensWorld game, Func<T> read)
    {
        using (game.Game.Enter())
        {
            return read();
        }
    }

    /// <summary>A frame of each game in turn until <paramref name="condition"/> holds in the played one.</summary>
    private void RunBothUntil(Func<bool> condition, string what)
    {
        for (int frame = 0; frame < 3600; frame++)
        {
            if (In(playing, condition))
            {
                return;
            }

            In(playing, playing.Host.Frame);
            In(waiting, waiting.Host.Frame);
        }

        throw new TimeoutException(what + " did not happen within 3600 frames of each game");
    }

    private bool OptionsOpen(int count) =>
        playing.Options.IsOpening() && playing.Options.lstItemChoose.Count == count && playing.Options.Transform.LocalScale.X >= 1f;

    [Fact]
    public void A_game_played_beside_another_leaves_the_other_on_its_main_screen_with_its_own_state()
    {
        // The waiting game's tester holds finished stages back; the played game must not see the switch.
        In(waiting, () => QaSwitches.Current.IsTestRepeat = true);
        Assert.False(In(playing, () => Utils.IsTestRepeat));

        RunBothUntil(() => playing.Menu.gameLoadingPopup is null && waiting.Menu.gameLoadingPopup is null, "both hand-overs");
        In(playing, () => playing.Tap(playing.Menu.startTextGO!));
        RunBothUntil(() => OptionsOpen(2), "the first stage's options");
        ItemChooseButton pass = In(playing, () => playing.OptionButton("s0pass"));
        In(playing, () => playing.Tap(pass.GameObject));
        RunBothUntil(() => OptionsOpen(3), "the second stage's options");

        // Each name the game reaches its services by answers with the game's own.
        Assert.Same(playing.Manager, In(playing, () => GameManager.Instance));
        Assert.Same(waiting.Manager, In(waiting, () => GameManager.Instance));
        Assert.Same(playing.Menu, In(playing, () => Menu.Instance));
        Assert.Same(waiting.Gameplay, In(waiting, () => GamePlayController.Instance));
        Assert.Same(waiting.Levels, In(waiting, () => LevelManager.Instance));

        // The played game is in its second stage, the story stored as watched in its own save.
        Assert.Equal((GameState.GamePlay, 1), (playing.Manager.currentState, playing.Gameplay.currentLevel!.currentStage));
        Assert.True(In(playing, () => SectionSettings.HasWatchedStory(0)));
        Assert.Equal(["pass 0"], playingOutcomes);

        // The other still shows its main screen over the level's idle scene, untouched by the play.
        Assert.Equal(GameState.StoryIntro, waiting.Manager.currentState);
        Assert.True(waiting.IsShown(waiting.Menu.UIMenu));
        Assert.False(waiting.Options.IsOpening());
        Assert.False(In(waiting, () => SectionSettings.HasWatchedStory(0)));
        Assert.Empty(waitingOutcomes);
        Assert.True(In(waiting, () => Utils.IsTestRepeat));
        Assert.Equal(["af_level_achieved"], waiting.AppsFlyer.Events.Select(e => e.Name));
        Assert.Contains(playing.AppsFlyer.Events, e => e.Name != "af_level_achieved");
    }
}

/// <summary>The running world follows the flow that set it, and a switch puts the previous one back.</summary>
public sealed class GameHostTests
{
    [Fact]
    public async Task Flows_running_at_the_same_time_each_keep_the_world_they_set()
    {
        World[] worlds = [new World(), new World()];
        var seen = new World?[2];
        using var bothSet = new Barrier(2);
        Task[] flows = [.. Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            GameHost.World = worlds[i];
            bothSet.SignalAndWait(); // both have set theirs before either reads
            seen[i] = GameHost.World;
        }))];
        await Task.WhenAll(flows);

        Assert.Same(worlds[0], seen[0]);
        Assert.Same(worlds[1], seen[1]);
    }

    [Fact]
    public void Entering_a_world_lasts_until_the_scope_ends_even_when_nested()
    {
        World outer = new(), first = new(), second = new();
        GameHost.World = outer;
        using (GameHost.Enter(first))
        {
            using (GameHost.Enter(second))
            {
                Assert.Same(second, GameHost.World);
            }

            Assert.Same(first, GameHost.World);
        }

        Assert.Same(outer, GameHost.World);
    }
}
