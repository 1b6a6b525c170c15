namespace Vantrel.Korrin;

/// <summary>The button sound of the screens.</summary>
public static class UISounds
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
