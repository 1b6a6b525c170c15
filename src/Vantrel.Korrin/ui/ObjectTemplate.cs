using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>A recipe for a small object tree built in code, made again under a parent on demand.</summary>
public sealed class ObjectTemplate<T>(Func<Transform, T> build) where T : Component
{
    /// <summary>Builds a new copy under <paramref name="parent"/> and returns its component of interest.</summary>
    public T Instantiate(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return build(parent);
    }
}
