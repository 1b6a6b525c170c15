using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The look shared by the screens: colours, panels, buttons, texts and the pass and fail marks.</summary>
internal static class UIStyle
{
    public static readonly Color Ink = Color.FromHex("#2B2340");
    public static readonly Color Paper = Color.FromHex("#FFF8EE");
    public static readonly Color Primary = Color.FromHex("#E0603C");
    public static readonly Color Secondary = Color.FromHex("#3E8E5A");
    public static readonly Color Sky = Color.FromHex("#BDE3F2");
    public static readonly Color Meadow = Color.FromHex("#7BC47F");
    public static readonly Color Gold = Color.FromHex("#F2C14E");
    public static readonly Color PassGreen = Color.FromHex("#3E8E5A");
    public static readonly Color FailRed = Color.FromHex("#D6453D");
    public static readonly Color Pending = Color.FromHex("#B9B4C4");
    public static readonly Color Veil = new(0f, 0f, 0f, 0.5f);
    public static readonly Color BackdropColor = new(0.1f, 0.08f, 0.16f, 0.6f);

    public const float PanelRadius = 32f;
    public const float ButtonFont = 56f;
    public const float BodyFont = 58f;
    public const float TitleFont = 80f;

    public static Vector2 Top => new(0.5f, 1f);

    public static Vector2 Bottom => new(0.5f, 0f);

    public static Vector2 Center => UIFactory.Center;

    /// <summary>A rectangle placed by its centre on one anchor point.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size) =>
        UIFactory.CreateRect(name, parent, anchor, at, size);

    public static Image Panel(string name, Transform parent, Color color, Vector2 anchor, Vector2 at, Vector2 size, float radius = PanelRadius)
    {
        Image image = UIFactory.CreatePanel(name, parent, color, radius);
        image.RectTransform.Place(anchor, Center, at, size);
        return image;
    }

    /// <summary>A full-screen dim layer that also stops the pointer from reaching what lies below.</summary>
    public static Image Backdrop(Transform parent)
    {
        Image image = UIFactory.CreatePanel("Backdrop", parent, BackdropColor);
        image.RectTransform.Stretch();
        return image;
    }

    public static Text Label(string name, Transform parent, string content, float size, Color color, Vector2 anchor, Vector2 at, Vector2 box)
    {
        Text text = UIFactory.CreateText(name, parent, content, size, color);
        text.RectTransform.Place(anchor, Center, at, box);
        text.BestFit = true;
        text.MaxSize = size;
        text.MinSize = MathF.Min(size, 40f);
        return text;
    }

    /// <summary>Large light text with a dark outline, readable over any scene.</summary>
    public static Text Outlined(Text text, float width = 5f)
    {
        text.OutlineColor = Ink;
        text.OutlineWidth = width;
        return text;
    }

    public static Button Button(string name, Transform parent, string label, Color color, Vector2 anchor, Vector2 at, Vector2 size, Action onClick)
    {
        Button button = UIFactory.CreateButton(name, parent, size, color, label, ButtonFont, cornerRadius: size.Y * 0.5f);
        button.RectTransform.Place(anchor, Center, at, size);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A popup's own canvas, drawn at <paramref name="order"/>, filling the screen; inactive until opened.</summary>
    public static T PopupCanvas<T>(string name, Transform root, int order, bool startActive = false) where T : Component, new()
    {
        Canvas canvas = UIFactory.CreateSubCanvas(name, root, order);
        T popup = canvas.GameObject.AddComponent<T>();
        canvas.GameObject.SetActive(startActive);
        return popup;
    }

    /// <summary>A warm white card with the dark outline and a title, in the middle of the screen.</summary>
    public static Image Card(Transform parent, string title, Vector2 size, string? ribbon = null)
    {
        Image outline = Panel("Outline", parent, Ink, Center, Vector2.Zero, size + new Vector2(14f, 14f), PanelRadius + 7f);
        outline.RaycastTarget = false;
        Image card = Panel("Card", parent, Paper, Center, Vector2.Zero, size);
        if (ribbon is not null && Picture("Ribbon", card.Transform, ribbon, Top, new Vector2(0f, 10f)) is { } band)
        {
            band.RaycastTarget = false;
            Outlined(Label("Title", band.Transform, title, 72f, Color.White, Center, new Vector2(0f, 8f), new Vector2(620f, 90f)), 4f);
            return card;
        }

        Label("Title", card.Transform, title, TitleFont, Ink, Top, new Vector2(0f, -90f), new Vector2(size.X - 80f, 110f));
        return card;
    }

    /// <summary>An interface picture at its own size, centred at <paramref name="at"/> from the anchor; null when the art is missing.</summary>
    public static Image? Picture(string name, Transform parent, string art, Vector2 anchor, Vector2 at)
    {
        if (Art(parent.GameObject.World, art) is not { } sprite)
        {
            return null;
        }

        Image image = UIFactory.CreateImage(name, parent, sprite);
        image.RectTransform.Place(anchor, Center, at, new Vector2(sprite.Width, sprite.Height));
        return image;
    }

    /// <summary>
    /// A button on an interface picture (primary, secondary …) at its own size with the label on its
    /// face; without the picture, a plain rounded button of <paramref name="fallbackSize"/>.
    /// </summary>
    public static Button ArtButton(string name, Transform parent, string art, string? label, Color fallback, Vector2 anchor, Vector2 at, Vector2 fallbackSize, Action onClick, Vector2 labelOffset = default)
    {
        if (Art(parent.GameObject.World, art) is not { } sprite)
        {
            return Button(name, parent, label ?? "", fallback, anchor, at, fallbackSize, onClick);
        }

        var size = new Vector2(sprite.Width, sprite.Height);
        Button button = UIFactory.CreateButton(name, parent, size, Color.White, null, ButtonFont, sprite);
        button.RectTransform.Place(anchor, Center, at, size);
        button.OnClick.AddListener(onClick);
        if (label is not null)
        {
            Outlined(Label("Label", button.Transform, label, ButtonFont, Color.White, Center, labelOffset, size - new Vector2(80f, 60f)), 3f);
        }

        return button;
    }

    /// <summary>The pass mark: a green circle with a white tick.</summary>
    public static GameObject PassMark(string name, Transform parent, Vector2 anchor, Vector2 at, float size)
    {
        Image circle = Panel(name, parent, PassGreen, anchor, at, new Vector2(size, size), size * 0.5f);
        circle.RaycastTarget = false;
        float t = size * 0.13f;
        Bar(circle.Transform, new Vector2(-size * 0.14f, -size * 0.06f), new Vector2(size * 0.3f, t), -45f);
        Bar(circle.Transform, new Vector2(size * 0.09f, size * 0.02f), new Vector2(size * 0.52f, t), 50f);
        return circle.GameObject;
    }

    /// <summary>The fail mark: a red square with a white cross.</summary>
    public static GameObject FailMark(string name, Transform parent, Vector2 anchor, Vector2 at, float size)
    {
        Image square = Panel(name, parent, FailRed, anchor, at, new Vector2(size, size), size * 0.12f);
        square.RaycastTarget = false;
        float t = size * 0.13f;
        Bar(square.Transform, Vector2.Zero, new Vector2(size * 0.62f, t), 45f);
        Bar(square.Transform, Vector2.Zero, new Vector2(size * 0.62f, t), -45f);
        return square.GameObject;
    }

    private static void Bar(Transform parent, Vector2 at, Vector2 size, float degrees)
    {
        Image bar = Panel("Stroke", parent, Color.White, Center, at, size, 0f);
        bar.RaycastTarget = false;
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
    }

    /// <summary>
    /// Interface art when it exists: a plain name from content/art/ui, a name with a folder from
    /// content/art. Null leaves the plain panel look.
    /// </summary>
    public static Sprite? Art(World world, string name)
    {
        var content = world.Services.Content;
        string path = name.Contains('/', StringComparison.Ordinal) ? "art/" + name : "art/ui/" + name;
        return content.Exists(path, ".svg") ? content.TryLoadSprite(path) : null;
    }
}
