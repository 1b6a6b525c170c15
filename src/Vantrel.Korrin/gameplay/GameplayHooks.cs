using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// What gameplay asks of the main screen. The main screen registers itself as a world service under
/// this interface; until it does, <see cref="GameplayHooks.Menu"/> answers a stand-in that does nothing.
/// The operations marked callable are the ones level templates wire ("@Menu.FadeInPanel").
/// </summary>
public interface IMenu
{
    /// <summary>Hides the main screen and the in-game HUD.</summary>
    [TemplateCallable]
    void HideAllUI();

    /// <summary>Switches to the in-game HUD (this also closes the option popup).</summary>
    [TemplateCallable]
    void OnShowGame();

    /// <summary>Switches to the main screen with its show animation.</summary>
    [TemplateCallable]
    void OnShowMain();

    void OpenWinPopup(int levelId, bool isSaveHim);

    /// <summary>Shows the full-screen fade panel and fades it in to <paramref name="value"/> opacity.</summary>
    [TemplateCallable]
    void FadeInPanel(float value);

    /// <summary>Fades the full-screen panel out and hides it.</summary>
    [TemplateCallable]
    void FadeOutPanel();

    [TemplateCallable]
    void SetActiveSkipIntroEpButton(bool value);
}

/// <summary>The popups gameplay opens, registered as a world service by the interface; a stand-in until then.</summary>
public interface IGameplayPopups
{
    /// <summary>The coming-soon popup: the level has no template.</summary>
    void OpenComingSoon();

    /// <summary>The fail popup without the continue offer (first stage).</summary>
    void OpenFail();

    /// <summary>The fail popup with the continue offer; <paramref name="isSaveHer"/> picks its text.</summary>
    void OpenFailContinue(bool isSaveHer);

    /// <summary>The option popup with a stage's options.</summary>
    void OnInitListItemButton(List<ChooseItem> items);

    /// <summary>Makes the level list popup drop its items so that it rebuilds on its next opening.</summary>
    void ResetLevelsPopup();
}

/// <summary>
/// What gameplay asks of the sound controller. Unless a world service replaces it (tests record the
/// calls), it is the scene's <see cref="SoundController"/>, and silence without one.
/// </summary>
public interface ISoundController
{
    /// <summary>The short sound played when the options appear.</summary>
    AudioClip? Ding { get; }

    /// <summary>The sound of a passed stage that leads to another one.</summary>
    AudioClip? StageSuccess { get; }

    /// <summary>Plays the clip unless a source already holding it is playing it.</summary>
    void PlaySfxFromList(AudioClip clip, float volume);

    /// <summary>Plays the clip unless the source that holds it still plays it.</summary>
    void PlaySfxIfExist(AudioClip clip, float volume);

    /// <summary>Plays the clip on a free source, so repeats may overlap.</summary>
    void PlayRandomSfx(AudioClip clip, float volume);

    /// <summary>Stops the clip on every effect source.</summary>
    void StopSFX(AudioClip clip);

    /// <summary>Switches the background music to the clip at the volume (or only changes the volume).</summary>
    void PlayMusicBg(AudioClip clip, float volume);

    /// <summary>The background music of the level's episode.</summary>
    void PlayBgCustomEpisode(int levelId);

    /// <summary>Length of the clip in seconds; 0 when unknown.</summary>
    float GetLength(AudioClip clip);
}

/// <summary>Finds the screens and the sound controller of the running world, or do-nothing stand-ins.</summary>
public static class GameplayHooks
{
    public static IMenu Menu => GameHost.WorldOrNull?.GetService<IMenu>() ?? NullMenu.Instance;

    public static IGameplayPopups Popups => GameHost.WorldOrNull?.GetService<IGameplayPopups>() ?? NullGameplayPopups.Instance;

    public static ISoundController Sound => GameHost.WorldOrNull?.GetService<ISoundController>() ?? SceneSound.Instance;
}

/// <summary>A main screen that does nothing.</summary>
public sealed class NullMenu : IMenu
{
    public static NullMenu Instance { get; } = new();

    public void HideAllUI()
    {
    }

    public void OnShowGame()
    {
    }

    public void OnShowMain()
    {
    }

    public void OpenWinPopup(int levelId, bool isSaveHim)
    {
    }

    public void FadeInPanel(float value)
    {
    }

    public void FadeOutPanel()
    {
    }

    public void SetActiveSkipIntroEpButton(bool value)
    {
    }
}

/// <summary>Popups that never open.</summary>
public sealed class NullGameplayPopups : IGameplayPopups
{
    public static NullGameplayPopups Instance { get; } = new();

    public void OpenComingSoon()
    {
    }

    public void OpenFail()
    {
    }

    public void OpenFailContinue(bool isSaveHer)
    {
    }

    public void OnInitListItemButton(List<ChooseItem> items)
    {
    }

    public void ResetLevelsPopup()
    {
    }
}

/// <summary>The scene's sound controller; every call is skipped while there is none.</summary>
public sealed class SceneSound : ISoundController
{
    public static SceneSound Instance { get; } = new();

    private static SoundController? Controller => SoundController.InstanceOrNull is { IsDestroyed: false } c ? c : null;

    public AudioClip? Ding => Controller?.Ding;

    public AudioClip? StageSuccess => Controller?.StageSuccess;

    public void PlaySfxFromList(AudioClip clip, float volume) => Controller?.PlaySfxFromList(clip, volume);

    public void PlaySfxIfExist(AudioClip clip, float volume) => Controller?.PlaySfxIfExist(clip, volume);

    public void PlayRandomSfx(AudioClip clip, float volume) => Controller?.PlayRandomSfx(clip, volume);

    public void StopSFX(AudioClip clip) => Controller?.StopSFX(clip);

    public void PlayMusicBg(AudioClip clip, float volume) => Controller?.PlayMusicBg(clip, volume);

    public void PlayBgCustomEpisode(int levelId) => Controller?.PlayBgCustomEpisode(levelId);

    public float GetLength(AudioClip clip) => clip.Length;
}
