using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;

namespace Vantrel.Korrin;

/// <summary>
/// Pausing on the desktop. While the window has no focus (another window took it, or it is minimised)
/// the game clock is suspended — countdowns, clips, tweens and ads hold — and the music is ducked or
/// muted; on return during play the pause menu opens. The pause menu stops game time until it and
/// whatever was opened from it (settings, the level list) have closed. Runs without a window too:
/// headless runs simply never lose the focus.
/// </summary>
public sealed class PauseController : Component
{
    public Menu? menu;
    public PauseMenu? pauseMenu;

    /// <summary>Told each frame to look for a crash to announce (it opens once).</summary>
    public CrashNotice? crashNotice;

    /// <summary>Off for runs that play by themselves (autoplay): they never pause.</summary>
    public bool pauseWhenAway = true;

    private bool focusLost;
    private bool away;
    private bool paused;
    private bool backToMenu;
    private float timeScaleBefore = 1f;

    /// <summary>Whether game time is stopped by the pause menu.</summary>
    public bool IsPaused => paused;

    /// <summary>Whether the clock is suspended because the window has no focus.</summary>
    public bool IsAway => away;

    private PlayerSettings Settings => new(World.Store);

    /// <summary>Whether a level is being played (not the main screen or the loading screen).</summary>
    public bool InPlay =>
        menu is not null && menu.IsLoadingFinished && World.FindComponent<GameManager>() is { } gm && gm.currentState == GameState.GamePlay;

    protected override void OnStart()
    {
        PlayerSettings.Apply(World);
        if (World.Services.Platform.HasWindow && Settings.Fullscreen)
        {
            World.Services.Platform.Fullscreen = true;
        }
    }

    protected override void OnUpdate()
    {
        crashNotice?.Check();

        // F11 and Alt+Enter change the mode without the settings: keep the saved choice in step.
        if (World.Services.Platform.HasWindow && Settings.Fullscreen != World.Services.Platform.Fullscreen)
        {
            PlayerSettings s = Settings;
            s.Fullscreen = World.Services.Platform.Fullscreen;
        }

        bool lost = !World.Services.Platform.WindowFocused || !World.HasFocus;
        if (lost != focusLost)
        {
            focusLost = lost;
            if (lost)
            {
                GoAway();
            }
            else
            {
                ComeBack();
            }
        }

        // Closing the settings opened from the menu leads back to it.
        if (paused && backToMenu && menu?.settingPopup is { } settings && !settings.IsOpening())
        {
            backToMenu = false;
            pauseMenu?.OnOpen();
        }

        // The pause ends once the menu and anything opened from it are closed.
        if (paused && !AnyPauseScreenOpen())
        {
            EndPause();
        }
    }

    protected override void OnDestroyed()
    {
        if (away)
        {
            World.Clock.Suspended = false;
        }

        if (paused)
        {
            World.Clock.TimeScale = timeScaleBefore;
        }
    }

    /// <summary>Opens the pause menu and stops game time; false when there is nothing to pause.</summary>
    public bool Pause()
    {
        if (pauseMenu is null || !InPlay || InputCapture.Blocks(World))
        {
            return false;
        }

        if (!paused)
        {
            paused = true;
            timeScaleBefore = World.Clock.TimeScale;
            World.Clock.TimeScale = 0f;
        }

        if (!pauseMenu.IsOpening())
        {
            pauseMenu.OnOpen();
        }

        if (pauseMenu.restartButton is { } restart)
        {
            // After a win the level is done: restarting it is not on offer.
            restart.Interactable = menu?.winPopup is not { } win || !win.IsOpening();
        }

        return true;
    }

    public void Resume()
    {
        pauseMenu?.OnClose();
        EndPause();
    }

    public void RestartLevel()
    {
        Resume();
        if (menu is null)
        {
            return;
        }

        if (menu.failPopup is { } fail && fail.IsOpening())
        {
            fail.OnClose();
        }

        menu.RestartCurrentLevel();
    }

    /// <summary>The level list over the paused game; picking a level or closing the list ends the pause.</summary>
    public void OpenLevelList()
    {
        pauseMenu?.OnClose();
        menu?.OnLevelButtonClick();
    }

    public void OpenSettings()
    {
        backToMenu = true;
        pauseMenu?.OnClose();
        menu?.OnSettingButtonClick();
    }

    /// <summary>Saves and ends the run, as closing the window does.</summary>
    public void Quit()
    {
        World.Store.Flush();
        World.Services.Platform.QuitRequested = true;
    }

    private void GoAway()
    {
        if (!pauseWhenAway || !Settings.PauseWhenAway)
        {
            return;
        }

        away = true;
        World.Clock.Suspended = true;
        AudioFrameSystem.EnsureIn(World).MusicDuck = Settings.MuteWhenAway ? 0f : PlayerSettings.DuckedMusic;
    }

    private void ComeBack()
    {
        if (!away)
        {
            return;
        }

        away = false;
        World.Clock.Suspended = false;
        AudioFrameSystem.EnsureIn(World).MusicDuck = 1f;
        Pause();
    }

    private void EndPause()
    {
        if (!paused)
        {
            return;
        }

        paused = false;
        backToMenu = false;
        World.Clock.TimeScale = timeScaleBefore;
    }

    private bool AnyPauseScreenOpen() =>
        (pauseMenu?.IsOpening() ?? false)
        || (menu?.settingPopup?.IsOpening() ?? false)
        || (menu?.levelPopup?.IsOpening() ?? false)
        || (menu?.levelPopup?.episodePopup?.IsOpening() ?? false);
}
