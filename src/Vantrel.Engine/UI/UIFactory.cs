using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.UI;

/// <summary>Builds common UI objects in code: each call makes one object with its rectangle under a parent.</summary>
public static class UIFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A root canvas with a scaler for the reference resolution (1080 × 1920 unless given).</summary>
    public static Canvas CreateCanvas(World world, string name, int sortingOrder = 0, float matchWidthOrHeight = 0f, Vector2? referenceResolution = null)
    {
        var go = new GameObject(world, name);
        go.AddComponent<RectTransform>();
        var scaler = new CanvasScaler { MatchWidthOrHeight = matchWidthOrHeight };
        if (referenceResolution is { } r)
        {
            scaler.ReferenceResolution = r;
        }

        go.AddComponent(scaler);
        Canvas canvas = go.AddComponent(new Canvas { SortingOrder = sortingOrder });
        canvas.UpdateRootFrame();
        return canvas;
    }

    /// <summary>A canvas inside another that draws on its own at <paramref name="sortingOrder"/>, filling its parent.</summary>
    public static Canvas CreateSubCanvas(string name, Transform parent, int sortingOrder)
    {
        RectTransform rt = CreateRect(name, parent);
        rt.Stretch();
        return rt.GameObject.AddComponent(new Canvas { SortingOrder = sortingOrder, OverrideSorting = true });
    }

    /// <summary>An empty rectangle (100 × 100, centred) under <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(parent.GameObject.World, name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A rectangle placed by one anchor point, a position from it and a size.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        RectTransform rt = CreateRect(name, parent);
        rt.Place(anchor, Center, anchoredPosition, size);
        return rt;
    }

    /// <summary>A plain colour panel, rounded when <paramref name="cornerRadius"/> is above 0.</summary>
    public static Image CreatePanel(string name, Transform parent, Color color, float cornerRadius = 0f)
    {
        RectTransform rt = CreateRect(name, parent);
        return rt.GameObject.AddComponent(new Image { Color = color, CornerRadius = cornerRadius });
    }

    /// <summary>An image of a sprite at the sprite's native size.</summary>
    public static Image CreateImage(string name, Transform parent, Sprite? sprite)
    {
        RectTransform rt = CreateRect(name, parent);
        Image image = rt.GameObject.AddComponent(new Image { Sprite = sprite });
        image.SetNativeSize();
        return image;
    }

    /// <summary>A text filling its parent unless placed afterwards.</summary>
    public static Text CreateText(string name, Transform parent, string content, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        RectTransform rt = CreateRect(name, parent);
        rt.Stretch();
        return rt.GameObject.AddComponent(new Text { Content = content, FontSize = fontSize, Color = color, Alignment = alignment });
    }

    /// <summary>
    /// A button: a panel (or a sprite when given) that tints on hover and press, with a centred label
    /// as its child when <paramref name="label"/> is not null.
    /// </summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, Color color, string? label = null, float fontSize = 48f, Sprite? sprite = null, float cornerRadius = 24f)
    {
        RectTransform rt = CreateRect(name, parent);
        rt.SizeDelta = size;
        Image image = rt.GameObject.AddComponent(new Image { Color = color, Sprite = sprite, CornerRadius = sprite is null ? cornerRadius : 0f });
        Button button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label is not null)
        {
            CreateText("Label", rt.Transform, label, fontSize, Color.White);
        }

        return button;
    }

    /// <summary>
    /// A vertical scroll view: the view (with the scroll behaviour), a clipped viewport filling it, and a
    /// content rectangle anchored to the top and as wide as the viewport that grows with a vertical
    /// content size fitter. Give the content a layout group (for example a grid).
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 size)
    {
        RectTransform view = CreateRect(name, parent);
        view.SizeDelta = size;
        view.GameObject.AddComponent(new Image { Color = Color.Clear });
        RectTransform viewport = CreateRect("Viewport", view.Transform);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        RectTransform content = CreateRect("Content", viewport.Transform);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        content.SizeDelta = new Vector2(0f, size.Y);
        content.AnchoredPosition = Vector2.Zero;
        content.GameObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        return view.GameObject.AddComponent(new ScrollRect { Content = content, Viewport = viewport });
    }

    /// <summary>A horizontal slider: a background track and a fill that follows the value.</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 size, Color background, Color fill, float cornerRadius = 0f)
    {
        RectTransform rt = CreateRect(name, parent);
        rt.SizeDelta = size;
        rt.GameObject.AddComponent(new Image { Color = background, CornerRadius = cornerRadius });
        RectTransform area = CreateRect("Fill Area", rt.Transform);
        area.Stretch();
        Image fillImage = CreatePanel("Fill", area.Transform, fill, cornerRadius);
        fillImage.RaycastTarget = false;
        RectTransform fillRect = fillImage.RectTransform;
        fillRect.Stretch();
        Slider slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
