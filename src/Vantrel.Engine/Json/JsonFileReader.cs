namespace Vantrel.Engine.Json;

/// <summary>
/// What every reader of a JSON file shares: the file's faults, each with its place, and reads of a value
/// of the expected kind that record a fault when the value is of another. A fault message may start with
/// what was being read ("bone 'hip': expected a string, found …") and end with what follows from it
/// (the suffix given to the constructor, e.g. "; the default is kept").
/// </summary>
public class JsonFileReader(string file, string faultSuffix = "")
{
    /// <summary>The file as messages name it.</summary>
    public string File { get; } = file;

    public List<LoadError> Errors { get; } = [];

    public void Error(JNode at, string message)
    {
        ArgumentNullException.ThrowIfNull(at);
        Errors.Add(at.Origin is { } origin
            ? new LoadError(origin.File, at.Line, at.Column, $"{message} (included from {origin.IncludedFrom})")
            : new LoadError(File, at.Line, at.Column, message));
    }

    /// <summary>Parses the whole text; a syntax fault is recorded with its place and gives null.</summary>
    public JNode? ParseDocument(string text)
    {
        JNode? doc = JsonTree.Parse(text, out (int Line, int Column, string Message)? syntax);
        if (doc is null)
        {
            (int line, int column, string message) = syntax ?? (1, 1, "not JSON");
            Errors.Add(new LoadError(File, line, column, message));
        }

        return doc;
    }

    public string? ExpectString(JNode node, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Kind == JKind.String)
        {
            return node.Text;
        }

        Mismatch(node, what, "a string");
        return null;
    }

    public bool? ExpectBool(JNode node, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsBool)
        {
            return node.Kind == JKind.True;
        }

        Mismatch(node, what, "true or false");
        return null;
    }

    public double? ExpectNumber(JNode node, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsNumber)
        {
            return node.Number;
        }

        Mismatch(node, what, "a number");
        return null;
    }

    /// <summary>A number without a fraction, between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public long? ExpectWholeNumber(JNode node, string? what = null, long min = long.MinValue, long max = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsNumber && node.Number == Math.Floor(node.Number) && node.Number >= min && node.Number <= max)
        {
            return (long)node.Number;
        }

        Mismatch(node, what, "a whole number");
        return null;
    }

    public bool ExpectObject(JNode node, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Kind == JKind.Object)
        {
            return true;
        }

        Mismatch(node, what, "an object");
        return false;
    }

    public bool ExpectArray(JNode node, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Kind == JKind.Array)
        {
            return true;
        }

        Mismatch(node, what, "an array");
        return false;
    }

    /// <summary>Records a fault, worded by <paramref name="message"/>, at each member whose name is not <paramref name="known"/>.</summary>
    public void UnknownKeys(JNode obj, ICollection<string> known, Func<string, string> message)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(known);
        ArgumentNullException.ThrowIfNull(message);
        if (obj.Members is null)
        {
            return;
        }

        foreach ((string key, JNode value) in obj.Members)
        {
            if (!known.Contains(key))
            {
                Error(value, message(key));
            }
        }
    }

    /// <summary>"what: message", or the message alone.</summary>
    protected static string Prefixed(string? what, string message) => what is null ? message : $"{what}: {message}";

    private void Mismatch(JNode node, string? what, string expected) =>
        Error(node, Prefixed(what, $"expected {expected}, found {node.Describe()}") + faultSuffix);
}
