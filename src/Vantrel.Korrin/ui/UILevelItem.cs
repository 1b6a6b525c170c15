using System.Globalization;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>One numbered cell of the level list: locked, unlocked or the current level, which pulses.</summary>
public sealed class UILevelItem : Component
{
    public const float PulseScale = 1.15f;
    public const float PulseTime = 1f;

    public GameObject? lockedComponent;
    public GameObject? inProgressComponent;
    public GameObject? doneComponent;
    public Text? inProgressTitle;
    public Text? doneTitle;

    /// <summary>The popup that made the cell; choosing a level closes it.</summary>
    public Popup? popup;

    public Level? levelData;

    private Tween _pulse;

    /// <summary>The number shown for a level: id + 1 with at least two digits.</summary>
    public static string Title(int id) => (id + 1).ToString("00", CultureInfo.InvariantCulture);

    public void UpdateDisplay(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        levelData = level;
        _pulse.Kill();
        if (level.inProgress)
        {
            SetText(inProgressTitle, Title(level.id));
            Show(inProgressComponent);
            if (inProgressComponent is not null)
            {
                // A pulse cut short by an earlier display starts again from the resting size.
                inProgressComponent.Transform.LocalScale = System.Numerics.Vector3.One;
                _pulse = Tweens.For(this).ScaleLocal(inProgressComponent.Transform, PulseScale, PulseTime).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
            }
        }
        else if (level.unlocked)
        {
            SetText(doneTitle, Title(level.id));
            Show(doneComponent);
        }
        else
        {
            Show(lockedComponent);
        }
    }

    /// <summary>Bound to the cell's button. A locked level does nothing; any other choice closes the popup.</summary>
    public void OnLevelSelected()
    {
        if (levelData is not { } level)
        {
            return;
        }

        if (!level.unlocked && level.id != GameManager.Instance.levelData.Current)
        {
            return;
        }

        UISounds.PlayButton();
        LevelChoice.Choose(level);
        popup?.OnSelectLevelInLevelPopup();
    }

    private void Show(GameObject? look)
    {
        lockedComponent?.SetActive(ReferenceEquals(look, lockedComponent));
        inProgressComponent?.SetActive(ReferenceEquals(look, inProgressComponent));
        doneComponent?.SetActive(ReferenceEquals(look, doneComponent));
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}

/// <summary>How a level cell of either level popup chooses its level.</summary>
internal static class LevelChoice
{
    /// <summary>
    /// Starts an unlocked level other than the current one and makes it current when its template loads
    /// (a missing template opens the coming-soon popup instead). False for a locked level, which does
    /// nothing at all; true otherwise, and the popup then closes.
    /// </summary>
    public static bool Choose(Level level)
    {
        if (level.id == GameManager.Instance.levelData.Current)
        {
            return true;
        }

        if (!level.unlocked)
        {
            return false;
        }

        if (GamePlayController.Instance?.SelectLevel(level.id) == true)
        {
            LevelManager.Instance?.UpdateCurrentLevel(level.id);
        }

        return true;
    }
}
