namespace Vantrel.Core;

/// <summary>Finds level templates by resource path; registered as a world service.</summary>
public interface ILevelTemplateSource
{
    /// <summary>The template at <paramref name="path"/> ("LevelNormal/Level1"), or null when there is none.</summary>
    LevelTemplate? Load(string path);
}
