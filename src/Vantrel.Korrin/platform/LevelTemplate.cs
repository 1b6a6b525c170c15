using Vantrel.Engine;

namespace Vantrel.Core;

/// <summary>A loaded level template: the recipe of a level's scene objects, built on demand.</summary>
public abstract class LevelTemplate
{
    /// <summary>Name of the template (its file name without folder and extension).</summary>
    public abstract string Name { get; }

    /// <summary>Builds the level's objects under <paramref name="parent"/> (the scene root when null) and returns the root.</summary>
    public abstract GameObject Instantiate(Transform? parent);
}
