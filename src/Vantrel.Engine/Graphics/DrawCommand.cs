/*
 * Kind tells which other fields RecordingRenderer filled; Size holds a corner radius or a font
 * size.
 */
using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>One recorded draw call.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public ITexture? Texture;
    public Matrix3x2 Matrix;
    public Color Color;
    public RectF Rect;
    public string? Text;
    public float Size;
    public float Fill;
}
