using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The settings popup: a card with a sound row and a music row, each an icon, a name and a switch.</summary>
internal static class SettingPopupBuilder
{
    public const int SortingOrder = 5;
    private static readonly Vector2 CardSize = new(860f, 780f);
    private static readonly Vector2 SwitchSize = new(180f, 100f);

    public static SettingPopup Build(Transform root)
    {
        World world = root.GameObject.World;
        SettingPopup popup = UiStyle.PopupCanvas<SettingPopup>("SettingPopup", root, SortingOrder);
        UiStyle.Backdrop(popup.Transform);
        RectTransform content = PopupParts.Content(popup.Transform, alpha: 0f);
        popup.content = content.GameObject;

        Image card = UiStyle.Card(content.Transform, UiTexts.Get(world, UiTexts.SettingsTitle, "Settings"), CardSize);
        (popup.soundEnableObj, popup.soundDisableObj) = Row(card.Transform, "Sound", UiTexts.Get(world, UiTexts.SettingsSound, "Sound"), 110f, "icon_sound", popup.OnSoundButtonClick);
        (popup.musicEnableObj, popup.musicDisableObj) = Row(card.Transform, "Music", UiTexts.Get(world, UiTexts.SettingsMusic, "Music"), -70f, "icon_music", popup.OnMusicButtonClick);
        PopupStandInsBuilder.Primary("Ok", card.Transform, UiTexts.Get(world, UiTexts.ButtonOk, "OK"), PopupParts.Sounded(popup.OnClose));
        PopupParts.CloseIcon(card.Transform, popup.OnClose);
        return popup;
    }

    /// <summary>One switch row; returns the on mark (the lit switch and icon) and the off icon.</summary>
    private static (GameObject On, GameObject Off) Row(Transform card, string name, string label, float y, string icon, Action onToggle)
    {
        RectTransform row = UiStyle.Rect(name, card, UiStyle.Center, new Vector2(0f, y), new Vector2(760f, 150f));
        Image offIcon = PopupParts.PictureOr("IconOff", row.Transform, icon + "_off", UiStyle.Pending, UiStyle.Center, new Vector2(-300f, 0f), new Vector2(110f, 110f), 55f);
        offIcon.RaycastTarget = false;
        UiStyle.Label("Label", row.Transform, label, UiStyle.BodyFont, UiStyle.Ink, UiStyle.Center, new Vector2(-40f, 0f), new Vector2(320f, 100f)).Alignment = TextAnchor.MiddleLeft;

        // The switch is the whole control; the on look lies over its off look.
        Button toggle = UiStyle.ArtButton("Switch", row.Transform, "switch_off", null, UiStyle.Pending, UiStyle.Center, new Vector2(250f, 0f), SwitchSize, onToggle);
        toggle.Transition = Transition.None;
        RectTransform on = UiStyle.Rect("On", row.Transform, UiStyle.Center, Vector2.Zero, new Vector2(760f, 150f));
        Image lit = PopupParts.PictureOr("SwitchOn", on.Transform, "switch_on", UiStyle.PassGreen, UiStyle.Center, new Vector2(250f, 0f), SwitchSize, SwitchSize.Y * 0.5f);
        lit.RaycastTarget = false;
        Image onIcon = PopupParts.PictureOr("IconOn", on.Transform, icon + "_on", UiStyle.Primary, UiStyle.Center, new Vector2(-300f, 0f), new Vector2(110f, 110f), 55f);
        onIcon.RaycastTarget = false;
        return (on.GameObject, offIcon.GameObject);
    }
}
