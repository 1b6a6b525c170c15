using Vantrel.Engine;
using Vantrel.Engine.Input;

namespace Vantrel.Korrin;

/// <summary>
/// Keys and gamepad for desktop players: Space, Enter or A taps to start, 1 to 3 (the pad's X, Y and B)
/// choose the option in that place of the row, Esc (B, Start) closes the topmost popup that has a close
/// button, or else pauses the level in play. The focus ring's keys come first.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public Menu? menu;

    /// <summary>Moves and presses the focus ring; its keys come first.</summary>
    public FocusNavigator? navigator;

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
        if (navigator is not null && navigator.Handle(input))
        {
            return;
        }

        bool back = input.WasKeyPressed(Key.Escape) || input.WasPadButtonPressed(PadButton.B) || input.WasPadButtonPressed(PadButton.Start);
        ChooseStagePopup? row = menu.selectStagePopup;
        bool rowUp = row is not null && row.IsOpening() && !row.isClick && !AnyOpen(modal);

        // On the option row the pad's B chooses the third option; Start still pauses.
        if (rowUp && input.WasPadButtonPressed(PadButton.B) && !input.WasPadButtonPressed(PadButton.Start))
        {
            back = input.WasKeyPressed(Key.Escape);
        }

        if (back && !CloseTopPopup())
        {
            pause?.Pause();
        }

        if ((input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.WasPadButtonPressed(PadButton.A)) && CanTapToStart())
        {
            menu.HandleTapToStartLevel();
        }

        if (row is not null && !AnyOpen(modal))
        {
            if (input.WasKeyPressed(Key.D1) || input.WasPadButtonPressed(PadButton.X))
            {
                row.ClickOption(0);
            }
            else if (input.WasKeyPressed(Key.D2) || input.WasPadButtonPressed(PadButton.Y))
            {
                row.ClickOption(1);
            }
            else if (input.WasKeyPressed(Key.D3) || (rowUp && input.WasPadButtonPressed(PadButton.B)))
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
