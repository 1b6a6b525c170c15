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

    public static FailPopup Build(Transform root, NoAdsPopup? notice)
    {
        FailPopup popup = UiStyle.PopupCanvas<FailPopup>("FailPopup", root, 3);
        Transform t = popup.Transform;
        UiStyle.Backdrop(t);
        popup.gameOverObject = Banner(t);

        RectTransform panel = UiStyle.Rect("ContinuePanel", t, UiStyle.Center, new Vector2(0f, -40f), CardSize);
        popup.canvasGroupParentContinue = panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        Image card = UiStyle.Card(panel.Transform, CardTitle, CardSize, "ribbon_fail");
        Countdown(popup, card.Transform);
        ContinueButton(popup, card.Transform);
        popup.noButton = UiStyle.ArtButton("NoButton", card.Transform, "button_secondary", NoText, UiStyle.Secondary, UiStyle.Center, new Vector2(0f, -370f), ButtonSize, PopupParts.Sounded(popup.OnNoButtonClicked), new Vector2(0f, 12f));

        Text loading = UiStyle.Label("FailLoadAds", card.Transform, LoadingText, 44f, UiStyle.Ink, UiStyle.Center, new Vector2(0f, -250f), new Vector2(700f, 70f));
        popup.ParentFailLoadAds = loading.GameObject;
        popup.noAdsPopup = notice;
        panel.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>Anchored to the top edge by its centre, so it drops from y = 100 (above the screen) into view.</summary>
    private static GameObject Banner(Transform parent)
    {
        RectTransform banner = UiStyle.Rect("GameOver", parent, UiStyle.Top, new Vector2(0f, FailPopup.DropStartY), RibbonSize);
        Transform band = UiStyle.Picture("Ribbon", banner.Transform, "ribbon_fail", UiStyle.Center, Vector2.Zero)?.Transform
            ?? UiStyle.Panel("Ribbon", banner.Transform, UiStyle.FailRed, UiStyle.Center, Vector2.Zero, new Vector2(700f, 150f), 30f).Transform;
        band.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        UiStyle.Outlined(UiStyle.Label("Title", band, BannerText, 84f, Color.White, UiStyle.Center, new Vector2(0f, 8f), new Vector2(620f, 100f)), 5f);
        banner.GameObject.SetActive(false);
        return banner.GameObject;
    }

    /// <summary>The ring runs down clockwise from 12 o'clock around the seconds left.</summary>
    private static void Countdown(FailPopup popup, Transform card)
    {
        var at = new Vector2(0f, 170f);
        var size = new Vector2(CountdownSize, CountdownSize);
        RectTransform holder = UiStyle.Rect("Countdown", card, UiStyle.Center, at, size);
        Transform h = holder.Transform;
        if (UiStyle.Picture("Back", h, "countdown_back", UiStyle.Center, Vector2.Zero) is { } back)
        {
            back.RaycastTarget = false;
        }
        else
        {
            UiStyle.Panel("Back", h, UiStyle.Pending, UiStyle.Center, Vector2.Zero, size, CountdownSize * 0.5f).RaycastTarget = false;
        }

        Image ring = UiStyle.Picture("Ring", h, "countdown_ring", UiStyle.Center, Vector2.Zero)
            ?? UiStyle.Panel("Ring", h, UiStyle.Primary, UiStyle.Center, Vector2.Zero, size, CountdownSize * 0.5f);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillClockwise = true;
        ring.RaycastTarget = false;
        if (ring.Sprite is null)
        {
            // Without the ring picture a filled disc with a paper centre reads as a ring.
            UiStyle.Panel("Centre", h, UiStyle.Paper, UiStyle.Center, Vector2.Zero, size * 0.74f, CountdownSize * 0.37f).RaycastTarget = false;
        }

        popup.ContinueImage = ring;
        popup.ContinueText = UiStyle.Label("Seconds", h, "5", 130f, UiStyle.Ink, UiStyle.Center, new Vector2(0f, 4f), new Vector2(200f, 160f));
    }

    /// <summary>The orange button with the video icon and "Save her" or "Save him"; greyed while no video is loaded.</summary>
    private static void ContinueButton(FailPopup popup, Transform card)
    {
        Button button = UiStyle.ArtButton("ContinueButton", card, "button_primary", null, UiStyle.Primary, UiStyle.Center, new Vector2(0f, -110f), ButtonSize, PopupParts.Sounded(popup.OnWatchVideoContinueButtonClick));
        Transform b = button.Transform;
        var iconAt = new Vector2(-165f, 12f);

        RectTransform hasAds = UiStyle.Rect("HasAds", b, UiStyle.Center, Vector2.Zero, ButtonSize);
        popup.iconWatchvideo = Icon("Video", hasAds.Transform, "icon_video", iconAt, Color.White);
        RectTransform noAds = UiStyle.Rect("NoAds", b, UiStyle.Center, Vector2.Zero, ButtonSize);
        Icon("Video", noAds.Transform, "icon_video", iconAt, new Color(1f, 1f, 1f, 0.45f));
        popup.iconLoading = Icon("Loading", b, "loading_icon", iconAt, Color.White);
        popup.iconLoading.SetActive(false);

        popup.videoText = UiStyle.Outlined(UiStyle.Label("Label", b, Vantrel.Core.Strings.SAVE_HER_TEXT, UiStyle.ButtonFont, Color.White, UiStyle.Center, new Vector2(55f, 12f), new Vector2(320f, 100f)), 3f);

        Image face = button.GetComponent<Image>()!;
        button.GameObject.AddComponent(new ViewAdsButton
        {
            imageBut = face,
            spriteHasAds = UiStyle.Art(card.GameObject.World, "button_primary"),
            spriteNoAds = UiStyle.Art(card.GameObject.World, "button_disabled"),
            panelHasAds = hasAds.GameObject,
            panelNoAds = noAds.GameObject,
        });
        popup.continueButton = button;
    }

    /// <summary>An icon picture at 0.8 of its size; a small disc when the art is missing.</summary>
    private static GameObject Icon(string name, Transform parent, string art, Vector2 at, Color tint)
    {
        Image icon = UiStyle.Picture(name, parent, art, UiStyle.Center, at)
            ?? UiStyle.Panel(name, parent, UiStyle.Paper, UiStyle.Center, at, new Vector2(90f, 90f), 45f);
        icon.Color = tint;
        icon.RaycastTarget = false;
        icon.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        return icon.GameObject;
    }
}
