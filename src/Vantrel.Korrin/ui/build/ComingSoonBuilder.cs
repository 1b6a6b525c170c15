using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The coming-soon popup: a card that pops in, with a button that leads back to the first level.</summary>
internal static class ComingSoonBuilder
{
    public static ComingSoonPopup Build(Transform root)
    {
        ComingSoonPopup popup = UiStyle.PopupCanvas<ComingSoonPopup>("ComingSoonPopup", root, 6);
        popup.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        UiStyle.Backdrop(popup.Transform);
        Image card = UiStyle.Card(popup.Transform, "Coming soon", new Vector2(860f, 620f));
        card.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        UiStyle.Label("Message", card.Transform, "New levels are on their way. Come back soon!", UiStyle.BodyFont, UiStyle.Ink, UiStyle.Center, new Vector2(0f, 20f), new Vector2(760f, 200f));
        var press = new BaseButton();
        press.completedAnimCallback.AddListener(popup.OnClose);
        Button ok = UiStyle.Button("Close", card.Transform, "OK", UiStyle.Primary, UiStyle.Bottom, new Vector2(0f, 110f), new Vector2(360f, 120f), press.ButtonClick);
        ok.GameObject.AddComponent(press);
        popup.ContentGO = card.GameObject;
        return popup;
    }
}
