using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The button sound of the screens.</summary>
public static class UiSounds
{
    public const float ButtonVolume = 1.3f;

    /// <summary>The scene's button clip on a free source; silent without a sound controller.</summary>
    public static void PlayButton()
    {
        if (SoundController.InstanceOrNull is { IsDestroyed: false, Button: { } clip })
        {
            GameplayHooks.Sound.PlayRandomSfx(clip, ButtonVolume);
        }
    }
}

/// <summary>An image as the frame-by-frame fades see it.</summary>
internal sealed class ImageColor(Image image) : Vantrel.Core.IHasColor
{
    public Vantrel.Engine.Color Color
    {
        get => image.Color;
        set => image.Color = value;
    }
}
