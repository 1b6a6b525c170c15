/*
 * Stands in for the main screen by turning each call into a string in one shared list, whose order
 * shows how gameplay drove the menu.
 */
using System.Globalization;
using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Harness;

/// <summary>The main screen as gameplay sees it: every call, in order.</summary>
internal sealed class RecordingMenu : IMenu
{
    public List<string> Calls { get; } = [];

    public void HideAllUI() => Calls.Add("HideAllUI");

    public void OnShowGame() => Calls.Add("OnShowGame");

    public void OnShowMain() => Calls.Add("OnShowMain");

    public void OpenWinPopup(int levelId, bool isSaveHim) => Calls.Add($"OpenWinPopup({levelId},{isSaveHim})");

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.5 gives "FadeInPanel(0.5)" even where a
    /// comma is usual.
    /// </summary>
    public void FadeInPanel(float value) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"FadeInPanel({value})"));

    public void FadeOutPanel() => Calls.Add("FadeOutPanel");

    public void SetActiveSkipIntroEpButton(bool value) => Calls.Add($"SkipButton({value})");
}
