/*
 * Builds the launch loading screen and a separate, simpler loading panel. Build makes a backdrop,
 * title, text and progress bar, choosing between artwork and plain shapes part by part, so the
 * screen works with any mix of pictures present. It hands the bar and the title object to
 * UILoading, which drives them. BuildLoadingPanel stands alone and shares no state with it.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The loading screen over everything at launch, and the plain loading panel.</summary>
internal static class LoadingScreenBuilder
{
    public static UILoading Build(Transform root)
    {
        // Starts active because it must cover the screen from the first frame. Its order of 10
        // puts it above the loading panel, which uses 9.
        UILoading loading = UIStyle.PopupCanvas<UILoading>("UILoading", root, 10, startActive: true);
        Transform t = loading.Transform;
        World world = root.GameObject.World;

        // Blocks the pointer to everything below while loading.
        Image blocker = UIFactory.CreatePanel("Sky", t, UIStyle.Sky);
        // This panel alone keeps its pointer target; the pictures laid over it switch theirs off.
        blocker.RectTransform.Stretch();
        if (UIStyle.Picture("Background", t, "loading/loading_bg", UIStyle.Center, Vector2.Zero) is { } background)
        {
            background.RaycastTarget = false;
        }
        else
        {
            Image meadow = UIFactory.CreatePanel("Meadow", t, UIStyle.Meadow);
            // Without the background picture, a meadow fills the bottom 30% of the screen. The
            // zero SizeDelta makes it match its anchors exactly at any resolution.
            meadow.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0.3f));
            meadow.RectTransform.SizeDelta = Vector2.Zero;
            meadow.RaycastTarget = false;
        }

        RectTransform title = UIStyle.Rect("GameTitle", t, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900f, 560f));
        // With the mark, the name is a caption below it. Without it, the name is larger, sits near
        // the centre and gains a subtitle to fill the space.
        if (UIStyle.Picture("Picture", title.Transform, "logo_mark", UIStyle.Center, new Vector2(0f, 60f)) is { } mark)
        {
            mark.RaycastTarget = false;
            UIStyle.Outlined(UIStyle.Label("Title", title.Transform, "Korrin", 150f, UIStyle.Paper, UIStyle.Bottom, new Vector2(0f, -60f), new Vector2(900f, 170f)), 8f);
        }
        else
        {
            UIStyle.Label("Title", title.Transform, "Korrin", 180f, UIStyle.Ink, UIStyle.Center, new Vector2(0f, 40f), new Vector2(900f, 210f));
            UIStyle.Label("Subtitle", title.Transform, UITexts.Get(world, UITexts.MenuSubtitle, "Short rescue stories"), 56f, UIStyle.Ink, UIStyle.Bottom, new Vector2(0f, 150f), new Vector2(900f, 70f));
        }

        UIStyle.Outlined(UIStyle.Label("Loading", t, UITexts.Get(world, UITexts.LoadingText, "Loading..."), 52f, Color.White, UIStyle.Bottom, new Vector2(0f, 280f), new Vector2(700f, 70f)), 4f);
        Slider bar = Bar(t);
        loading.loadingBar = bar;
        loading.gameTitle = title.GameObject;
        return loading;
    }

    /// <summary>The bar: the art's track with its fill revealed from the left, or a plain rounded slider.</summary>
    private static Slider Bar(Transform t)
    {
        var at = new Vector2(0f, 190f);
        // Both pictures are needed for the art bar. If either is missing the plain slider is
        // returned, so back and fill are certain to be set after this block.
        if (UIStyle.Picture("LoadingBar", t, "loading_bar_back", UIStyle.Bottom, at) is not { } back
            || UIStyle.Picture("Fill", back.Transform, "loading_bar_fill", UIStyle.Center, Vector2.Zero) is not { } fill)
        {
            Slider plain = UIFactory.CreateSlider("LoadingBar", t, new Vector2(800f, 44f), UIStyle.Paper, UIStyle.Primary, 22f);
            plain.RectTransform.Place(UIStyle.Bottom, UIStyle.Center, at, new Vector2(800f, 44f));
            // The bar only displays progress, so the player must not be able to drag it.
            plain.Interactable = false;
            return plain;
        }

        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Starts empty by hand, because the handler below runs only when the value changes.
        fill.FillAmount = 0f;
        // The slider holds the value and the handler turns it into a fill. A value of 0.5 gives
        // (12 + 408) / 840 = 0.5 and 1 gives 828 / 840, about 0.986, the fill's right end. Zero is
        // handled apart, since the formula would give 12 / 840.
        Slider slider = back.GameObject.AddComponent<Slider>();
        slider.Interactable = false;

        // The fill's ends are 12 px in from the picture's edges.
        slider.ValueChanged += v => fill.FillAmount = v <= 0f ? 0f : (12f + (816f * v)) / 840f;
        return slider;
    }

    public static Popup BuildLoadingPanel(Transform root)
    {
        Popup panel = UIStyle.PopupCanvas<Popup>("LoadingPanel", root, 9);
        Transform t = panel.Transform;
        UIStyle.Backdrop(t);
        RectTransform icons = UIStyle.Rect("LoadingIcon", t, UIStyle.Center, Vector2.Zero, new Vector2(400f, 120f));
        // Falls back to an outlined text when the spinner picture is missing, so the panel always
        // has something to show.
        GameObject android = UIStyle.Picture("Spinner", icons.Transform, "loading_icon", UIStyle.Center, Vector2.Zero)?.GameObject
            ?? UIStyle.Outlined(UIStyle.Label("Spinner", icons.Transform, UITexts.Get(root.GameObject.World, UITexts.LoadingText, "Loading..."), 56f, Color.White, UIStyle.Center, Vector2.Zero, new Vector2(400f, 100f))).GameObject;
        // A bare rectangle with no graphic, which fills the second slot of LoadingIcon.
        RectTransform other = UIStyle.Rect("SpinnerOther", icons.Transform, UIStyle.Center, Vector2.Zero, new Vector2(100f, 100f));
        icons.GameObject.AddComponent(new LoadingIcon { androidLoadingIcon = android, iOSLoadingIcon = other.GameObject });
        return panel;
    }
}
