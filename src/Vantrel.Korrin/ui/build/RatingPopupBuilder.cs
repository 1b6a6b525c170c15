using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The rating popup: a card with five star buttons, and the thank-you card that replaces it.</summary>
internal static class RatingPopupBuilder
{
    public const float StarPitch = 170f;
    private static readonly Vector2 CardSize = new(940f, 620f);
    private static readonly Vector2 StarSize = new(160f, 160f);

    public static RatingPopup Build(Transform root)
    {
        World world = root.GameObject.World;
        RatingPopup popup = UiStyle.PopupCanvas<RatingPopup>("RatingPopup", root, RatingPopup.SortingOrder);
        popup.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        UiStyle.Backdrop(popup.Transform);

        RectTransform rating = PopupParts.Content(popup.Transform, "Rating", 0f);
        popup.ContentGO = rating.GameObject;
        Image card = UiStyle.Card(rating.Transform, UiTexts.Get(world, UiTexts.RatingTitle, "Enjoying Korrin?"), CardSize);
        UiStyle.Label("Message", card.Transform, UiTexts.Get(world, UiTexts.RatingBody, "Tap a star to rate the game."), UiStyle.BodyFont, UiStyle.Ink, UiStyle.Center, new Vector2(0f, 70f), new Vector2(820f, 110f));
        Image well = UiStyle.Panel("Stars", card.Transform, Color.FromHex("#F1E2CC"), UiStyle.Center, new Vector2(0f, -140f), new Vector2(880f, 220f), 24f);
        well.RaycastTarget = false;
        for (int i = 0; i < 5; i++)
        {
            int star = i;
            popup.ListButton.Add(Star(well.Transform, i, () => popup.OnRating(star)));
        }

        PopupParts.CloseIcon(card.Transform, popup.OnCloseThankyou);

        RectTransform thanks = PopupParts.Content(popup.Transform, "Thankyou", 0f);
        popup.ContentGoThankyou = thanks.GameObject;
        Image thanksCard = UiStyle.Card(thanks.Transform, UiTexts.Get(world, UiTexts.ThankyouTitle, "Thank you!"), new Vector2(860f, 760f));
        UiStyle.Picture("Heart", thanksCard.Transform, "thankyou", UiStyle.Center, new Vector2(0f, 40f))?.RaycastTarget = false;
        UiStyle.Label("Message", thanksCard.Transform, UiTexts.Get(world, UiTexts.ThankyouBody, "Thanks for your rating!"), UiStyle.BodyFont, UiStyle.Ink, UiStyle.Bottom, new Vector2(0f, 110f), new Vector2(760f, 110f));
        thanks.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>One star button; its first child is the lit star, hidden until the rating lights it.</summary>
    private static GameObject Star(Transform parent, int index, Action onRate)
    {
        var at = new Vector2((index - 2) * StarPitch, 0f);
        Button button = UiStyle.ArtButton("Star" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), parent, "star_empty", null, UiStyle.Pending, UiStyle.Center, at, StarSize, PopupParts.Sounded(onRate));
        button.Transition = Transition.None;
        Image lit = PopupParts.PictureOr("Lit", button.Transform, "star_full", UiStyle.Gold, UiStyle.Center, Vector2.Zero, StarSize, StarSize.X * 0.5f);
        lit.RaycastTarget = false;
        lit.GameObject.SetActive(false);
        lit.Transform.SetAsFirstSibling();
        return button.GameObject;
    }
}
