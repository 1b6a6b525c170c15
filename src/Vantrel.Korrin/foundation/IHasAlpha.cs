namespace Vantrel.Core;

/// <summary>Something with an overall opacity (a canvas group).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}
