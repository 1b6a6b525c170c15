using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>Anything drawn in the world; sorted by layer, then order, then registration.</summary>
public interface IWorldDrawable
{
    int SortingLayer { get; }

    int SortingOrder { get; }

    /// <summary>Draws with <paramref name="view"/> mapping world units to canvas pixels.</summary>
    void Draw(IRenderer renderer, in Matrix3x2 view);
}
