namespace Vantrel.Korrin;

/// <summary>The popups gameplay opens, registered as a world service by the interface; a stand-in until then.</summary>
public interface IGameplayPopups
{
    /// <summary>The coming-soon popup: the level has no template.</summary>
    void OpenComingSoon();

    /// <summary>The fail popup without the continue offer (first stage).</summary>
    void OpenFail();

    /// <summary>The fail popup with the continue offer; <paramref name="isSaveHer"/> picks its text.</summary>
    void OpenFailContinue(bool isSaveHer);

    /// <summary>The option popup with a stage's options.</summary>
    void OnInitListItemButton(List<ChooseItem> items);

    /// <summary>Makes the level list popup drop its items so that it rebuilds on its next opening.</summary>
    void ResetLevelsPopup();
}
