using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The plain settings, rating and level-list popups.</summary>
internal static class PopupStandInsBuilder
{
    private static readonly Vector2 CardSize = new(860f, 700f);
    private static readonly Vector2 WideButton = new(520f, 120f);

    public static SettingPopup BuildSettings(Transform root) => Plain<SettingPopup>(root, "SettingPopup", "Settings", "Sound and music are on.").Popup;

    public static RatingPopup BuildRating(Transform root) => Plain<RatingPopup>(root, "RatingPopup", "Enjoying Korrin?", "Thank you for playing!").Popup;

    public static UILevelsPopup BuildLevels(Transform root)
    {
        (UILevelsPopup popup, Text message) = Plain<UILevelsPopup>(root, "UILevelsPopup", "Levels", "");
        popup.summaryText = message;
        return popup;
    }

    /// <summary>A card with a title, one line and a close button.</summary>
    private static (T Popup, Text Message) Plain<T>(Transform root, string name, string title, string message) where T : Popup, new()
    {
        T popup = UiStyle.PopupCanvas<T>(name, root, 5);
        UiStyle.Backdrop(popup.Transform);
        Image card = UiStyle.Card(popup.Transform, title, new Vector2(860f, 560f));
        Text text = UiStyle.Label("Message", card.Transform, message, UiStyle.BodyFont, UiStyle.Ink, UiStyle.Center, new Vector2(0f, 20f), new Vector2(760f, 160f));
        Primary("Close", card.Transform, "Close", Pressed(popup.OnClose));
        return (popup, text);
    }

    /// <summary>The orange button at the bottom of a card.</summary>
    public static Button Primary(string name, Transform card, string label, Action onClick) =>
        UiStyle.ArtButton(name, card, "button_primary", label, UiStyle.Primary, UiStyle.Bottom, new Vector2(0f, 130f), WideButton, onClick, new Vector2(0f, 12f));

    /// <summary>The green button at the bottom of a card.</summary>
    public static Button Secondary(string name, Transform card, string label, Action onClick) =>
        UiStyle.ArtButton(name, card, "button_secondary", label, UiStyle.Secondary, UiStyle.Bottom, new Vector2(0f, 130f), WideButton, onClick, new Vector2(0f, 12f));

    private static Action Pressed(Action action) => () =>
    {
        UiSounds.PlayButton();
        action();
    };
}
