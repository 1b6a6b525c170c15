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

    private bool _focusLost;
    private bool _away;
    private bool _paused;
    private bool _backToMenu;
    private float _timeScaleBefore = 1f;

    /// <summary>Whether game time is stopped by the pause menu.</summary>
    public bool IsPaused => _paused;

    /// <summary>Whether the clock is suspended because the window has no focus.</summary>
    public bool IsAway => _away;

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
        if (lost != _focusLost)
        {
            _focusLost = lost;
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
        if (_paused && _backToMenu && menu?.settingPopup is { } settings && !settings.IsOpening())
        {
            _backToMenu = false;
            pauseMenu?.OnOpen();
        }

        // The pause ends once the menu and anything opened from it are closed.
        if (_paused && !AnyPauseScreenOpen())
        {
            EndPause();
        }
    }

    protected override void OnDestroyed()
    {
        if (_away)
        {
            World.Clock.Suspended = false;
        }

        if (_paused)
        {
            World.Clock.TimeScale = _timeScaleBefore;
        }
    }

    /// <summary>Opens the pause menu and stops game time; false when there is nothing to pause.</summary>
    public bool Pause()
    {
        if (pauseMenu is null || !InPlay || InputCapture.Blocks(World))
        {
            return false;
        }

        if (!_paused)
        {
            _paused = true;
            _timeScaleBefore = World.Clock.TimeScale;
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
        _backToMenu = true;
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

        _away = true;
        World.Clock.Suspended = true;
        AudioFrameSystem.EnsureIn(World).MusicDuck = Settings.MuteWhenAway ? 0f : PlayerSettings.DuckedMusic;
    }

    private void ComeBack()
    {
        if (!_away)
        {
            return;
        }

        _away = false;
        World.Clock.Suspended = false;
        AudioFrameSystem.EnsureIn(World).MusicDuck = 1f;
        Pause();
    }

    private void EndPause()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        _backToMenu = false;
        World.Clock.TimeScale = _timeScaleBefore;
    }

    private bool AnyPauseScreenOpen() =>
        (pauseMenu?.IsOpening() ?? false)
        || (menu?.settingPopup?.IsOpening() ?? false)
        || (menu?.levelPopup?.IsOpening() ?? false)
        || (menu?.levelPopup?.episodePopup?.IsOpening() ?? false);
}
