using System.Globalization;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>One level cell of an episode page: locked, unlocked (with the level's cover when it has one) or current, which pulses.</summary>
public sealed class ItemLevel : Component
{
    public const float PulseScale = 1.1f;
    public const float PulseTime = 1f;

    public GameObject? GOLock;
    public GameObject? GOUnlock;
    public GameObject? GODuring;
    public Text? txtLevel;
    public Text? txtLevelDuring;
    public Text? txtLevelLock;
    public Image? imageLevel;
    public Level? levelData;
    public Popup? popup;
    public Sprite? coverLevel;

    private Tween _pulse;
    private BaseButton? _button;

    protected override void OnStart()
    {
        _button = GetComponent<BaseButton>();
        _button?.completedAnimCallback.AddListener(OnLoadLevel);
    }

    protected override void OnDestroyed() => _button?.completedAnimCallback.RemoveListener(OnLoadLevel);

    public void UpdateDisplay(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        levelData = level;
        string number = (level.id + 1).ToString(CultureInfo.InvariantCulture);
        SetText(txtLevel, number);
        SetText(txtLevelDuring, number);
        SetText(txtLevelLock, number);
        _pulse.Kill();
        if (level.inProgress)
        {
            Show(GODuring);
            if (GODuring is not null)
            {
                // A pulse cut short by an earlier display starts again from the resting size.
                GODuring.Transform.LocalScale = System.Numerics.Vector3.One;
                _pulse = Tweens.For(this).ScaleLocal(GODuring.Transform, PulseScale, PulseTime).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
            }
        }
        else if (level.unlocked)
        {
            Show(GOUnlock);
            if (coverLevel is not null && imageLevel is not null)
            {
                imageLevel.Sprite = coverLevel;
            }
        }
        else
        {
            Show(GOLock);
        }
    }

    /// <summary>Runs once the press animation is over: chooses the level as a cell of the level list does.</summary>
    public void OnLoadLevel()
    {
        if (levelData is { } level && LevelChoice.Choose(level))
        {
            popup?.OnSelectLevelInLevelPopup();
        }
    }

    private void Show(GameObject? look)
    {
        GOLock?.SetActive(ReferenceEquals(look, GOLock));
        GOUnlock?.SetActive(ReferenceEquals(look, GOUnlock));
        GODuring?.SetActive(ReferenceEquals(look, GODuring));
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
