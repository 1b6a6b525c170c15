using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The sound and music switches and volumes, the language, the text size and the desktop switches. Each
/// change is saved at once and applied at once; the sound switches are told to the sound controller.
/// </summary>
public sealed class SettingPopup : Popup
{
    private const float AnimTime = 0.25f;
    private const float ClosedScale = 0.8f;

    /// <summary>The mark shown while sound is on.</summary>
    public GameObject? soundEnableObj;

    /// <summary>The mark shown while music is on.</summary>
    public GameObject? musicEnableObj;

    /// <summary>The animated panel; has a canvas group.</summary>
    public GameObject? content;

    /// <summary>Optional looks shown while sound or music is off, in place of the on marks.</summary>
    public GameObject? soundDisableObj;

    public GameObject? musicDisableObj;

    public bool isShow;

    public Slider? effectsVolume;
    public Slider? musicVolume;
    public Text? languageText;
    public Text? textSizeText;

    /// <summary>The on marks of the desktop switches.</summary>
    public GameObject? fullscreen;
    public GameObject? pauseWhenAway;
    public GameObject? muteWhenAway;
    public GameObject? noCountdown;
    public GameObject? analytics;

    private PlayerSettings Settings => new(World.Store);

    private CanvasGroup? ContentGroup => content?.GetComponent<CanvasGroup>();

    public override void OnOpen()
    {
        base.OnOpen();
        isShow = true;
        TweenRunner tweens = Tweens.For(this);
        if (content is not null)
        {
            tweens.KillTweensOf(content.Transform);
            content.Transform.LocalScale = new Vector3(ClosedScale, ClosedScale, ClosedScale);
            tweens.ScaleLocal(content.Transform, 1f, AnimTime).SetRealTime();
        }

        if (ContentGroup is { } group)
        {
            tweens.KillTweensOf(group);
            group.Alpha = 0f;
            ComingSoonPopup.FadeTo(tweens, group, 1f, AnimTime).SetRealTime();
        }

        ShowSwitch(soundEnableObj, soundDisableObj, SectionSettings.SoundEnable);
        ShowSwitch(musicEnableObj, musicDisableObj, SectionSettings.MusicEnable);
        ShowDesktopSettings();
    }

    private void ShowDesktopSettings()
    {
        PlayerSettings s = Settings;
        effectsVolume?.SetValueWithoutNotify(s.EffectsVolume);
        musicVolume?.SetValueWithoutNotify(s.MusicVolume);
        if (languageText is not null)
        {
            languageText.Content = World.GetService<LocalisationTable>()?.CurrentLanguage ?? LocalisationTable.DefaultLanguage;
        }

        if (textSizeText is not null)
        {
            textSizeText.Content = s.LargeText ? UITexts.Get(World, UITexts.SettingsTextLarge, "Large") : UITexts.Get(World, UITexts.SettingsTextNormal, "Normal");
        }

        fullscreen?.SetActive(World.Services.Platform.Fullscreen);
        pauseWhenAway?.SetActive(s.PauseWhenAway);
        muteWhenAway?.SetActive(s.MuteWhenAway);
        noCountdown?.SetActive(s.NoCountdown);
        analytics?.SetActive(s.Analytics);
    }

    public void OnEffectsVolumeChanged(float value)
    {
        PlayerSettings s = Settings;
        s.EffectsVolume = value;
        PlayerSettings.Apply(World);
    }

    public void OnMusicVolumeChanged(float value)
    {
        PlayerSettings s = Settings;
        s.MusicVolume = value;
        PlayerSettings.Apply(World);
    }

    /// <summary>
    /// Moves to the next shipped language and saves the choice. The texts on screen that came from the
    /// table change at once; texts made from a pattern (the level number) change when next shown.
    /// </summary>
    public void OnLanguageClick()
    {
        if (World.GetService<LocalisationTable>() is not { } texts)
        {
            return;
        }

        List<string> languages = texts.AvailableLanguages();
        if (languages.Count == 0)
        {
            return;
        }

        var shown = new List<Text>();
        World.FindComponents(shown, includeInactive: true);
        var keyed = new List<(Text Text, string Key)>();
        foreach (Text text in shown)
        {
            if (texts.KeyOf(text.Content) is { } key)
            {
                keyed.Add((text, key));
            }
        }

        int at = languages.IndexOf(texts.CurrentLanguage);
        texts.SetLanguage(languages[(at + 1) % languages.Count]);
        foreach ((Text text, string key) in keyed)
        {
            text.Content = texts.Get(key, text.Content);
        }

        ShowDesktopSettings();
    }

    public void OnTextSizeClick()
    {
        PlayerSettings s = Settings;
        s.LargeText = !s.LargeText;
        PlayerSettings.Apply(World);
        ShowDesktopSettings();
    }

    public void OnFullscreenClick()
    {
        PlayerSettings s = Settings;
        s.Fullscreen = !World.Services.Platform.Fullscreen;
        World.Services.Platform.Fullscreen = s.Fullscreen;
        UISounds.PlayButton();
        ShowDesktopSettings();
    }

    public void OnPauseWhenAwayClick()
    {
        PlayerSettings s = Settings;
        s.PauseWhenAway = !s.PauseWhenAway;
        UISounds.PlayButton();
        ShowDesktopSettings();
    }

    public void OnMuteWhenAwayClick()
    {
        PlayerSettings s = Settings;
        s.MuteWhenAway = !s.MuteWhenAway;
        UISounds.PlayButton();
        ShowDesktopSettings();
    }

    public void OnNoCountdownClick()
    {
        PlayerSettings s = Settings;
        s.NoCountdown = !s.NoCountdown;
        UISounds.PlayButton();
        ShowDesktopSettings();
    }

    public void OnAnalyticsClick()
    {
        PlayerSettings s = Settings;
        s.Analytics = !s.Analytics;
        UISounds.PlayButton();
        ShowDesktopSettings();
    }

    /// <summary>Bound to the popup's close controls; a press while it is already hidden does nothing.</summary>
    public override void OnClose()
    {
        if (!IsOpening())
        {
            return;
        }

        TweenRunner tweens = Tweens.For(this);
        if (content is not null)
        {
            tweens.KillTweensOf(content.Transform);
            tweens.ScaleLocal(content.Transform, new Vector3(ClosedScale, ClosedScale, 0f), AnimTime).SetRealTime();
        }

        if (ContentGroup is not { } group)
        {
            Closed();
            return;
        }

        tweens.KillTweensOf(group);
        ComingSoonPopup.FadeTo(tweens, group, 0f, AnimTime).SetRealTime().OnComplete(this, static p => p.Closed());
    }

    private void Closed()
    {
        isShow = false;
        base.OnClose();
    }

    /// <summary>Bound to the sound switch. The click sound comes after the switch, so turning sound off is silent.</summary>
    public void OnSoundButtonClick()
    {
        bool on = !SectionSettings.SoundEnable;
        SectionSettings.SoundEnable = on;
        ShowSwitch(soundEnableObj, soundDisableObj, on);
        SoundController.InstanceOrNull?.TurnSound(on);
        UISounds.PlayButton();
    }

    /// <summary>Bound to the music switch; no click sound.</summary>
    public void OnMusicButtonClick()
    {
        bool on = !SectionSettings.MusicEnable;
        SectionSettings.MusicEnable = on;
        ShowSwitch(musicEnableObj, musicDisableObj, on);
        SoundController.InstanceOrNull?.TurnMusicBackGround(on);
    }

    private static void ShowSwitch(GameObject? onMark, GameObject? offMark, bool on)
    {
        onMark?.SetActive(on);
        offMark?.SetActive(!on);
    }
}
