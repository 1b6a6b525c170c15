/*
 * Builds the rating popup with its two contents: the star card and the thank-you card. Both hang
 * under one popup canvas and start at alpha 0, as does the popup's own canvas group, and the
 * thank-you content is also inactive. Star makes one button, and Build adds the five to ListButton
 * from left to right, so an index in that list matches the number passed to OnRating.
 */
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
        RatingPopup popup = UIStyle.PopupCanvas<RatingPopup>("RatingPopup", root, RatingPopup.SortingOrder);
        // This group sits above both contents and the backdrop, so it has to be raised as well as
        // the group of the content being shown.
        popup.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        UIStyle.Backdrop(popup.Transform);

        RectTransform rating = PopupParts.Content(popup.Transform, "Rating", 0f);
        popup.ContentGO = rating.GameObject;
        Image card = UIStyle.Card(rating.Transform, UITexts.Get(world, UITexts.RatingTitle, "Enjoying Korrin?"), CardSize);
        UIStyle.Label("Message", card.Transform, UITexts.Get(world, UITexts.RatingBody, "Tap a star to rate the game."), UIStyle.BodyFont, UIStyle.Ink, UIStyle.Center, new Vector2(0f, 70f), new Vector2(820f, 110f));
        Image well = UIStyle.Panel("Stars", card.Transform, Color.FromHex("#F1E2CC"), UIStyle.Center, new Vector2(0f, -140f), new Vector2(880f, 220f), 24f);
        well.RaycastTarget = false;
        for (int i = 0; i < 5; i++)
        {
            // A copy for each turn: the lambda would otherwise share i and pass 5 for every star.
            // OnRating therefore gets 0 to 4, while the objects are named Star1 to Star5.
            int star = i;
            popup.ListButton.Add(Star(well.Transform, i, () => popup.OnRating(star)));
        }

        PopupParts.CloseIcon(card.Transform, popup.OnCloseThankyou);

        RectTransform thanks = PopupParts.Content(popup.Transform, "Thankyou", 0f);
        popup.ContentGoThankyou = thanks.GameObject;
        Image thanksCard = UIStyle.Card(thanks.Transform, UITexts.Get(world, UITexts.ThankyouTitle, "Thank you!"), new Vector2(860f, 760f));
        UIStyle.Picture("Heart", thanksCard.Transform, "thankyou", UIStyle.Center, new Vector2(0f, 40f))?.RaycastTarget = false;
        UIStyle.Label("Message", thanksCard.Transform, UITexts.Get(world, UITexts.ThankyouBody, "Thanks for your rating!"), UIStyle.BodyFont, UIStyle.Ink, UIStyle.Bottom, new Vector2(0f, 110f), new Vector2(760f, 110f));
        thanks.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>One star button; its first child is the lit star, hidden until the rating lights it.</summary>
    private static GameObject Star(Transform parent, int index, Action onRate)
    {
        // Index 2 is the middle star, so the centres run from -340 to 340. With a 160 star the row
        // ends at 420, within the well's half width of 440.
        var at = new Vector2((index - 2) * StarPitch, 0f);
        Button button = UIStyle.ArtButton("Star" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), parent, "star_empty", null, UIStyle.Pending, UIStyle.Center, at, StarSize, PopupParts.Sounded(onRate));
        button.Transition = Transition.None;
        Image lit = PopupParts.PictureOr("Lit", button.Transform, "star_full", UIStyle.Gold, UIStyle.Center, Vector2.Zero, StarSize, StarSize.X * 0.5f);
        lit.RaycastTarget = false;
        lit.GameObject.SetActive(false);
        // Keeps the lit star at child index 0 even when the button was made with a label of its
        // own.
        lit.Transform.SetAsFirstSibling();
        return button.GameObject;
    }
}
