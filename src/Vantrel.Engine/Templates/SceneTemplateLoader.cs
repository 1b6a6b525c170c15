using System.Reflection;
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// Reads template files: parses them with positions, expands the chain shorthand, checks every
/// component, field, enum value, reference, call, art file and asset, and loads the art. Every problem is
/// reported as <c>file:line:column: error: message</c>; a file with any problem yields no template.
/// </summary>
/// <remarks>
/// The parser reads objects and components (expanding chains as it meets them); once every id is known,
/// the field compiler turns each written field into a binding through the converter of its type and
/// each event's calls through the call compiler.
/// </remarks>
public sealed class SceneTemplateLoader(TemplateRegistry registry, ContentLibrary content)
{
    public TemplateRegistry Registry => registry;

    internal static IEnumerable<MemberInfo> TemplateMembers(Type type) => MemberAccess.Settable(type);

    internal static Type TemplateMemberType(MemberInfo m) => MemberAccess.TypeOf(m);

    public ContentLibrary Content => content;

    /// <summary>Loads a template by content path ("LevelNormal/Level1"); throws <see cref="ContentLoadException"/> with every error.</summary>
    public SceneTemplate Load(string relativePath)
    {
        string? full = content.Find(relativePath, ".json");
        if (full is null)
        {
            throw new ContentLoadException([new LoadError(relativePath, 0, 0, "template not found")]);
        }

        string display = Path.GetRelativePath(content.Root, full).Replace('\\', '/');
        string text = InputFile.TryReadText(full, InputFile.MaxJsonBytes, out string? unreadable)
            ?? throw new ContentLoadException([new LoadError(display, 0, 0, unreadable!)]);
        SceneTemplate? t = LoadText(display, text, out List<LoadError> errors);
        return t ?? throw new ContentLoadException(errors);
    }

    /// <summary>Checks and builds a template from text; null with the errors when anything is wrong.</summary>
    public SceneTemplate? LoadText(string file, string text, out List<LoadError> errors)
    {
        var load = new TemplateLoad(registry, content, file);
        errors = load.Errors;
        if (new TemplateParser(load).Document(text) is not { } document)
        {
            return null;
        }

        var fields = new FieldCompiler(load);
        foreach (ComponentRecipe c in load.Components)
        {
            fields.Compile(c);
        }

        return errors.Count == 0 ? new SceneTemplate(file, document.Name, document.Root) { Pieces = [.. load.Pieces] } : null;
    }
}
