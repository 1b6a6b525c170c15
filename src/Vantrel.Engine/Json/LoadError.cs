namespace Vantrel.Engine.Json;

/// <summary>A problem found while loading a file, in the form editors and terminals understand.</summary>
public sealed record LoadError(string File, int Line, int Column, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}:{Column}: error: {Message}" : $"{File}: error: {Message}";
}
