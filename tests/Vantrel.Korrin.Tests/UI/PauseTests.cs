/*
 * Checks what stops, what carries on and what the pause menu does when the window loses focus or
 * the player presses Esc. Two tables hold the cases: States brings a fresh world to a moment of
 * play and returns a probe for a moving number, and MenuButtons presses a menu button and checks
 * its effect. The theories receive only names and look the entries up again. Each test builds and
 * disposes its own PopupsWorld, whose frames advance only when the test runs them.
 */
using Vantrel.Ads;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Input;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>Leaving the window and the pause menu, on the deterministic host.</summary>
public sealed class PauseTests
{
    private static PauseController Pause(PopupsWorld w) => w.World.FindComponent<PauseController>()!;

    private static PauseMenu PauseMenu(PopupsWorld w) => Pause(w).pauseMenu!;

    /// <summary>
    /// The flag alone does nothing until a frame has run, so the frame belongs to the change. This
    /// is window focus on the platform service; World.SetFocus, used further down, is the separate
    /// path that counts as going to the background.
    /// </summary>
    private static void SetWindowFocus(PopupsWorld w, bool focused)
    {
        w.World.Services.Platform.WindowFocused = focused;
        w.Host.Frame();
    }

    /// <summary>
    /// A state of play: how to bring the game there (returning a number that moves while the game runs
    /// there), whether coming back to the window opens the pause menu, and whether the number moves on
    /// once play resumes.
    /// </summary>
    private sealed record State(string Name, Func<PopupsWorld, Func<float>> Reach, bool MenuOnReturn, bool MovesAfter)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each Reach returns a closure that reads the live value at every call, so the test can sample
    /// it before, during and after the absence. The number must still be changing when Reach
    /// returns, or standing still would prove nothing.
    /// </summary>
    private static readonly State[] States =
    [
        new State(
            "countdown",
            w =>
            {
                w.FailStageOne();
                w.WaitForOffer();
                return () => w.Fail.timeCounterFloat;
            },
            true,
            true),
        new State(
            "clip",
            w =>
            {
                // The short run after the choice puts the clip under way, with the hazard in
                // motion when focus is lost.
                w.TapToStart();
                w.Choose(0, "s0pass");
                w.RunSeconds(0.2f);
                Transform hazard = w.World.FindObject("hazard")!.Transform;
                return () => hazard.LocalPosition.Y;
            },
            true,
            true),
        new State(
            "options",
            w =>
            {
                w.ReachStageOne();
                return () => w.Time;
            },
            true,
            false),
        new State(
            "win",
            w =>
            {
                // Stopping 0.1 s after the popup opens catches its alpha partway through the fade,
                // which leaves room for it to move on after the resume.
                w.ReachStageOne();
                w.Choose(1, "s1pass");
                w.RunUntil(() => w.Win.IsOpening(), "the win popup");
                w.RunSeconds(0.1f);
                return () => w.Win.canvasGroupCurrent!.Alpha;
            },
            true,
            true),
        new State(
            "ad",
            w =>
            {
                // The probe reads the real-time clock here. No menu is expected on return, so that
                // clock must run again without a tap on resume.
                w.FailStageOne();
                w.WaitForOffer();
                w.Tap(w.Fail.continueButton!.GameObject);
                w.RunUntil(() => w.AdOnScreen is not null, "the rewarded video");
                w.RunSeconds(0.5f);
                return () => (float)w.World.Clock.RealTime;
            },
            false,
            true),
    ];

    /// <summary>
    /// Names are passed because the entries hold delegates, which xUnit cannot serialise; a plain
    /// string also gives each case its own readable entry.
    /// </summary>
    public static TheoryData<string> StateNames => new(States.Select(st => st.Name));

    [Theory]
    [MemberData(nameof(StateNames))]
    public void AwayFromTheWindowNothingMovesAndTheReturnPauses(string state)
    {
        State at = Array.Find(States, st => st.Name == state)!;
        using var w = new PopupsWorld(PopupsWorld.AlwaysFill);
        Func<float> moving = at.Reach(w);

        // The frame that notices the loss still runs; from the next one on nothing moves.
        SetWindowFocus(w, false);
        float before = moving();
        float time = w.Time;
        double real = w.World.Clock.RealTime;
        w.RunSeconds(3f);
        Assert.Equal(before, moving());
        Assert.Equal(time, w.Time);
        Assert.Equal(real, w.World.Clock.RealTime);
        // By default the music is only lowered while away. One frame after the return it must be
        // back at full level, even in the states where the menu is now open.
        Assert.Equal(PlayerSettings.DuckedMusic, Engine.Audio.AudioFrameSystem.EnsureIn(w.World).MusicDuck);

        SetWindowFocus(w, true);
        Assert.Equal(1f, Engine.Audio.AudioFrameSystem.EnsureIn(w.World).MusicDuck);
        // Four of the states expect the menu; with the ad on screen it must stay closed.
        Assert.Equal(at.MenuOnReturn, PauseMenu(w).IsOpening());
        if (at.MenuOnReturn)
        {
            // Game time stays stopped under the menu until the player resumes.
            w.RunSeconds(1f);
            Assert.Equal(before, moving());
            w.Tap(PauseMenu(w).resumeButton!.GameObject);
        }

        w.RunSeconds(0.3f);
        Assert.False(Pause(w).IsPaused);
        // False only skips this check; it does not assert that the number stays still.
        if (at.MovesAfter)
        {
            Assert.NotEqual(before, moving());
        }
    }

    [Fact]
    public void TheCountdownGoesOnFromWhereItStoodAndAnAltTabShowsNoAppOpenAd()
    {
        // Filled ads come from the simulated services, which the app-open check below needs: with
        // the scripted manager, Simulated would be null.
        using var w = new PopupsWorld(PopupsWorld.AlwaysFill);
        w.FailStageOne();
        w.WaitForOffer();
        w.RunSeconds(1f);
        // The whole-number counter is sampled after a second of countdown. It must read the same
        // after five seconds away and the closing of the menu, so neither may use up the player's
        // time.
        int counter = w.Fail.timeCounter;
        int opens = w.Manager.GetAppOpenCount();

        SetWindowFocus(w, false);
        w.RunSeconds(5f);
        SetWindowFocus(w, true);
        Assert.True(PauseMenu(w).IsOpening());
        w.Host.PressKey(Key.Escape);
        Assert.False(PauseMenu(w).IsOpening());

        Assert.True(w.Fail.isTimeCoundown);
        Assert.Equal(counter, w.Fail.timeCounter);
        Assert.Equal(opens, w.Manager.GetAppOpenCount());
        Assert.Null(w.Simulated!.AppOpen.CurrentView);

        // Minimising is going to the background: its return counts as an app open.
        w.World.SetFocus(false);
        w.Host.Frame();
        w.World.SetFocus(true);
        w.Host.Frame();
        // The earlier window switch left the count at its sampled value, so this single step comes
        // from the World.SetFocus round trip alone.
        Assert.Equal(opens + 1, w.Manager.GetAppOpenCount());
    }

    [Fact]
    public void WithMuteChosenTheMusicIsSilentWhileAway()
    {
        using var w = new PopupsWorld();
        // This settings object is dropped at once; the choice reaches the game through the store
        // both share. With it set, the duck level while away is 0 rather than DuckedMusic.
        new PlayerSettings(w.World.Store).MuteWhenAway = true;
        w.ReachStageOne();
        SetWindowFocus(w, false);
        Assert.Equal(0f, Engine.Audio.AudioFrameSystem.EnsureIn(w.World).MusicDuck);
        SetWindowFocus(w, true);
        Assert.Equal(1f, Engine.Audio.AudioFrameSystem.EnsureIn(w.World).MusicDuck);
    }

    /// <summary>
    /// The countdown serves as the clock: a lower value after a second away shows that play went
    /// on, and the return must then open no menu.
    /// </summary>
    [Fact]
    public void WithPauseWhenAwayOffTheGameRunsOn()
    {
        using var w = new PopupsWorld();
        new PlayerSettings(w.World.Store).PauseWhenAway = false;
        w.FailStageOne();
        w.WaitForOffer();
        float before = w.Fail.timeCounterFloat;
        SetWindowFocus(w, false);
        w.RunSeconds(1f);
        Assert.True(w.Fail.timeCounterFloat < before);
        SetWindowFocus(w, true);
        Assert.False(PauseMenu(w).IsOpening());
    }

    [Fact]
    public void EscPausesThePlayClosesAPopupFirstAndResumes()
    {
        using var w = new PopupsWorld();

        // At the main screen there is no level in play: Esc does nothing.
        w.RunUntil(() => w.AtMainScreen, "the main screen");
        w.Host.PressKey(Key.Escape);
        Assert.False(PauseMenu(w).IsOpening());

        // This call taps the start text itself, so the Esc pressed just before must have left the
        // main screen usable.
        w.ReachStageOne();
        w.Host.PressKey(Key.Escape);
        Assert.True(PauseMenu(w).IsOpening());
        Assert.Equal(0f, w.World.Clock.TimeScale);

        // The option row below the menu takes no keys.
        w.Host.PressKey(Key.D2);
        Assert.False(w.Options.lstItemChoose[1].isTweening);

        // Settings opened from the menu: Esc closes it, the game stays paused.
        w.Tap(PauseMenu(w).settingsButton!.GameObject);
        // The popup has to reach full alpha while the time scale is 0, so its opening cannot
        // depend on scaled game time.
        w.RunUntil(() => w.Menu.settingPopup!.content!.GetComponent<Engine.UI.CanvasGroup>()!.Alpha >= 1f, "the settings popup");
        Assert.Equal(0f, w.World.Clock.TimeScale);
        w.Host.PressKey(Key.Escape);
        w.RunSeconds(0.5f);
        Assert.False(w.Menu.settingPopup!.IsOpening());
        Assert.True(PauseMenu(w).IsOpening());
        Assert.True(Pause(w).IsPaused);

        // The first Esc was spent on the settings popup; this second one reaches the pause menu
        // and restores the time scale to 1.
        w.Host.PressKey(Key.Escape);
        w.Host.Frame();
        Assert.False(PauseMenu(w).IsOpening());
        Assert.Equal(1f, w.World.Clock.TimeScale);
        // The same key that was ignored under the menu now makes a choice, which shows that it was
        // the pause that held it back.
        w.Host.PressKey(Key.D2);
        w.RunSeconds(0.5f);
        Assert.True(w.Options.isClick);
    }

    /// <summary>A button of the pause menu, pressed, and what it must bring.</summary>
    private sealed record MenuButton(string Name, Action<PopupsWorld, PauseMenu> PressAndCheck)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Every entry starts from the paused continue offer on the fail popup. That is why restart
    /// also checks that the fail popup has gone, and levels checks that opening another popup does
    /// not lift the pause.
    /// </summary>
    private static readonly MenuButton[] MenuButtons =
    [
        new MenuButton(
            "restart",
            (w, menu) =>
            {
                w.Tap(menu.restartButton!.GameObject);
                w.RunUntil(() => w.AtMainScreen, "the main screen of the restarted level");
                Assert.False(w.Fail.IsOpening());
                Assert.False(Pause(w).IsPaused);
            }),
        new MenuButton(
            "levels",
            (w, menu) =>
            {
                w.Tap(menu.levelsButton!.GameObject);
                w.RunSeconds(1f);
                Assert.True(w.Menu.levelPopup!.IsOpening());
                Assert.True(Pause(w).IsPaused);
                Assert.Equal(0f, w.World.Clock.TimeScale);
            }),
        new MenuButton(
            "quit",
            (w, menu) =>
            {
                // Writing a value first gives the store something to save; a store no longer dirty
                // after the tap shows that quitting saved it.
                w.World.Store.SetInt("unsaved", 1);
                w.Tap(menu.quitButton!.GameObject);
                Assert.True(w.World.Services.Platform.QuitRequested);
                Assert.False(w.World.Store.IsDirty);
            }),
    ];

    public static TheoryData<string> MenuButtonNames => new(MenuButtons.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(MenuButtonNames))]
    public void TheMenuButtons(string button)
    {
        using var w = new PopupsWorld();
        w.FailStageOne();
        w.WaitForOffer();
        // Pausing by direct call must report success; the button under test is then pressed on the
        // open menu.
        Assert.True(Pause(w).Pause());
        Array.Find(MenuButtons, m => m.Name == button)!.PressAndCheck(w, PauseMenu(w));
    }
}
