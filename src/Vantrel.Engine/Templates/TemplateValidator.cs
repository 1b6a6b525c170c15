using System.Text.Json;
using Json.Schema;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// Checks template files against the schema and then loads them, so every fault of shape or reference
/// comes out as <c>file:line:column: error: message</c>.
/// </summary>
public sealed class TemplateValidator(SceneTemplateLoader loader, string schemaText)
{
    private readonly JsonSchema _schema = JsonSchema.FromText(schemaText);

    /// <summary>Validates one file; <paramref name="shownAs"/> is the name used in messages.</summary>
    public List<LoadError> ValidateText(string shownAs, string text)
    {
        var errors = new List<LoadError>();
        var seen = new HashSet<LoadError>();
        JNode? tree = JsonTree.Parse(text, out var parseError);
        if (tree is null)
        {
            (int line, int column, string message) = parseError!.Value;
            errors.Add(new LoadError(shownAs, line, column, message));
            return errors;
        }

        using (JsonDocument doc = JsonDocument.Parse(text, JsonTree.DocumentOptions))
        {
            EvaluationResults results = _schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
            if (!results.IsValid)
            {
                CollectSchemaErrors(results, tree, shownAs, errors, seen, loader.Registry);
            }
        }

        loader.LoadText(shownAs, text, out List<LoadError> loadErrors);
        // The loader's message is the more specific one where both point at the same place.
        // A place is its file too: a fault inside an included piece does not hide one of the level's own.
        var loaderPlaces = new HashSet<(string, int, int)>();
        foreach (LoadError e in loadErrors)
        {
            loaderPlaces.Add((e.File, e.Line, e.Column));
        }

        errors.RemoveAll(s => loaderPlaces.Contains((s.File, s.Line, s.Column)));

        errors.AddRange(loadErrors);
        errors.Sort(static (a, b) => a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.Column.CompareTo(b.Column));
        return errors;
    }

    private static void CollectSchemaErrors(EvaluationResults node, JNode tree, string file, List<LoadError> into, HashSet<LoadError> seen, TemplateRegistry registry)
    {
        // A failing "if" only chooses a branch; it is no fault of the file.
        if (IsConditionPath(node.EvaluationPath.ToString()))
        {
            return;
        }

        if (node.Errors is { Count: > 0 } errs)
        {
            JNode at = JsonTree.Locate(tree, node.InstanceLocation.ToString());
            foreach (KeyValuePair<string, string> e in errs)
            {
                // Branch bookkeeping ("if", "then", "allOf") repeats what the inner results say.
                if (e.Key is "if" or "then" or "else" or "allOf" or "$ref")
                {
                    continue;
                }

                string message = node.EvaluationPath.ToString().EndsWith("/unevaluatedProperties", StringComparison.Ordinal)
                    ? UnusedField(tree, node.InstanceLocation.ToString(), registry)
                    : $"{e.Value} ({e.Key})";
                var error = new LoadError(file, at.Line, at.Column, message);
                if (seen.Add(error))
                {
                    into.Add(error);
                }
            }
        }

        if (node.Details is { } details)
        {
            foreach (EvaluationResults d in details)
            {
                CollectSchemaErrors(d, tree, file, into, seen, registry);
            }
        }
    }

    /// <summary>A field its object's kind does not read ("field 'nameAnim' is not read by actionType Move").</summary>
    private static string UnusedField(JNode tree, string pointer, TemplateRegistry registry)
    {
        int slash = pointer.LastIndexOf('/');
        string name = pointer[(slash + 1)..].Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
        JNode owner = JsonTree.Locate(tree, slash > 0 ? pointer[..slash] : "");
        foreach (TemplateVariants v in registry.AllVariants)
        {
            if (owner[v.Field] is { Kind: JKind.String } kind)
            {
                return $"field '{name}' is not read by {v.Field} {kind.Text}";
            }
        }

        return $"unknown field '{name}'";
    }

    private static bool IsConditionPath(string evaluationPath)
    {
        foreach (string segment in evaluationPath.Split('/'))
        {
            if (segment == "if")
            {
                return true;
            }
        }

        return false;
    }
}
