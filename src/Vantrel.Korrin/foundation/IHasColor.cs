using Vantrel.Engine;

namespace Vantrel.Core;

/// <summary>Something with a tint whose alpha can be faded (an image).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
