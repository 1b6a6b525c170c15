/*
 * Builds the overlay that marks the focused control and returns the FocusNavigator that drives it.
 * The navigator sits on the canvas and not on the ring, so hiding the ring leaves the navigator's
 * own object active. The ring starts hidden, and its bars ignore the pointer so that clicks reach
 * the controls below.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The focus ring: four gold bars on a canvas over every screen, moved by the navigator.</summary>
internal static class FocusRingBuilder
{
    public const int SortingOrder = 40;

    public static FocusNavigator Build(Transform root, Menu menu)
    {
        Canvas canvas = UIFactory.CreateSubCanvas("FocusRing", root, SortingOrder);
        FocusNavigator navigator = canvas.GameObject.AddComponent(new FocusNavigator { menu = menu });
        RectTransform ring = UIFactory.CreateRect("Ring", canvas.Transform);
        ring.Stretch();
        var sides = new RectTransform[4];
        for (int i = 0; i < sides.Length; i++)
        {
            Image bar = UIStyle.Panel("Side", ring.Transform, UIStyle.Gold, UIStyle.Center, Vector2.Zero, new Vector2(8f, 8f), 4f);
            bar.RaycastTarget = false;
            sides[i] = bar.RectTransform;
        }

        navigator.ringRoot = ring;
        navigator.ringSides = sides;
        ring.GameObject.SetActive(false);
        return navigator;
    }
}
