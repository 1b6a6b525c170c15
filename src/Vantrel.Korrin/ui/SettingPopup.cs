using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The sound and music switches; each switch's state is saved at once and told to the sound controller.</summary>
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
        UiSounds.PlayButton();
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
