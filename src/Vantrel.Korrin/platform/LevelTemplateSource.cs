using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Templates;

namespace Vantrel.Core;

/// <summary>
/// Level templates as scene template files of the content folder: "LevelNormal/Level1" is
/// LevelNormal/Level1.json. A path without a file gives no template; a file with faults gives none
/// either, and each fault goes to the engine log as file:line:column: error: message.
/// </summary>
public sealed class LevelTemplateSource(World world, SceneTemplateLoader loader) : ILevelTemplateSource
{
    public LevelTemplate? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!loader.Content.Exists(path, ".json"))
        {
            return null;
        }

        try
        {
            return new SceneLevelTemplate(world, loader.Load(path));
        }
        catch (ContentLoadException e)
        {
            foreach (LoadError error in e.Errors)
            {
                world.Log.Engine(LogLevel.Error, error.ToString());
            }

            return null;
        }
    }

    private sealed class SceneLevelTemplate(World world, SceneTemplate template) : LevelTemplate
    {
        public override string Name => template.Name;

        public override GameObject Instantiate(Transform? parent) => template.Instantiate(world, parent);
    }
}
