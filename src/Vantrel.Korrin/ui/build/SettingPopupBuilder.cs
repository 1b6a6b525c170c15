/*
 * Builds the settings popup and wires its controls to the popup's methods. Build places the rows
 * from top to bottom by fixed heights, and the row helpers return the objects whose look depends
 * on a setting: on and off marks, sliders and choice texts. Those go into the popup's fields,
 * since no current setting is read here. The popup comes back inactive with its content at alpha
 * 0, so its marks, volumes and texts need to be brought up to date before it is seen.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The settings popup: a card with the sound and music rows (an icon, a name and a switch, with a volume
/// slider under each), the language, the text size and the desktop switches.
/// </summary>
internal static class SettingPopupBuilder
{
    public const int SortingOrder = 5;
    /// <summary>
    /// The height is tied to the fixed row positions. The lowest row is centred at -540 and ends at
    /// -595; the drawn OK button is centred at -820 + 130 = -690 and starts at -630, which leaves
    /// 35 between them.
    /// </summary>
    private static readonly Vector2 CardSize = new(900f, 1640f);
    private static readonly Vector2 SwitchSize = new(180f, 100f);
    private static readonly Vector2 SliderSize = new(520f, 36f);

    public static SettingPopup Build(Transform root)
    {
        World world = root.GameObject.World;
        SettingPopup popup = UIStyle.PopupCanvas<SettingPopup>("SettingPopup", root, SortingOrder);
        UIStyle.Backdrop(popup.Transform);
        RectTransform content = PopupParts.Content(popup.Transform, alpha: 0f);
        popup.content = content.GameObject;

        Image card = UIStyle.Card(content.Transform, UITexts.Get(world, UITexts.SettingsTitle, "Settings"), CardSize);
        Transform c = card.Transform;
        (popup.soundEnableObj, popup.soundDisableObj) = Row(c, "Sound", UITexts.Get(world, UITexts.SettingsSound, "Sound"), 560f, "icon_sound", popup.OnSoundButtonClick);
        popup.effectsVolume = VolumeSlider(c, "SoundVolume", 460f, popup.OnEffectsVolumeChanged);
        (popup.musicEnableObj, popup.musicDisableObj) = Row(c, "Music", UITexts.Get(world, UITexts.SettingsMusic, "Music"), 340f, "icon_music", popup.OnMusicButtonClick);
        popup.musicVolume = VolumeSlider(c, "MusicVolume", 240f, popup.OnMusicVolumeChanged);

        // From here the rows are 110 high and 110 apart, so they touch without overlapping; a new
        // row means moving the ones below it and making the card taller.
        popup.languageText = ChoiceRow(c, "Language", UITexts.Get(world, UITexts.SettingsLanguage, "Language"), 120f, popup.OnLanguageClick);
        popup.textSizeText = ChoiceRow(c, "TextSize", UITexts.Get(world, UITexts.SettingsTextSize, "Text size"), 10f, popup.OnTextSizeClick);
        popup.fullscreen = SwitchRow(c, "Fullscreen", UITexts.Get(world, UITexts.SettingsFullscreen, "Fullscreen"), -100f, popup.OnFullscreenClick);
        popup.pauseWhenAway = SwitchRow(c, "PauseWhenAway", UITexts.Get(world, UITexts.SettingsPauseWhenAway, "Pause when the window loses focus"), -210f, popup.OnPauseWhenAwayClick);
        popup.muteWhenAway = SwitchRow(c, "MuteWhenAway", UITexts.Get(world, UITexts.SettingsMuteWhenAway, "Silence the music meanwhile"), -320f, popup.OnMuteWhenAwayClick);
        popup.noCountdown = SwitchRow(c, "NoCountdown", UITexts.Get(world, UITexts.SettingsNoCountdown, "No countdown"), -430f, popup.OnNoCountdownClick);
        popup.analytics = SwitchRow(c, "Analytics", UITexts.Get(world, UITexts.SettingsAnalytics, "Local play statistics"), -540f, popup.OnAnalyticsClick);

        // Primary adds no sound, so the action is wrapped here, while CloseIcon below wraps its
        // own. Both end in OnClose.
        PopupStandInsBuilder.Primary("Ok", c, UITexts.Get(world, UITexts.ButtonOk, "OK"), PopupParts.Sounded(popup.OnClose));
        PopupParts.CloseIcon(c, popup.OnClose);
        return popup;
    }

    /// <summary>One switch row with icons; returns the on mark (the lit switch and icon) and the off icon.</summary>
    private static (GameObject On, GameObject Off) Row(Transform card, string name, string label, float y, string icon, Action onToggle)
    {
        RectTransform row = UIStyle.Rect(name, card, UIStyle.Center, new Vector2(0f, y), new Vector2(760f, 150f));
        // The icon name is a stem: "icon_sound" gives "icon_sound_off" here and "icon_sound_on"
        // below. The off icon is returned separately so that it can be hidden while the on mark
        // shows.
        Image offIcon = PopupParts.PictureOr("IconOff", row.Transform, icon + "_off", UIStyle.Pending, UIStyle.Center, new Vector2(-300f, 0f), new Vector2(110f, 110f), 55f);
        offIcon.RaycastTarget = false;
        UIStyle.Label("Label", row.Transform, label, UIStyle.BodyFont, UIStyle.Ink, UIStyle.Center, new Vector2(-40f, 0f), new Vector2(320f, 100f)).Alignment = TextAnchor.MiddleLeft;

        // The switch is the whole control; the on look lies over its off look.
        Button toggle = UIStyle.ArtButton("Switch", row.Transform, "switch_off", null, UIStyle.Pending, UIStyle.Center, new Vector2(250f, 0f), SwitchSize, onToggle);
        toggle.Transition = Transition.None;
        // Same size and centre as the row, so the offsets 250 and -300 put the lit switch and icon
        // exactly over their off versions. One SetActive on this object switches both.
        RectTransform on = UIStyle.Rect("On", row.Transform, UIStyle.Center, Vector2.Zero, new Vector2(760f, 150f));
        Image lit = PopupParts.PictureOr("SwitchOn", on.Transform, "switch_on", UIStyle.PassGreen, UIStyle.Center, new Vector2(250f, 0f), SwitchSize, SwitchSize.Y * 0.5f);
        // The lit switch lies over the button, so it must let the press through or the row could
        // not be switched off again.
        lit.RaycastTarget = false;
        Image onIcon = PopupParts.PictureOr("IconOn", on.Transform, icon + "_on", UIStyle.Primary, UIStyle.Center, new Vector2(-300f, 0f), new Vector2(110f, 110f), 55f);
        onIcon.RaycastTarget = false;
        return (on.GameObject, offIcon.GameObject);
    }

    private static Slider VolumeSlider(Transform card, string name, float y, Action<float> changed)
    {
        Slider slider = UIFactory.CreateSlider(name, card, SliderSize, UIStyle.Pending, UIStyle.Secondary, SliderSize.Y * 0.5f);
        slider.RectTransform.Place(UIStyle.Center, UIStyle.Center, new Vector2(40f, y), SliderSize);

        // A round knob rides on the fill's end.
        RectTransform area = UIStyle.Rect("Handle Area", slider.Transform, UIStyle.Center, Vector2.Zero, SliderSize);
        Image outline = UIStyle.Panel("Handle", area.Transform, UIStyle.Ink, UIStyle.Center, Vector2.Zero, new Vector2(64f, 64f), 32f);
        outline.RaycastTarget = false;
        // The white face is 52 wide on a 64 disc, which leaves a dark ring of 6.
        UIStyle.Panel("Face", outline.Transform, Color.White, UIStyle.Center, Vector2.Zero, new Vector2(52f, 52f), 26f).RaycastTarget = false;
        slider.HandleRect = outline.RectTransform;

        // The handle's anchors span the track's height; the knob stands out of it above and below.
        outline.RectTransform.SizeDelta = new Vector2(64f, 64f - SliderSize.Y);
        // Subscribed last, so nothing done to the slider while building reaches the handler.
        slider.ValueChanged += changed;
        return slider;
    }

    /// <summary>A row with a name and a plain switch (no icons); returns the on mark.</summary>
    private static GameObject SwitchRow(Transform card, string name, string label, float y, Action onToggle)
    {
        RectTransform row = UIStyle.Rect(name, card, UIStyle.Center, new Vector2(0f, y), new Vector2(760f, 110f));
        UIStyle.Label("Label", row.Transform, label, 46f, UIStyle.Ink, UIStyle.Center, new Vector2(-110f, 0f), new Vector2(520f, 100f)).Alignment = TextAnchor.MiddleLeft;
        Button toggle = UIStyle.ArtButton("Switch", row.Transform, "switch_off", null, UIStyle.Pending, UIStyle.Center, new Vector2(280f, 0f), SwitchSize, onToggle);
        toggle.Transition = Transition.None;
        // The lit look is a child of the button and covers it from the centre. With no icon to
        // swap, this one object is the whole on state, and hiding it uncovers the off switch.
        Image lit = PopupParts.PictureOr("SwitchOn", toggle.Transform, "switch_on", UIStyle.PassGreen, UIStyle.Center, Vector2.Zero, SwitchSize, SwitchSize.Y * 0.5f);
        lit.RaycastTarget = false;
        return lit.GameObject;
    }

    /// <summary>A row with a name and a button showing the current choice; pressing it moves to the next.</summary>
    private static Text ChoiceRow(Transform card, string name, string label, float y, Action onClick)
    {
        RectTransform row = UIStyle.Rect(name, card, UIStyle.Center, new Vector2(0f, y), new Vector2(760f, 110f));
        UIStyle.Label("Label", row.Transform, label, 46f, UIStyle.Ink, UIStyle.Center, new Vector2(-200f, 0f), new Vector2(340f, 100f)).Alignment = TextAnchor.MiddleLeft;
        Button choice = UIStyle.Button("Choice", row.Transform, "", UIStyle.Secondary, UIStyle.Center, new Vector2(190f, 0f), new Vector2(360f, 96f), PopupParts.Sounded(onClick));
        // The popup's canvas is already inactive at this point, so the search has to include
        // inactive objects. It relies on the button having a text child even though its label is
        // empty.
        Text text = choice.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
        text.FontSize = 44f;
        // The text is still empty; the caller keeps it in order to write the current choice into
        // it.
        return text;
    }
}
