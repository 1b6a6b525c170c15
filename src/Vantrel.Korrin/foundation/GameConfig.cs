using System.Text.Json.Serialization;
using Vantrel.Core;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Storage;
using Vantrel.Korrin;

namespace Vantrel.Config;

/// <summary>How the build runs. Stored in the configuration asset by name.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<RunningMode>))]
public enum RunningMode
{
    /// <summary>The shipped mode.</summary>
    Production = 0,

    /// <summary>Level authoring: services start in test mode, the stage-building panel shows.</summary>
    StageBuilding = 1,
}

/// <summary>The build configuration, read from the asset "0GameConfig/GameConfig".</summary>
public sealed class GameConfig
{
    public const string PATH = "0GameConfig/GameConfig";

    /// <summary>The build's running mode; stored only here (<see cref="RunningMode"/> names its type).</summary>
    public RunningMode runningMode = RunningMode.Production;

    /// <summary>Levels in the level list and in the progress bar.</summary>
    public int levelCount = 40;

    /// <summary>Template number of level id 0.</summary>
    public int levelStart = 1;

    /// <summary>Levels per episode.</summary>
    public int levelPerChapter = 5;

    /// <summary>Loads the asset from the running world's content; each call reads it again.</summary>
    public static GameConfig Load() => Load(GameHost.World.Services.Content);

    /// <summary>
    /// Loads the asset. A missing or unreadable asset is reported in the engine log and the built-in
    /// defaults apply, so the game still starts.
    /// </summary>
    public static GameConfig Load(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        string? text = content.ReadText(PATH, ".json");
        if (text is null)
        {
            content.Log.Engine(LogLevel.Error, $"{PATH}.json: error: configuration asset not found; using the built-in defaults");
            return new GameConfig();
        }

        if (!JsonRecord.TryRead(text, out GameConfig config, out string? error))
        {
            content.Log.Engine(LogLevel.Error, $"{PATH}.json: error: {error}; using the built-in defaults");
            return new GameConfig();
        }

        return config;
    }
}

/// <summary>
/// The optional list of level templates, by name; index = level id. When present it decides which
/// template each level loads instead of the numbered names.
/// </summary>
public sealed class LevelConfig
{
    /// <summary>Template names under "LevelNormal/", in level order.</summary>
    public string?[] levelObjects = [];

    /// <summary>The template name of <paramref name="levelId"/>, or null when the id is outside the list.</summary>
    public string? GetLevelName(int levelId)
    {
        if (levelId < 0 || levelId >= levelObjects.Length)
        {
            return null;
        }

        return levelObjects[levelId];
    }
}
