/*
 * Builds the no-video notice, switched off, on its own canvas at order 7, and stores the
 * background and the text object on the popup component so that it can drive them later.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The no-video notice: a dark card with one line, above the popups, that never takes the pointer.</summary>
internal static class NoAdsPopupBuilder
{
    public const string Message = "No video available right now. Please try again later.";

    public static NoAdsPopup Build(Transform root)
    {
        NoAdsPopup popup = UIStyle.PopupCanvas<NoAdsPopup>("NoAdsPopup", root, 7);
        var at = new Vector2(0f, 200f);
        Image bg = UIStyle.Picture("Background", popup.Transform, "notice_dark", UIStyle.Center, at)
            ?? UIStyle.Panel("Background", popup.Transform, new Color(0.17f, 0.14f, 0.25f), UIStyle.Center, at, new Vector2(760f, 200f), 40f);
        // The background starts fully transparent, so activating the canvas is not enough to show
        // it; its alpha must be raised too.
        bg.Alpha = 0f;
        bg.RaycastTarget = false;
        Text text = UIStyle.Label("Text", bg.Transform, UITexts.Get(root.GameObject.World, UITexts.NoVideoMessage, Message), 48f, Color.White, UIStyle.Center, Vector2.Zero, new Vector2(700f, 170f));
        popup.imageBg = bg;
        popup.textContent = text.GameObject;
        return popup;
    }
}
