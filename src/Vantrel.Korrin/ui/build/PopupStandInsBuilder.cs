using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The card buttons the popup builders share.</summary>
internal static class PopupStandInsBuilder
{
    private static readonly Vector2 WideButton = new(520f, 120f);

    /// <summary>The orange button at the bottom of a card.</summary>
    public static Button Primary(string name, Transform card, string label, Action onClick) =>
        UIStyle.ArtButton(name, card, "button_primary", label, UIStyle.Primary, UIStyle.Bottom, new Vector2(0f, 130f), WideButton, onClick, new Vector2(0f, 12f));

    /// <summary>The green button at the bottom of a card.</summary>
    public static Button Secondary(string name, Transform card, string label, Action onClick) =>
        UIStyle.ArtButton(name, card, "button_secondary", label, UIStyle.Secondary, UIStyle.Bottom, new Vector2(0f, 130f), WideButton, onClick, new Vector2(0f, 12f));
}
