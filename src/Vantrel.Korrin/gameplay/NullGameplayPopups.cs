/*
 * Implements the popup calls as empty methods on one shared instance without state, so callers can
 * invoke them without testing for null.
 */
namespace Vantrel.Korrin;

/// <summary>Popups that never open.</summary>
public sealed class NullGameplayPopups : IGameplayPopups
{
    public static NullGameplayPopups Instance { get; } = new();

    public void OpenComingSoon()
    {
    }

    public void OpenFail()
    {
    }

    public void OpenFailContinue(bool isSaveHer)
    {
    }

    public void OnInitListItemButton(List<ChooseItem> items)
    {
    }

    public void ResetLevelsPopup()
    {
    }
}
