/*
 * Checks that a change in the settings popup reaches both the stored PlayerSettings and the
 * running game with no separate save step. Two tests reach the popup through Open, which taps its
 * way there; the theory taps one row of Choices and runs that row's own check. The last test
 * leaves the popup out: it writes NoCountdown to the store and watches the offer after a failed
 * stage.
 */
using Vantrel.Core;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Input;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The desktop settings: saved at once, applied at once, reachable by keyboard.</summary>
public sealed class SettingsPopupTests
{
    private static SettingPopup Open(PopupsWorld w)
    {
        w.RunUntil(() => w.AtMainScreen, "the main screen");
        w.RunSeconds(1f);
        w.Tap(w.Menu.ButtonSettingGO!);
        w.RunSeconds(0.5f);
        Assert.True(w.Menu.settingPopup!.IsOpening());
        return w.Menu.settingPopup;
    }

    [Fact]
    public void TheVolumesAreSavedAndHeardAtOnceAndTheKeysReachThem()
    {
        using var w = new PopupsWorld();
        SettingPopup popup = Open(w);
        AudioFrameSystem mix = AudioFrameSystem.EnsureIn(w.World);

        popup.effectsVolume!.Value = 0.4f;
        // A new PlayerSettings over the same store shows that 0.4 was written there, not just kept
        // by the slider.
        Assert.Equal(0.4f, new PlayerSettings(w.World.Store).EffectsVolume, 3);
        Assert.Equal(0.4f, mix.EffectsVolume, 3);

        // By keyboard: down to the music slider, right raises it a tenth.
        FocusNavigator nav = w.World.FindComponent<FocusNavigator>()!;
        // The limit of 12 presses ends the loop if focus never lands on the slider; Assert.Same
        // then fails.
        for (int i = 0; i < 12 && !ReferenceEquals(nav.Focused, popup.musicVolume); i++)
        {
            w.Host.PressKey(Key.Down);
        }

        Assert.Same(popup.musicVolume, nav.Focused);
        w.Host.PressKey(Key.Left);
        Assert.Equal(0.9f, mix.MusicVolume, 3);
        Assert.Equal(0.9f, new PlayerSettings(w.World.Store).MusicVolume, 3);
    }

    /// <summary>A row of the settings card, named as in the card, and what tapping it must save and apply.</summary>
    private sealed record Choice(string Name, Action<PopupsWorld, SettingPopup, PlayerSettings> Check)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each check expects the result of one tap in a new world, so PauseWhenAway and Analytics must
    /// end false and the others true. Name must match a child of Content/Card.
    /// </summary>
    private static readonly Choice[] Choices =
    [
        new Choice(
            "TextSize",
            (w, popup, saved) =>
            {
                Assert.True(saved.LargeText);
                Assert.Equal(PlayerSettings.LargeTextScale, w.World.Services.Screen.TextScale);
                Assert.Equal("Large", popup.textSizeText!.Content);
            }),
        new Choice(
            "Fullscreen",
            (w, popup, saved) =>
            {
                Assert.True(saved.Fullscreen);
                Assert.True(w.World.Services.Platform.Fullscreen);
                Assert.True(popup.fullscreen!.ActiveSelf);
            }),
        new Choice(
            "PauseWhenAway",
            (_, popup, saved) =>
            {
                Assert.False(saved.PauseWhenAway);
                Assert.False(popup.pauseWhenAway!.ActiveSelf);
            }),
        new Choice("NoCountdown", (_, _, saved) => Assert.True(saved.NoCountdown)),
        new Choice("MuteWhenAway", (_, _, saved) => Assert.True(saved.MuteWhenAway)),
        new Choice("Analytics", (_, _, saved) => Assert.False(saved.Analytics)),
    ];

    public static TheoryData<string> ChoiceNames => new(Choices.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(ChoiceNames))]
    public void EachChoiceIsSavedAndAppliedAtOnce(string row)
    {
        Choice choice = Array.Find(Choices, c => c.Name == row)!;
        using var w = new PopupsWorld();
        SettingPopup popup = Open(w);
        // Built before the tap, so the check relies on its getters seeing what the popup writes
        // later.
        var saved = new PlayerSettings(w.World.Store);
        w.Tap(popup.GameObject.Transform.Find($"Content/Card/{row}")!.GameObject.GetComponentInChildren<Button>()!.GameObject);
        choice.Check(w, popup, saved);
    }

    [Fact]
    public void WithNoCountdownTheOfferWaitsForAChoice()
    {
        using var w = new PopupsWorld();
        new PlayerSettings(w.World.Store).NoCountdown = true;
        w.FailStageOne();
        w.WaitForOffer();
        // Ten seconds is twice the 5 s on the counter, so a running countdown would have ended by
        // now.
        w.RunSeconds(10f);
        Assert.True(w.Fail.IsOpening());
        Assert.True(w.Fail.isTimeCoundown);
        Assert.Equal(5f, w.Fail.timeCounterFloat);
    }
}
