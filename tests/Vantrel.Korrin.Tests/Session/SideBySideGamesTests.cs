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
    private readonly ScreensWorld _playing = new();
    private readonly ScreensWorld _waiting = new();
    private readonly List<string> _playingOutcomes = [];
    private readonly List<string> _waitingOutcomes = [];

    public SideBySideGamesTests()
    {
        _playing.WriteLevel(1, Fixtures.TwoStageLevel);
        _waiting.WriteLevel(1, Fixtures.TwoStageLevel);
        In(_playing, () => Listen(_playingOutcomes));
        In(_waiting, () => Listen(_waitingOutcomes));
    }

    public void Dispose()
    {
        _waiting.Dispose();
        _playing.Dispose();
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
            if (In(_playing, condition))
            {
                return;
            }

            In(_playing, _playing.Host.Frame);
            In(_waiting, _waiting.Host.Frame);
        }

        throw new TimeoutException(what + " did not happen within 3600 frames of each game");
    }

    private bool OptionsOpen(int count) =>
        _playing.Options.IsOpening() && _playing.Options.lstItemChoose.Count == count && _playing.Options.Transform.LocalScale.X >= 1f;

    [Fact]
    public void AGamePlayedBesideAnotherLeavesTheOtherOnItsMainScreenWithItsOwnState()
    {
        // The waiting game's tester holds finished stages back; the played game must not see the switch.
        In(_waiting, () => QaSwitches.Current.IsTestRepeat = true);
        Assert.False(In(_playing, () => Utils.IsTestRepeat));

        RunBothUntil(() => _playing.Menu.gameLoadingPopup is null && _waiting.Menu.gameLoadingPopup is null, "both hand-overs");
        In(_playing, () => _playing.Tap(_playing.Menu.startTextGO!));
        RunBothUntil(() => OptionsOpen(2), "the first stage's options");
        ItemChooseButton pass = In(_playing, () => _playing.OptionButton("s0pass"));
        In(_playing, () => _playing.Tap(pass.GameObject));
        RunBothUntil(() => OptionsOpen(3), "the second stage's options");

        // Each name the game reaches its services by answers with the game's own.
        Assert.Same(_playing.Manager, In(_playing, () => GameManager.Instance));
        Assert.Same(_waiting.Manager, In(_waiting, () => GameManager.Instance));
        Assert.Same(_playing.Menu, In(_playing, () => Menu.Instance));
        Assert.Same(_waiting.Gameplay, In(_waiting, () => GamePlayController.Instance));
        Assert.Same(_waiting.Levels, In(_waiting, () => LevelManager.Instance));

        // The played game is in its second stage, the story stored as watched in its own save.
        Assert.Equal((GameState.GamePlay, 1), (_playing.Manager.currentState, _playing.Gameplay.currentLevel!.currentStage));
        Assert.True(In(_playing, () => SectionSettings.HasWatchedStory(0)));
        Assert.Equal(["pass 0"], _playingOutcomes);

        // The other still shows its main screen over the level's idle scene, untouched by the play.
        Assert.Equal(GameState.StoryIntro, _waiting.Manager.currentState);
        Assert.True(_waiting.IsShown(_waiting.Menu.UIMenu));
        Assert.False(_waiting.Options.IsOpening());
        Assert.False(In(_waiting, () => SectionSettings.HasWatchedStory(0)));
        Assert.Empty(_waitingOutcomes);
        Assert.True(In(_waiting, () => Utils.IsTestRepeat));
        Assert.Equal(["af_level_achieved"], _waiting.AppsFlyer.Events.Select(e => e.Name));
        Assert.Contains(_playing.AppsFlyer.Events, e => e.Name != "af_level_achieved");
    }
}

/// <summary>The running world follows the flow that set it, and a switch puts the previous one back.</summary>
public sealed class GameHostTests
{
    [Fact]
    public async Task FlowsRunningAtTheSameTimeEachKeepTheWorldTheySet()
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
    public void EnteringAWorldLastsUntilTheScopeEndsEvenWhenNested()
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
