/*
 * Follows the sound and music switches through one full cycle: open, flip both, close, open again.
 * The starting states are put in the store before the screens are built, and a SoundProbe then
 * replaces the sound service to log the effects requested. After each flip the test compares the
 * saved setting, the switch's look and the SoundController flag.
 */
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The two switches: saved states shown at every opening, the sound controller told, the click after the switch.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Sound and music always start opposite, so swapped switches would show, and the two cases
    /// flip each switch both ways.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheSwitchesShowTheSavedStatesEachOpeningAndDriveTheSoundController(bool sound, bool music)
    {
        using var w = new SelectWorld(levelCount: 2, lastProcessing: 0, beforeBoot: s =>
        {
            s.Game.Store.SetInt(SectionSettings.SoundKey, sound ? 1 : 0);
            s.Game.Store.SetInt(SectionSettings.MusicKey, music ? 1 : 0);
        });
        var probe = new SoundProbe();
        w.S.World.SetService<ISoundController>(probe);
        SettingPopup popup = w.Menu.settingPopup!;
        w.ShowMain(0);

        w.Tap(w.Menu.ButtonSettingGO!);
        w.S.RunSeconds(0.3f);
        Assert.True(popup.isShow);
        Assert.Equal(1f, popup.content!.Transform.LocalScale.X, 3);
        Assert.Equal((sound, music), (popup.soundEnableObj!.ActiveSelf, popup.musicEnableObj!.ActiveSelf));
        Assert.Equal((!sound, !music), (popup.soundDisableObj!.ActiveSelf, popup.musicDisableObj!.ActiveSelf));

        // Drops whatever opening the popup logged, so that the next list holds only the switch's
        // own click.
        probe.Calls.Clear();
        w.Tap(SelectWorld.Find(popup.GameObject, "Sound").Transform.Find("Switch")!.GameObject);
        Assert.Equal(!sound, SectionSettings.SoundEnable);
        Assert.Equal(!sound, popup.soundEnableObj.ActiveSelf);
        Assert.Equal(!sound, SoundController.IsSound);

        // The click is asked for after the controller knows the new state: switching off is silent.
        Assert.Equal([$"Button sound={!sound}"], probe.Calls);

        probe.Calls.Clear();
        w.Tap(SelectWorld.Find(popup.GameObject, "Music").Transform.Find("Switch")!.GameObject);
        Assert.Equal((!music, !music, !music), (SectionSettings.MusicEnable, popup.musicEnableObj.ActiveSelf, SoundController.IsMusic));
        // Flipping music must request no effect; the probe does not log PlayMusicBg, so background
        // music is not covered here.
        Assert.Empty(probe.Calls);

        // Closing shrinks and fades the panel, then hides the popup; the next opening shows the new states.
        w.Tap(SelectWorld.Find(popup.GameObject, "Close"));
        w.S.RunSeconds(0.1f);
        // Closing is still running at 0.1 s and must be over by 0.3 s, with the panel left at
        // scale 0.8.
        Assert.True(popup.IsOpening());
        w.S.RunSeconds(0.2f);
        Assert.False(popup.IsOpening() || popup.isShow);
        Assert.Equal(0.8f, popup.content.Transform.LocalScale.X, 3);

        w.Tap(w.Menu.ButtonSettingGO!);
        // Read straight after the tap, while the panel's alpha still rounds to 0, so the states
        // must be set as the popup opens, not when its fade ends.
        Assert.Equal((!sound, !music), (popup.soundEnableObj.ActiveSelf, popup.musicEnableObj.ActiveSelf));
        Assert.Equal(0f, popup.content.GetComponent<Vantrel.Engine.UI.CanvasGroup>()!.Alpha, 1);
    }

    /// <summary>Records each effect asked for with the sound switch as the controller sees it at that moment.</summary>
    private sealed class SoundProbe : ISoundController
    {
        public List<string> Calls { get; } = [];

        public AudioClip? Ding => null;

        public AudioClip? StageSuccess => null;

        public void PlaySfxFromList(AudioClip clip, float volume) => Record(clip, volume);

        public void PlaySfxIfExist(AudioClip clip, float volume) => Record(clip, volume);

        public void PlayRandomSfx(AudioClip clip, float volume)
        {
            Assert.Equal(UISounds.ButtonVolume, volume);
            Record(clip, volume);
        }

        public void StopSFX(AudioClip clip)
        {
        }

        public void PlayMusicBg(AudioClip clip, float volume)
        {
        }

        public void PlayBgCustomEpisode(int levelId)
        {
        }

        public float GetLength(AudioClip clip) => clip.Length;

        /// <summary>
        /// IsSound is read during the call, which makes the order visible: with sound on at first,
        /// the tap must log "Button sound=False".
        /// </summary>
        private void Record(AudioClip clip, float volume) => Calls.Add($"{(clip.Name == GameSounds.Button ? "Button" : clip.Name)} sound={SoundController.IsSound}");
    }
}
