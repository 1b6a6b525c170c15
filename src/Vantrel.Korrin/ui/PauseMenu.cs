using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The pause card: Resume, Restart level, Level list, Settings and Quit. It animates in real time,
/// since the game clock stands still while it shows; <see cref="PauseController"/> decides when.
/// </summary>
public sealed class PauseMenu : Popup
{
    private const float AnimTime = 0.2f;

    /// <summary>The animated panel; has a canvas group.</summary>
    public GameObject? content;

    public Button? resumeButton;
    public Button? restartButton;
    public Button? levelsButton;
    public Button? settingsButton;
    public Button? quitButton;

    public PauseController? controller;

    public override void OnOpen()
    {
        base.OnOpen();
        TweenRunner tweens = Tweens.For(this);
        if (content is not null)
        {
            tweens.KillTweensOf(content.Transform);
            content.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            tweens.ScaleLocal(content.Transform, 1f, AnimTime).SetEase(Ease.OutBack).SetRealTime();
            if (content.GetComponent<CanvasGroup>() is { } group)
            {
                tweens.KillTweensOf(group);
                group.Alpha = 0f;
                ComingSoonPopup.FadeTo(tweens, group, 1f, AnimTime).SetRealTime();
            }
        }
    }

    /// <summary>Hides at once: what follows (the level, another popup) should not wait for a fade.</summary>
    public override void OnClose()
    {
        if (content is not null)
        {
            Tweens.For(this).KillTweensOf(content.Transform);
        }

        base.OnClose();
    }

    public void OnResumeClick() => controller?.Resume();

    public void OnRestartClick() => controller?.RestartLevel();

    public void OnLevelsClick() => controller?.OpenLevelList();

    public void OnSettingsClick() => controller?.OpenSettings();

    public void OnQuitClick() => controller?.Quit();
}
