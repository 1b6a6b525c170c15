/*
 * Tags each DrawCommand with the renderer call it records, clip changes included.
 */
namespace Vantrel.Engine.Graphics;

public enum DrawKind
{
    Texture,
    TextureRadial,
    Quad,
    RoundedRect,
    Text,
    PushClip,
    PopClip,
}
