using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>A plain win popup: the next level when it exists, else a restart from the first level.</summary>
public sealed class WinPopup : Popup
{
    public const string ComingSoonText = "More levels are coming soon!";
    public const string ThankYouText = "Thank you for playing!";

    public GameObject? btnNextGO;

    public GameObject? btnRestartGO;

    public Text? messageText;

    public int nextLevelId;

    public LevelTemplate? nextLevelTemplate;

    public void SetLevelData(int currentLevelId, bool isSaveHim) => nextLevelId = currentLevelId + 1;

    public override void OnOpen()
    {
        base.OnOpen();
        Menu.Instance?.HideAllUI();
        nextLevelTemplate = Utils.LoadLevelTemplate(nextLevelId);
        bool hasNext = nextLevelTemplate is not null;
        btnNextGO?.SetActive(hasNext);
        btnRestartGO?.SetActive(!hasNext);
        if (messageText is not null)
        {
            int count = GameManager.Instance.levelData.Count;
            messageText.Content = hasNext ? "" : nextLevelId < count ? ComingSoonText : ThankYouText;
        }
    }

    public void OnNextLevelButtonClick()
    {
        if (!IsOpening())
        {
            return;
        }

        LevelTemplate? template = nextLevelTemplate;
        nextLevelTemplate = null;
        OnClose();
        if (template is null)
        {
            Menu.Instance?.OpenComingSoon();
            return;
        }

        GamePlayController.Instance?.StartLevelWithTemplate(template, nextLevelId);
        LevelManager.Instance?.UpdateCurrentLevel(nextLevelId);
    }

    public void OnRestartGameButtonClick()
    {
        if (!IsOpening())
        {
            return;
        }

        OnClose();
        Menu.Instance?.LoadTheFirstLevel();
    }
}
