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

    // Every segment made so far, in bar order; those past the current level's count are hidden.
    private readonly List<ProgressBarItem> _made = [];

    /// <summary>Rebuilds the segments for a level of <paramref name="count"/> stages and numbers the badges.</summary>
    public void Build(int count, int levelId, int levelCount)
    {
        if (container is { } bar)
        {
            // The segments are kept from level to level and only the missing ones are made, so that the
            // move to the next level builds nothing here.
            for (int i = bar.ChildCount - 1; i >= 0; i--)
            {
                GameObject other = bar.GetChild(i).GameObject;
                if (other.GetComponent<ProgressBarItem>() is not { } made || !_made.Contains(made))
                {
                    other.SetActive(false);
                    World.Destroy(other);
                }
            }

            items.Clear();
            for (int i = 0; i < count && template is not null; i++)
            {
                ProgressBarItem item;
                if (i < _made.Count && _made[i] is { IsDestroyed: false } kept)
                {
                    item = kept;
                    item.GameObject.SetActive(true);
                }
                else
                {
                    item = template.Instantiate(bar);
                    if (i < _made.Count)
                    {
                        _made[i] = item;
                    }
                    else
                    {
                        _made.Add(item);
                    }
                }

                item.OnChangeValue(ProgressBarItemType.Normal);
                item.id = i;
                items.Add(item);
            }

            for (int i = items.Count; i < _made.Count; i++)
            {
                if (_made[i] is { IsDestroyed: false } spare)
                {
                    spare.GameObject.SetActive(false);
                }
            }
        }

        float d = BadgeDistance(count);
        PlaceBadge(lastLevelBadge, -d);
        PlaceBadge(currentLevelBadge, d);
        if (lastLevelText is not null)
        {
            lastLevelText.Content = Number(levelId + 1);
        }

        if (currentLevelText is not null)
        {
            currentLevelText.Content = levelId + 2 > levelCount ? "-" : Number(levelId + 2);
        }
    }

    private static readonly string[] Numbers = [.. Enumerable.Range(0, 100).Select(static n => n.ToString(CultureInfo.InvariantCulture))];

    // Badge numbers made once.
    private static string Number(int n) => (uint)n < (uint)Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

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
