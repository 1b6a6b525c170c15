using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The hover and focus tint of a control that is not a button (an option card): it warms its face
/// while the pointer is over it or the focus ring is on it, and darkens it while pressed.
/// </summary>
public sealed class HoverTint : Selectable
{
    public HoverTint() => Colors = new ColorBlock
    {
        Normal = Color.White,
        Highlighted = new Color(1f, 0.9f, 0.72f),
        Pressed = new Color(0.8f, 0.8f, 0.8f),
        Disabled = Color.White,
        Multiplier = 1f,
    };
}
