using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Core;

/// <summary>
/// Level templates kept as scene template files in the content folder: "LevelNormal/Level1" is the
/// file LevelNormal/Level1.json. A path with no file gives no template; a file with errors throws
/// with every error found.
/// </summary>
public sealed class ContentLevelTemplateSource(World world, SceneTemplateLoader loader) : ILevelTemplateSource
{
    public LevelTemplate? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!loader.Content.Exists(path, ".json"))
        {
            return null;
        }

        return new SceneLevelTemplate(world, loader.Load(path));
    }

    private sealed class SceneLevelTemplate(World world, SceneTemplate template) : LevelTemplate
    {
        public override string Name => template.Name;

        public override GameObject Instantiate(Transform? parent) => template.Instantiate(world, parent);
    }
}
