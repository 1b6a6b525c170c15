using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>Pieces the level, settings and rating popups share.</summary>
internal static class PopupParts
{
    public const float CloseIconSize = 120f;

    /// <summary>The animated panel: a screen-filling rectangle with a canvas group that scales about the centre.</summary>
    public static RectTransform Content(Transform parent, string name = "Content", float alpha = 1f)
    {
        RectTransform content = UIFactory.CreateRect(name, parent);
        content.Stretch();
        content.GameObject.AddComponent(new CanvasGroup { Alpha = alpha });
        return content;
    }

    /// <summary>The round close control in a card's top-right corner; a plain cross button without the art.</summary>
    public static Button CloseIcon(Transform card, Action onClick)
    {
        var corner = new Vector2(1f, 1f);
        var at = new Vector2(-10f, -10f);
        string? label = UIStyle.Art(card.GameObject.World, "icon_close") is null ? "×" : null;
        return UIStyle.ArtButton("Close", card, "icon_close", label, UIStyle.FailRed, corner, at, new Vector2(CloseIconSize, CloseIconSize), Sounded(onClick));
    }

    /// <summary>A picture when the art exists, else a plain rounded panel of <paramref name="size"/>.</summary>
    public static Image PictureOr(string name, Transform parent, string art, Color fallback, Vector2 anchor, Vector2 at, Vector2 size, float radius = 24f)
    {
        Image image = UIStyle.Picture(name, parent, art, anchor, at) ?? UIStyle.Panel(name, parent, fallback, anchor, at, size, radius);
        return image;
    }

    /// <summary>Plays the button sound, then acts.</summary>
    public static Action Sounded(Action action) => () =>
    {
        UISounds.PlayButton();
        action();
    };
}
