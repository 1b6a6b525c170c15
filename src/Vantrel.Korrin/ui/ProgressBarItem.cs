using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// One segment of the stage progress bar. Each state has a picture; without pictures the segment
/// is a plain panel whose colour and mark (a tick for a pass, a cross for a fail) tell the state.
/// </summary>
public sealed class ProgressBarItem : Component
{
    public Sprite? imageNormal;
    public Sprite? imagePass;
    public Sprite? imageFail;

    public Image? image;

    /// <summary>Id of the stage this segment stands for.</summary>
    public int id;

    public Color colorNormal = Color.White;
    public Color colorPass = Color.White;
    public Color colorFail = Color.White;

    public GameObject? markPass;
    public GameObject? markFail;

    /// <summary>What the segment shows now.</summary>
    public ProgressBarItemType Current { get; private set; }

    public void OnChangeValue(ProgressBarItemType type)
    {
        (Sprite? picture, Color color) = type switch
        {
            ProgressBarItemType.Normal => (imageNormal, colorNormal),
            ProgressBarItemType.Pass => (imagePass, colorPass),
            ProgressBarItemType.Fail => (imageFail, colorFail),
            _ => (null, default(Color)),
        };
        if (type is not (ProgressBarItemType.Normal or ProgressBarItemType.Pass or ProgressBarItemType.Fail))
        {
            return;
        }

        Current = type;
        if (image is not null)
        {
            image.Sprite = picture;
            image.Color = color;
        }

        markPass?.SetActive(type == ProgressBarItemType.Pass);
        markFail?.SetActive(type == ProgressBarItemType.Fail);
    }
}
