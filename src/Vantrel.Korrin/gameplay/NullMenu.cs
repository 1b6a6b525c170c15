/*
 * Each call returns at once and keeps no state; fades report no completion, so callers time the
 * next step themselves, as StoryStageController does.
 */
namespace Vantrel.Korrin;

/// <summary>A main screen that does nothing.</summary>
public sealed class NullMenu : IMenu
{
    public static NullMenu Instance { get; } = new();

    public void HideAllUI()
    {
    }

    public void OnShowGame()
    {
    }

    public void OnShowMain()
    {
    }

    public void OpenWinPopup(int levelId, bool isSaveHim)
    {
    }

    public void FadeInPanel(float value)
    {
    }

    public void FadeOutPanel()
    {
    }

    public void SetActiveSkipIntroEpButton(bool value)
    {
    }
}
