using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Harness;

/// <summary>The gameplay popups as gameplay sees them: every call, in order, and the options last offered.</summary>
internal sealed class RecordingPopups : IGameplayPopups
{
    public List<string> Calls { get; } = [];

    /// <summary>The options of the open option popup; null when it is closed.</summary>
    public List<ChooseItem>? Options { get; set; }

    public void OpenComingSoon() => Calls.Add("ComingSoon");

    public void OpenFail() => Calls.Add("Fail");

    public void OpenFailContinue(bool isSaveHer) => Calls.Add($"FailContinue({isSaveHer})");

    public void OnInitListItemButton(List<ChooseItem> items)
    {
        Calls.Add($"Options({items.Count})");
        Options = items;
    }

    public void ResetLevelsPopup() => Calls.Add("ResetLevels");
}
