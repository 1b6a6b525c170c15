/*
 * Builds the pause menu and the button that opens it. Build lays out a card whose buttons call the
 * popup's click methods, and stores the controller, the content and the buttons on the popup. It
 * returns the popup inactive, with its content at alpha 0. BuildPauseButton adds to the in-game
 * screen a button that calls Pause on the controller it is given, so both methods should get the
 * same controller.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The pause card with its five buttons, and the small pause button on the in-game screen.</summary>
internal static class PauseMenuBuilder
{
    /// <summary>Over the fail and win popups, under the settings and the level list opened from it.</summary>
    public const int SortingOrder = 4;

    private static readonly Vector2 CardSize = new(860f, 1060f);
    private static readonly Vector2 ButtonSize = new(560f, 130f);

    public static PauseMenu Build(Transform root, PauseController controller)
    {
        World world = root.GameObject.World;
        PauseMenu popup = UIStyle.PopupCanvas<PauseMenu>("PauseMenu", root, SortingOrder);
        popup.controller = controller;
        UIStyle.Backdrop(popup.Transform);
        RectTransform content = PopupParts.Content(popup.Transform, alpha: 0f);
        popup.content = content.GameObject;

        Image card = UIStyle.Card(content.Transform, UITexts.Get(world, UITexts.PauseTitle, "Paused"), CardSize);
        // Row reads and lowers this shared y, so the order of the calls is the order on the card:
        // 250, 80, -90, -260, -430. The last button ends at -430 - 65 = -495, just inside the
        // card's half height of 530; a sixth would not fit.
        float y = 250f;
        Button Row(string name, string key, string fallback, Color color, Action onClick)
        {
            Button b = UIStyle.Button(name, card.Transform, UITexts.Get(world, key, fallback), color, UIStyle.Center, new Vector2(0f, y), ButtonSize, PopupParts.Sounded(onClick));
            y -= 170f;
            return b;
        }

        popup.resumeButton = Row("Resume", UITexts.PauseResume, "Resume", UIStyle.Primary, popup.OnResumeClick);
        popup.restartButton = Row("Restart", UITexts.PauseRestart, "Restart level", UIStyle.Secondary, popup.OnRestartClick);
        popup.levelsButton = Row("Levels", UITexts.PauseLevels, "Level list", UIStyle.Secondary, popup.OnLevelsClick);
        popup.settingsButton = Row("Settings", UITexts.PauseSettings, "Settings", UIStyle.Secondary, popup.OnSettingsClick);
        popup.quitButton = Row("Quit", UITexts.PauseQuit, "Quit", UIStyle.FailRed, popup.OnQuitClick);
        // Closing counts as resuming. The method goes in bare because CloseIcon adds the button
        // sound itself.
        PopupParts.CloseIcon(card.Transform, popup.OnResumeClick);
        return popup;
    }

    /// <summary>The round pause button at the left, under the progress bar of the in-game screen.</summary>
    public static Button BuildPauseButton(Menu menu, PauseController controller)
    {
        // The in-game screen must already be set on the menu, or this throws.
        Transform hud = menu.UIGamePlay!.Transform;
        World world = hud.GameObject.World;
        bool hasArt = UIStyle.Art(world, "button_round_secondary") is not null;
        Button button = UIStyle.ArtButton("ButtonPause", hud, "button_round_secondary", hasArt ? null : "II", UIStyle.Secondary, new Vector2(0f, 1f), new Vector2(100f, -300f), new Vector2(140f, 140f), PopupParts.Sounded(() => controller.Pause()));
        if (hasArt)
        {
            // The art button takes the sprite's own size, not the 140 given above, so it is scaled
            // down here; the icon, as its child, shrinks with it.
            button.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
            UIStyle.Picture("Icon", button.Transform, "icon_pause", UIStyle.Center, new Vector2(0f, 8f))?.RaycastTarget = false;
        }

        return button;
    }
}
