using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// What gameplay asks of the main screen. The main screen registers itself as a world service under
/// this interface; until it does, <see cref="GameplayHooks.Menu"/> answers a stand-in that does nothing.
/// The operations marked callable are the ones level templates wire ("@Menu.FadeInPanel").
/// </summary>
public interface IMenu
{
    /// <summary>Hides the main screen and the in-game HUD.</summary>
    [TemplateCallable]
    void HideAllUI();

    /// <summary>Switches to the in-game HUD (this also closes the option popup).</summary>
    [TemplateCallable]
    void OnShowGame();

    /// <summary>Switches to the main screen with its show animation.</summary>
    [TemplateCallable]
    void OnShowMain();

    void OpenWinPopup(int levelId, bool isSaveHim);

    /// <summary>Shows the full-screen fade panel and fades it in to <paramref name="value"/> opacity.</summary>
    [TemplateCallable]
    void FadeInPanel(float value);

    /// <summary>Fades the full-screen panel out and hides it.</summary>
    [TemplateCallable]
    void FadeOutPanel();

    [TemplateCallable]
    void SetActiveSkipIntroEpButton(bool value);
}
