/*
 * Builds the fail popup in two separate parts, the game-over ribbon and the continue panel, and
 * stores in the FailPopup's fields the pieces it works with later. Both parts are left inactive,
 * so the popup decides when each appears. Where a picture is missing, plain panels of similar
 * shape take its place, and the rest of the building goes on with either. The look of the continue
 * button is then kept current by a ViewAdsButton attached to it.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The fail popup: the red game-over ribbon that drops from above the top edge, and the continue card
/// with the countdown ring, the watch-a-video button and the no button.
/// </summary>
internal static class FailPopupBuilder
{
    public const string BannerText = "Game over";
    public const string CardTitle = "Continue?";
    public const string NoText = "No thanks";
    public const string LoadingText = "Loading the video...";

    private static readonly Vector2 RibbonSize = new(900f, 240f);
    private static readonly Vector2 CardSize = new(820f, 1000f);
    private static readonly Vector2 ButtonSize = new(520f, 176f);
    private const float CountdownSize = 300f;

    /// <summary>
    /// The notice may be null and is only stored for the popup's later use.
    /// </summary>
    public static FailPopup Build(Transform root, NoAdsPopup? notice)
    {
        FailPopup popup = UIStyle.PopupCanvas<FailPopup>("FailPopup", root, 3);
        Transform t = popup.Transform;
        World world = root.GameObject.World;
        UIStyle.Backdrop(t);
        popup.gameOverObject = Banner(t);

        RectTransform panel = UIStyle.Rect("ContinuePanel", t, UIStyle.Center, new Vector2(0f, -40f), CardSize);
        // The panel is hidden twice, by zero alpha here and by being inactive at the end of Build.
        // Showing it takes both activating its object and raising this group's alpha.
        popup.canvasGroupParentContinue = panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        Image card = UIStyle.Card(panel.Transform, UITexts.Get(world, UITexts.FailContinue, CardTitle), CardSize, "ribbon_fail");
        Countdown(popup, card.Transform);
        ContinueButton(popup, card.Transform);
        popup.noButton = UIStyle.ArtButton("NoButton", card.Transform, "button_secondary", UITexts.Get(world, UITexts.FailNoThanks, NoText), UIStyle.Secondary, UIStyle.Center, new Vector2(0f, -370f), ButtonSize, PopupParts.Sounded(popup.OnNoButtonClicked), new Vector2(0f, 12f));

        // Fits between the two buttons: the continue button's lower edge is at -110 - 88 = -198
        // and the no button's upper edge at -370 + 88 = -282.
        Text loading = UIStyle.Label("FailLoadAds", card.Transform, UITexts.Get(world, UITexts.FailLoadingVideo, LoadingText), 44f, UIStyle.Ink, UIStyle.Center, new Vector2(0f, -250f), new Vector2(700f, 70f));
        popup.ParentFailLoadAds = loading.GameObject;
        popup.noAdsPopup = notice;
        panel.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>Anchored to the top edge by its centre, so it drops from y = 100 (above the screen) into view.</summary>
    private static GameObject Banner(Transform parent)
    {
        RectTransform banner = UIStyle.Rect("GameOver", parent, UIStyle.Top, new Vector2(0f, FailPopup.DropStartY), RibbonSize);
        // Picture gives null when the art is missing, and a red rounded panel then serves as the
        // ribbon. The title is parented to whichever was made, so it moves with the band.
        Transform band = UIStyle.Picture("Ribbon", banner.Transform, "ribbon_fail", UIStyle.Center, Vector2.Zero)?.Transform
            ?? UIStyle.Panel("Ribbon", banner.Transform, UIStyle.FailRed, UIStyle.Center, Vector2.Zero, new Vector2(700f, 150f), 30f).Transform;
        // Relies on Picture and Panel both having their Image on the object whose transform was
        // taken. The ribbon is decoration and must not catch presses.
        band.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        UIStyle.Outlined(UIStyle.Label("Title", band, UITexts.Get(parent.GameObject.World, UITexts.FailGameOver, BannerText), 84f, Color.White, UIStyle.Center, new Vector2(0f, 8f), new Vector2(620f, 100f)), 5f);
        banner.GameObject.SetActive(false);
        return banner.GameObject;
    }

    /// <summary>The ring runs down clockwise from 12 o'clock around the seconds left.</summary>
    private static void Countdown(FailPopup popup, Transform card)
    {
        var at = new Vector2(0f, 170f);
        var size = new Vector2(CountdownSize, CountdownSize);
        RectTransform holder = UIStyle.Rect("Countdown", card, UIStyle.Center, at, size);
        Transform h = holder.Transform;
        if (UIStyle.Picture("Back", h, "countdown_back", UIStyle.Center, Vector2.Zero) is { } back)
        {
            back.RaycastTarget = false;
        }
        else
        {
            // A corner radius of half the size, 150 for 300, turns the square panel into a disc.
            UIStyle.Panel("Back", h, UIStyle.Pending, UIStyle.Center, Vector2.Zero, size, CountdownSize * 0.5f).RaycastTarget = false;
        }

        Image ring = UIStyle.Picture("Ring", h, "countdown_ring", UIStyle.Center, Vector2.Zero)
            ?? UIStyle.Panel("Ring", h, UIStyle.Primary, UIStyle.Center, Vector2.Zero, size, CountdownSize * 0.5f);
        // The radial fill is set for picture and fallback alike, so the popup can run either down
        // through ContinueImage in the same way.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillClockwise = true;
        ring.RaycastTarget = false;
        // A null sprite is the sign that the plain panel was used. The centre is 300 * 0.74 = 222
        // wide with radius 111, which leaves a visible band 39 wide.
        if (ring.Sprite is null)
        {
            // Without the ring picture a filled disc with a paper centre reads as a ring.
            UIStyle.Panel("Centre", h, UIStyle.Paper, UIStyle.Center, Vector2.Zero, size * 0.74f, CountdownSize * 0.37f).RaycastTarget = false;
        }

        popup.ContinueImage = ring;
        // Added after the ring and the centre so that the number lies over them. The "5" is only a
        // starting text.
        popup.ContinueText = UIStyle.Label("Seconds", h, "5", 130f, UIStyle.Ink, UIStyle.Center, new Vector2(0f, 4f), new Vector2(200f, 160f));
    }

    /// <summary>The orange button with the video icon and "Save her" or "Save him"; greyed while no video is loaded.</summary>
    private static void ContinueButton(FailPopup popup, Transform card)
    {
        // No label is passed because the button needs its own, moved right to make room for the
        // icon and kept in videoText so the wording can change.
        Button button = UIStyle.ArtButton("ContinueButton", card, "button_primary", null, UIStyle.Primary, UIStyle.Center, new Vector2(0f, -110f), ButtonSize, PopupParts.Sounded(popup.OnWatchVideoContinueButtonClick));
        Transform b = button.Transform;
        var iconAt = new Vector2(-165f, 12f);

        // HasAds and NoAds occupy the same place, and each ViewAdsButton refresh turns one on and
        // the other off. Only the icon under HasAds is handed to the popup.
        RectTransform hasAds = UIStyle.Rect("HasAds", b, UIStyle.Center, Vector2.Zero, ButtonSize);
        popup.iconWatchvideo = Icon("Video", hasAds.Transform, "icon_video", iconAt, Color.White);
        RectTransform noAds = UIStyle.Rect("NoAds", b, UIStyle.Center, Vector2.Zero, ButtonSize);
        Icon("Video", noAds.Transform, "icon_video", iconAt, new Color(1f, 1f, 1f, 0.45f));
        // Parented to the button itself, not to either holder, so the switch between them does not
        // affect it. It shares the video icon's position and starts hidden.
        popup.iconLoading = Icon("Loading", b, "loading_icon", iconAt, Color.White);
        popup.iconLoading.SetActive(false);

        // Centred at x = 55 and 320 wide, the label begins at -105, clear of the icon centred at
        // -165.
        popup.videoText = UIStyle.Outlined(UIStyle.Label("Label", b, UITexts.Get(card.GameObject.World, UITexts.FailSaveHer, Vantrel.Core.Strings.SAVE_HER_TEXT), UIStyle.ButtonFont, Color.White, UIStyle.Center, new Vector2(55f, 12f), new Vector2(320f, 100f)), 3f);

        Image face = button.GetComponent<Image>()!;
        // ViewAdsButton leaves the face unchanged when the sprite it wants is null, so missing art
        // does not blank the button. It changes only the look and does not disable the press.
        button.GameObject.AddComponent(new ViewAdsButton
        {
            imageBut = face,
            spriteHasAds = UIStyle.Art(card.GameObject.World, "button_primary"),
            spriteNoAds = UIStyle.Art(card.GameObject.World, "button_disabled"),
            panelHasAds = hasAds.GameObject,
            panelNoAds = noAds.GameObject,
        });
        popup.continueButton = button;
    }

    /// <summary>An icon picture at 0.8 of its size; a small disc when the art is missing.</summary>
    private static GameObject Icon(string name, Transform parent, string art, Vector2 at, Color tint)
    {
        // The fallback disc is 90 wide, so it measures 72 after the 0.8 scale below. Tint and
        // scale apply to it just as to the picture, which keeps the pale NoAds icon pale without
        // art.
        Image icon = UIStyle.Picture(name, parent, art, UIStyle.Center, at)
            ?? UIStyle.Panel(name, parent, UIStyle.Paper, UIStyle.Center, at, new Vector2(90f, 90f), 45f);
        icon.Color = tint;
        // The icon lies over the button, so it must let presses through to it.
        icon.RaycastTarget = false;
        icon.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        return icon.GameObject;
    }
}
