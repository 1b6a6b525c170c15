using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>Sounds the screens play, by the names the sound layer knows them by.</summary>
public static class UiSounds
{
    public const float ButtonVolume = 1.3f;

    public static SoundRef Button { get; } = new("Button");

    public static void PlayButton() => GameplayHooks.Sound.PlayRandomSfx(Button, ButtonVolume);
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
