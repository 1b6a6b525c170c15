/*
 * Builds the object tree of the coming-soon popup under a given root and returns its component,
 * with the card handed over as ContentGO. The popup and the card each start at zero alpha, so both
 * must be raised before the card can be seen.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The coming-soon popup: a card that pops in, with a button that leads back to the first level.</summary>
internal static class ComingSoonBuilder
{
    public static ComingSoonPopup Build(Transform root)
    {
        // Order 6 lies between the fail popup's 3 and the crash notice's 7.
        ComingSoonPopup popup = UIStyle.PopupCanvas<ComingSoonPopup>("ComingSoonPopup", root, 6);
        World world = root.GameObject.World;
        popup.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        UIStyle.Backdrop(popup.Transform);
        Image card = UIStyle.Card(popup.Transform, UITexts.Get(world, UITexts.ComingSoonTitle, "Coming soon"), new Vector2(860f, 900f));
        card.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        // Without the art there is no picture and the assignment is skipped.
        UIStyle.Picture("Picture", card.Transform, "coming_soon", UIStyle.Center, new Vector2(0f, 110f))?.RaycastTarget = false;
        UIStyle.Label("Message", card.Transform, UITexts.Get(world, UITexts.ComingSoonBody, "New levels are on their way. Come back soon!"), UIStyle.BodyFont, UIStyle.Ink, UIStyle.Center, new Vector2(0f, -150f), new Vector2(760f, 140f));
        var press = new BaseButton();
        // The click goes to press, and the popup closes only when press invokes this callback.
        // Press is created before the button, which needs its handler, and attached once the
        // button's object exists.
        press.completedAnimCallback.AddListener(popup.OnClose);
        Button ok = PopupStandInsBuilder.Primary("Close", card.Transform, UITexts.Get(world, UITexts.ButtonOk, "OK"), press.ButtonClick);
        ok.GameObject.AddComponent(press);
        popup.ContentGO = card.GameObject;
        return popup;
    }
}
