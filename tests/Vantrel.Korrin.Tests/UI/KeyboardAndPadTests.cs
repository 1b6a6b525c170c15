/*
 * Plays the booted game with key presses, pad buttons or pointer moves and checks where the focus
 * ring goes and how controls react. Player turns named steps into one device's input, so a theory
 * runs the same body once for the keyboard and once for the pad. PressOn moves until
 * FocusNavigator reports the wanted control as focused, then confirms. Input is set on the host
 * first, and the hover and lift checks run frames before they read scale, tint or cursor.
 */
using Vantrel.Engine;
using Vantrel.Engine.Input;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The game played with the keyboard alone or the gamepad alone, through the focus ring.</summary>
public sealed class KeyboardAndPadTests
{
    /// <summary>One player's controls: a step is "next" (move the ring on), "press", "back" or "start".</summary>
    private sealed class Player(PopupsWorld w, bool pad)
    {
        /// <summary>
        /// Accepts "next", "down", "press" and "back"; another word throws, so a misspelt step
        /// fails the test instead of doing nothing.
        /// </summary>
        public void Do(string step)
        {
            switch (step, pad)
            {
                case ("next", false): w.Host.PressKey(Key.Right); break;
                case ("next", true): w.Host.PressPadButton(PadButton.Right); break;
                case ("down", false): w.Host.PressKey(Key.Down); break;
                case ("down", true): w.Host.PressPadButton(PadButton.Down); break;
                case ("press", false): w.Host.PressKey(Key.Enter); break;
                case ("press", true): w.Host.PressPadButton(PadButton.A); break;
                case ("back", false): w.Host.PressKey(Key.Escape); break;
                // Going back is Escape on the keyboard and the Start button on the pad, the same
                // input that opens the pause menu.
                case ("back", true): w.Host.PressPadButton(PadButton.Start); break;
                default: throw new ArgumentException(step);
            }
        }

        /// <summary>Moves the ring to the control and presses it, failing when the ring never gets there.</summary>
        public void PressOn(Component target, string move = "down")
        {
            FocusNavigator nav = w.World.FindComponent<FocusNavigator>()!;
            // Makes no move when the target already has the focus. The limit of eight ends the
            // walk when the target is not reachable.
            for (int i = 0; i < 8 && !ReferenceEquals(nav.Focused, target); i++)
            {
                Do(move);
            }

            // Fails with the control that really had the focus, before a press could land on the
            // wrong one.
            Assert.Same(target, nav.Focused);
            Do("press");
        }
    }

    private static Button ButtonOf(GameObject? go) => go!.GetComponentInChildren<Button>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelIsWonFromTheMainScreenToTheWinPopup(bool pad)
    {
        using var w = new PopupsWorld();
        Core.SectionSettings.HasRate = true;
        var player = new Player(w, pad);
        w.RunUntil(() => w.AtMainScreen, "the main screen");
        // Nothing has to be focused here: a confirm on the main screen starts the level.
        player.Do("press");
        w.RunUntil(() => w.OptionsOpen(0), "the first options");
        // The option cards are walked sideways, unlike the popups' buttons, which use the default
        // "down".
        player.PressOn(w.OptionButton("s0pass"), "next");
        w.RunUntil(() => w.OptionsOpen(1), "the second options");
        player.PressOn(w.OptionButton("s1pass"), "next");
        w.RunUntil(() => w.WinButtonsShown(w.Win.btnNextGO), "the win popup's next button");

        // Read before the press, because the press may already change the level.
        int level = w.Manager.GetCurrentLevelId();
        player.PressOn(ButtonOf(w.Win.btnNextGO));
        // Either sign will do: another level id, or the win popup closing.
        w.RunUntil(() => w.Manager.GetCurrentLevelId() != level || !w.Win.IsOpening(), "the next level");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFailPopupAndThePauseMenuWorkWithoutAPointer(bool pad)
    {
        using var w = new PopupsWorld();
        var player = new Player(w, pad);
        w.FailStageOne();
        w.WaitForOffer();
        // Waits for both conditions, since a button can be on screen before it takes a press.
        w.RunUntil(() => w.IsShown(w.Fail.noButton!.GameObject) && w.Fail.noButton.IsInteractable(), "the no-thanks button");

        // Pause over the countdown, resume from the menu: the offer is still there.
        player.Do("back");
        PauseMenu menu = w.World.FindComponent<PauseController>()!.pauseMenu!;
        Assert.True(menu.IsOpening());
        // One frame passes between opening the menu and walking its ring.
        w.Host.Frame();
        player.PressOn(menu.resumeButton!);
        w.Host.Frame();
        Assert.False(menu.IsOpening());
        // Still true after the resume, so the pause did not end the countdown.
        Assert.True(w.Fail.isTimeCoundown);

        // No thanks restarts the level.
        player.PressOn(w.Fail.noButton!);
        w.RunUntil(() => w.AtMainScreen, "the main screen of the restarted level");
    }

    [Fact]
    public void TheRingShowsWithTheKeysAndGoesWithTheMouse()
    {
        using var w = new PopupsWorld();
        FocusNavigator nav = w.World.FindComponent<FocusNavigator>()!;
        w.ReachStageOne();
        // Starts with the pointer in use, so the ring that appears next is owed to the key.
        w.Host.Input.MovePointer(new System.Numerics.Vector2(5f, 5f));
        w.Host.Frame();
        Assert.False(nav.RingShown);

        w.Host.PressKey(Key.Tab);
        Assert.True(nav.RingShown);
        ItemChooseButton first = Assert.IsType<ItemChooseButton>(nav.Focused);
        w.Host.Frame();
        // The lift is read from VisualScale, and a frame has to run after the key before it shows.
        Assert.Equal(FocusNavigator.LiftScale, first.Transform.VisualScale);

        // Moving the pointer hides the ring and also takes the lift off the card that had the
        // focus.
        w.Host.Input.MovePointer(new System.Numerics.Vector2(540f, 1500f));
        w.Host.Frame();
        Assert.False(nav.RingShown);
        Assert.Equal(1f, first.Transform.VisualScale);
    }

    [Fact]
    public void AHoveredButtonLiftsAndShowsTheHand()
    {
        using var w = new PopupsWorld();
        w.RunUntil(() => w.AtMainScreen, "the main screen");
        // Lets the main screen's show animation end; its buttons ignore clicks while it plays.
        w.RunSeconds(1f);
        GameObject settings = w.Menu.ButtonSettingGO!;
        w.Host.Input.MovePointer(ScreensWorld.CentreOf(settings));
        w.Host.RunFrames(2);
        Assert.True(w.World.Services.Platform.HandCursor);
        Assert.Equal(FocusNavigator.LiftScale, settings.Transform.VisualScale);
        Assert.Equal(settings.GetComponent<Button>()!.Colors.Highlighted, settings.GetComponent<Button>()!.CurrentTint);

        // The rest of the main screen is its tap-to-start area: clickable, but nothing lifts.
        w.Host.Input.MovePointer(new System.Numerics.Vector2(540f, 900f));
        w.Host.RunFrames(2);
        Assert.Equal(1f, settings.Transform.VisualScale);
        // A null position means there is no pointer, so the hand cursor has to go as well.
        w.Host.Input.MovePointer(null);
        w.Host.RunFrames(2);
        Assert.False(w.World.Services.Platform.HandCursor);
        Assert.Equal(1f, settings.Transform.VisualScale);
    }

    [Fact]
    public void AnOptionCardLiftsAndWarmsUnderThePointerAndInTheRing()
    {
        using var w = new PopupsWorld();
        w.ReachStageOne();
        ItemChooseButton pass = w.OptionButton("s1pass");
        // A card takes its hover colour from a HoverTint component, where the settings button
        // above uses its own Colors.
        HoverTint tint = pass.GameObject.GetComponent<HoverTint>()!;
        Assert.Equal(Color.White, tint.CurrentTint);

        w.Host.Input.MovePointer(ScreensWorld.CentreOf(pass.GameObject));
        w.Host.RunFrames(2);
        Assert.Equal(tint.Colors.Highlighted, tint.CurrentTint);
        Assert.Equal(FocusNavigator.LiftScale, pass.Transform.VisualScale);
        Assert.True(w.World.Services.Platform.HandCursor);

        // The pointer leaves first, so the highlight checked at the end can only come from the
        // ring.
        w.Host.Input.MovePointer(null);
        w.Host.RunFrames(2);
        Assert.Equal(Color.White, tint.CurrentTint);
        FocusNavigator nav = w.World.FindComponent<FocusNavigator>()!;
        for (int i = 0; i < 4 && !ReferenceEquals(nav.Focused, pass); i++)
        {
            w.Host.PressKey(Key.Right);
        }

        Assert.Same(pass, nav.Focused);
        Assert.Equal(tint.Colors.Highlighted, tint.CurrentTint);
    }

    [Fact]
    public void APressAndReleaseInsideOneFrameAreBothSeen()
    {
        using var w = new PopupsWorld();
        w.ReachStageOne();
        ItemChooseButton pass = w.OptionButton("s1pass");
        w.Host.Input.PressPointer(ScreensWorld.CentreOf(pass.GameObject));
        // Both events arrive before the next frame. Input that looked only at the button's state
        // once a frame would find it up and miss the click.
        w.Host.Input.ReleasePointer();
        w.Host.Frame();
        w.RunSeconds(0.3f);
        Assert.True(w.Options.isClick);
    }

    [Theory]
    [InlineData(PadButton.A)]
    [InlineData(PadButton.B)]
    public void TheGamepadClosesATestAdOnceItMayClose(PadButton button)
    {
        using var w = new PopupsWorld(PopupsWorld.AlwaysFill);
        // An interstitial is held back early in a session; the wait takes the clock past that, so
        // the failed stage can show one.
        w.RunUntil(() => w.Time >= 26f, "the interstitial pacing");
        w.TapToStart();
        w.Choose(0, "s0fail");
        w.RunUntil(() => w.AdOnScreen is not null, "the interstitial");
        // Pressed as soon as the ad appears, when it may not close yet, so the ad has to stay.
        w.Host.PressPadButton(button);
        Assert.NotNull(w.AdOnScreen);
        // Outlasts the close delay, after which the same button closes the ad.
        w.RunSeconds(3.2f);
        w.Host.PressPadButton(button);
        w.RunSeconds(0.2f);
        Assert.Null(w.AdOnScreen);
    }
}
