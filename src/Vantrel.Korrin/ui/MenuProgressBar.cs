using System.Globalization;
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The HUD's stage progress bar: one segment per stage between two level badges. The main screen
/// hears the level's events and hands them here, so the bar works while the HUD is hidden.
/// </summary>
public sealed class MenuProgressBar : Component
{
    /// <summary>The badges sit this far below the bar's origin.</summary>
    public const float BadgePosY = -165f;

    public ObjectTemplate<ProgressBarItem>? template;
    public Transform? container;
    public GameObject? lastLevelBadge;
    public GameObject? currentLevelBadge;
    public Text? lastLevelText;
    public Text? currentLevelText;

    /// <summary>The segments built for the current level.</summary>
    public List<ProgressBarItem> items = [];

    /// <summary>Rebuilds the segments for a level of <paramref name="count"/> stages and numbers the badges.</summary>
    public void Build(int count, int levelId, int levelCount)
    {
        if (container is { } bar)
        {
            for (int i = bar.ChildCount - 1; i >= 0; i--)
            {
                GameObject old = bar.GetChild(i).GameObject;
                old.SetActive(false);
                World.Destroy(old);
            }

            items = new List<ProgressBarItem>(count);
            for (int i = 0; i < count && template is not null; i++)
            {
                ProgressBarItem item = template.Instantiate(bar);
                item.OnChangeValue(ProgressBarItemType.Normal);
                item.id = i;
                items.Add(item);
            }
        }

        float d = BadgeDistance(count);
        PlaceBadge(lastLevelBadge, -d);
        PlaceBadge(currentLevelBadge, d);
        if (lastLevelText is not null)
        {
            lastLevelText.Content = (levelId + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (currentLevelText is not null)
        {
            currentLevelText.Content = levelId + 2 > levelCount ? "-" : (levelId + 2).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The first segment standing for <paramref name="stageId"/> takes the type; no match changes nothing.</summary>
    public void Mark(int stageId, ProgressBarItemType type)
    {
        foreach (ProgressBarItem item in items)
        {
            if (item.id == stageId)
            {
                item.OnChangeValue(type);
                return;
            }
        }
    }

    /// <summary>How far left and right of the bar's centre the two level badges sit.</summary>
    public static float BadgeDistance(int count) => count switch
    {
        1 => 180f,
        2 => 250f,
        3 => 320f,
        _ => 340f,
    };

    private static void PlaceBadge(GameObject? badge, float x)
    {
        if (badge is null)
        {
            return;
        }

        badge.Transform.LocalPosition = new Vector3(x, BadgePosY, 0f);
        badge.SetActive(true);
    }
}
