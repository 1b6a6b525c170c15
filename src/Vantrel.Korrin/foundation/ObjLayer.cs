/*
 * Supplies layer names as compile-time constants, which are copied into the assemblies that use
 * them, so a changed value needs those rebuilt.
 */
namespace Vantrel.Core;

/// <summary>Layer names the level templates use.</summary>
public static class ObjLayer
{
    public const string PostProcessing = "PostProcessing";
    public const string Ground = "Ground";
    public const string Character = "Character";
    public const string Editor = "Editor";
    public const string EndGame = "EndGame";
    public const string Prop = "Prop";
    public const string Item = "Item";
    public const string Decorate = "Decorate";
    /// <summary>
    /// Same text as ObjTag.Guard but a separate constant, so changing one leaves the other as it
    /// was.
    /// </summary>
    public const string Guard = "Guard";
    public const string Boss = "Boss";
    public const string BlowerEditor = "BlowerEditor";
}
