using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>An image as the frame-by-frame fades see it.</summary>
internal sealed class ImageColor(Image image) : Vantrel.Core.IHasColor
{
    public Vantrel.Engine.Color Color
    {
        get => image.Color;
        set => image.Color = value;
    }
}
