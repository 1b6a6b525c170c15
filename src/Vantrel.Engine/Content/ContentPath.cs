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
    /// root's full path. A symbolic link is followed only while it stays inside the root: a link that leads
    /// out (a file or a folder elsewhere on the machine) is refused like "..".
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

        try
        {
            string? realRoot = RealPath(rootFull);
            string? real = RealPath(candidate);
            if (realRoot is null || real is null)
            {
                error = "the path has a link that cannot be followed (a loop, or too many links)";
                return false;
            }

            if (!Path.EndsInDirectorySeparator(realRoot))
            {
                realRoot += Path.DirectorySeparatorChar;
            }

            if (!real.StartsWith(realRoot, PathComparison) || real.Length == realRoot.Length)
            {
                error = "the path follows a link outside the content folder";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = "the path cannot be resolved: " + e.Message;
            return false;
        }

        fullPath = candidate;
        return true;
    }

    /// <summary>
    /// The path with every symbolic link along it followed (parts that do not exist are kept as written);
    /// null on a loop or a chain of more than 40 links.
    /// </summary>
    private static string? RealPath(string fullPath)
    {
        string path = Path.TrimEndingDirectorySeparator(fullPath);
        for (int links = 0; links <= 40;)
        {
            string root = Path.GetPathRoot(path) ?? "";
            string current = root;
            string[] parts = path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            bool followed = false;
            for (int i = 0; i < parts.Length; i++)
            {
                string next = Path.Join(current, parts[i]);
                var info = new FileInfo(next);
                if (info.LinkTarget is { } target)
                {
                    // Follow one link, then walk the resulting path again from its root.
                    string resolved = Path.GetFullPath(target, current);
                    path = Path.Join([resolved, .. parts[(i + 1)..]]);
                    path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
                    links++;
                    followed = true;
                    break;
                }

                current = next;
            }

            if (!followed)
            {
                return path;
            }
        }

        return null;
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
