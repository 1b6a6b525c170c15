namespace Vantrel.Core;

/// <summary>Tag and path names.</summary>
public static class ObjTag
{
    public const string Respawn = "Respawn";
    public const string Finish = "Finish";
    public const string EditorOnly = "EditorOnly";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string GameController = "GameController";
    public const string ScrollRectTag = "ScrollRectTag";
    public const string _TagUICamera = "_TagUICamera";
    public const string _TagCanvas = "_TagCanvas";
    public const string ScrollButtonTag = "ScrollButtonTag";
    public const string Guard = "Guard";

    /// <summary>Level templates: this followed by the template number.</summary>
    public const string LevelPath = "LevelNormal/Level";

    /// <summary>Folder of the level templates, for names from the level list.</summary>
    public const string LevelFolder = "LevelNormal/";

    public const string PATHImageLevel = "";
}
