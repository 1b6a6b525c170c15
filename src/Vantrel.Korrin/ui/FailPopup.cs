using Vantrel.Core;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// A plain fail popup: on the first stage it says so and replays the stage's last intro by itself;
/// on later stages it asks who to save and offers a restart of the level.
/// </summary>
public sealed class FailPopup : Popup
{
    public const string FirstStageText = "Oops! Try again.";
    public const float FirstStageContinueDelay = 1.5f;

    public Text? messageText;

    public Text? videoText;

    public Vantrel.Engine.GameObject? restartButton;

    /// <summary>Whether this opening offers the restart (false on the first stage).</summary>
    public bool shouldShowContinue;

    public override void OnOpen()
    {
        base.OnOpen();
        shouldShowContinue = false;
        Menu.Instance?.HideAllUI();
        SetTexts(FirstStageText, "");
        restartButton?.SetActive(false);
        TaskUtil.Schedule(this, ContinueStage, FirstStageContinueDelay);
    }

    public void OnOpenContinue(bool isSaveHer)
    {
        base.OnOpen();
        shouldShowContinue = true;
        Menu.Instance?.HideAllUI();
        SetTexts("", isSaveHer ? Strings.SAVE_HER_TEXT : Strings.SAVE_HIM_TEXT);
        restartButton?.SetActive(true);
    }

    private void SetTexts(string message, string video)
    {
        if (messageText is not null)
        {
            messageText.Content = message;
        }

        if (videoText is not null)
        {
            videoText.Content = video;
        }
    }

    /// <summary>Back to the HUD; the scene resumes and the stage's last intro replays.</summary>
    private void ContinueStage()
    {
        Menu.Instance?.OnShowGame();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
        OnClose();
    }

    public void OnRestartButtonClick()
    {
        if (!IsOpening())
        {
            return;
        }

        Menu.Instance?.RestartCurrentLevel();
        OnClose();
    }
}
