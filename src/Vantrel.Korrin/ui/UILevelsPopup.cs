using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>A plain level list: how far the player has come, and a close button.</summary>
public sealed class UILevelsPopup : Popup
{
    public Text? summaryText;

    public List<Level> levels = [];

    public bool IsInitiated => levels.Count > 0;

    public void InitData(List<Level> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        levels = [.. list];
    }

    public void ResetData() => levels = [];

    public override void OnOpen()
    {
        base.OnOpen();
        if (summaryText is null)
        {
            return;
        }

        int unlocked = 0;
        foreach (Level level in levels)
        {
            if (level.unlocked)
            {
                unlocked++;
            }
        }

        summaryText.Content = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{unlocked} of {levels.Count} levels unlocked");
    }

    public override void OnSelectLevelInLevelPopup() => OnClose();
}
