namespace Vantrel.Engine.Content;

/// <summary>Maps resource paths named by data files onto the content folder without letting them out of it.</summary>
public static class ContentPath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Resolves a relative resource path (forward slashes, like "LevelNormal/Level1" or "art/bg.svg") under
    /// <paramref name="root"/>. Refuses empty paths, rooted paths, backslashes, drive or stream colons,
    /// NUL, empty, "." and ".." segments, and anything whose full path does not lie strictly inside the
    /// root's full path. Symbolic links inside the content folder are trusted.
    /// </summary>
    /// <param name="fullPath">The resolved full path; empty when refused.</param>
    /// <param name="error">Why the path was refused (without the path itself); null on success.</param>
    public static bool TryResolve(string root, string relativePath, out string fullPath, out string? error)
    {
        fullPath = "";
        error = Check(root, relativePath);
        if (error is not null)
        {
            return false;
        }

        string rootFull;
        string candidate;
        try
        {
            rootFull = Path.GetFullPath(root);
            if (!Path.EndsInDirectorySeparator(rootFull))
            {
                rootFull += Path.DirectorySeparatorChar;
            }

            // Join, not Combine: Combine would drop the root if the second part were rooted.
            candidate = Path.GetFullPath(Path.Join(rootFull, relativePath));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "the path cannot be resolved: " + e.Message;
            return false;
        }

        // The trailing separator matters: "/game/content" is a prefix of "/game/content-other/x".
        if (!candidate.StartsWith(rootFull, PathComparison) || candidate.Length == rootFull.Length)
        {
            error = "the path leads outside the content folder";
            return false;
        }

        fullPath = candidate;
        return true;
    }

    private static string? Check(string root, string relativePath)
    {
        if (string.IsNullOrWhiteSpace(root))
        {
            return "the content folder is not set";
        }

        if (string.IsNullOrEmpty(relativePath))
        {
            return "the path is empty";
        }

        if (relativePath.Contains('\0', StringComparison.Ordinal))
        {
            return "the path contains a NUL character";
        }

        if (relativePath.Contains('\\', StringComparison.Ordinal))
        {
            return "the path contains a backslash; separate folders with '/'";
        }

        if (relativePath.Contains(':', StringComparison.Ordinal))
        {
            return "the path contains ':' (a drive or stream name)";
        }

        if (relativePath[0] == '/' || Path.IsPathRooted(relativePath))
        {
            return "the path is rooted; it must be relative to the content folder";
        }

        foreach (var segment in relativePath.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "the path has an empty segment ('//' or a trailing '/')";
            }

            if (segment == "..")
            {
                return "the path contains a '..' segment";
            }

            if (segment == ".")
            {
                return "the path contains a '.' segment";
            }

            if (string.IsNullOrWhiteSpace(segment))
            {
                return "the path has a blank segment";
            }
        }

        return null;
    }
}
