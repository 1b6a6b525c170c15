using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The loading screen over everything at launch, and the plain loading panel.</summary>
internal static class LoadingScreenBuilder
{
    public static UILoading Build(Transform root)
    {
        UILoading loading = UiStyle.PopupCanvas<UILoading>("UILoading", root, 10, startActive: true);
        Transform t = loading.Transform;
        Image sky = UIFactory.CreatePanel("Sky", t, UiStyle.Sky);
        sky.RectTransform.Stretch();
        Image meadow = UIFactory.CreatePanel("Meadow", t, UiStyle.Meadow);
        meadow.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0.3f));
        meadow.RectTransform.SizeDelta = Vector2.Zero;
        meadow.RaycastTarget = false;

        RectTransform title = UiStyle.Rect("GameTitle", t, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900f, 320f));
        if (UiStyle.Art(root.GameObject.World, "logo") is { } art)
        {
            Image picture = UIFactory.CreateImage("Picture", title.Transform, art);
            picture.PreserveAspect = true;
            picture.RectTransform.Stretch();
        }
        else
        {
            UiStyle.Label("Title", title.Transform, "Korrin", 180f, UiStyle.Ink, UiStyle.Center, new Vector2(0f, 40f), new Vector2(900f, 210f));
            UiStyle.Label("Subtitle", title.Transform, "Short rescue stories", 56f, UiStyle.Ink, UiStyle.Bottom, new Vector2(0f, 30f), new Vector2(900f, 70f));
        }

        UiStyle.Label("Loading", t, "Loading...", 48f, UiStyle.Ink, UiStyle.Bottom, new Vector2(0f, 400f), new Vector2(700f, 70f));
        Slider bar = UIFactory.CreateSlider("LoadingBar", t, new Vector2(800f, 44f), UiStyle.Paper, UiStyle.Primary, 22f);
        bar.RectTransform.Place(UiStyle.Bottom, UiStyle.Center, new Vector2(0f, 320f), new Vector2(800f, 44f));
        bar.Interactable = false;

        loading.loadingBar = bar;
        loading.gameTitle = title.GameObject;
        return loading;
    }

    public static Popup BuildLoadingPanel(Transform root)
    {
        Popup panel = UiStyle.PopupCanvas<Popup>("LoadingPanel", root, 9);
        Transform t = panel.Transform;
        UiStyle.Backdrop(t);
        RectTransform icons = UiStyle.Rect("LoadingIcon", t, UiStyle.Center, Vector2.Zero, new Vector2(400f, 120f));
        Text android = UiStyle.Outlined(UiStyle.Label("Spinner", icons.Transform, "Loading...", 56f, Color.White, UiStyle.Center, Vector2.Zero, new Vector2(400f, 100f)));
        RectTransform other = UiStyle.Rect("SpinnerOther", icons.Transform, UiStyle.Center, Vector2.Zero, new Vector2(100f, 100f));
        icons.GameObject.AddComponent(new LoadingIcon { androidLoadingIcon = android.GameObject, iOSLoadingIcon = other.GameObject });
        return panel;
    }
}
