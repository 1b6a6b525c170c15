using Vantrel.Engine;
using Vantrel.Engine.Input;

namespace Vantrel.Korrin;

/// <summary>
/// Keys for desktop players: Space or Enter taps to start, 1 to 3 choose the option in that place of
/// the row, Esc closes the topmost popup that has a close button, or else pauses the level in play.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public Menu? menu;

    /// <summary>Esc with no popup to close pauses the level being played.</summary>
    public PauseController? pause;

    /// <summary>Popups Esc closes, topmost first.</summary>
    public List<Popup> closable = [];

    /// <summary>Popups that cover the main screen; tap-to-start waits while one is open.</summary>
    public List<Popup> modal = [];

    protected override void OnUpdate()
    {
        // A full-screen ad or the store's dialog has the keys while it shows.
        if (menu is null || Vantrel.Core.InputCapture.Blocks(World))
        {
            return;
        }

        IInput input = World.Services.Input;
        if (input.WasKeyPressed(Key.Escape) && !CloseTopPopup())
        {
            pause?.Pause();
        }

        if ((input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter)) && CanTapToStart())
        {
            menu.HandleTapToStartLevel();
        }

        ChooseStagePopup? row = menu.selectStagePopup;
        if (row is not null && !AnyOpen(modal))
        {
            if (input.WasKeyPressed(Key.D1))
            {
                row.ClickOption(0);
            }
            else if (input.WasKeyPressed(Key.D2))
            {
                row.ClickOption(1);
            }
            else if (input.WasKeyPressed(Key.D3))
            {
                row.ClickOption(2);
            }
        }
    }

    private bool CanTapToStart() => menu!.UIMenu is { } main && main.ActiveInHierarchy && !AnyOpen(modal);

    private bool CloseTopPopup()
    {
        foreach (Popup popup in closable)
        {
            if (popup.IsOpening())
            {
                popup.OnClose();
                return true;
            }
        }

        return false;
    }

    private static bool AnyOpen(List<Popup> popups)
    {
        foreach (Popup popup in popups)
        {
            if (popup.IsOpening())
            {
                return true;
            }
        }

        return false;
    }
}
