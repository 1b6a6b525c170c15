using System.Collections.Concurrent;

namespace Vantrel.Engine.Content;

/// <summary>
/// Watches a content folder for edits and hands back each changed file once it has settled. One save
/// raises several events, and many editors save by writing a new file and renaming it over the old one,
/// so every event only marks its path, and a path is handed back when no event has touched it for
/// <see cref="SettleSeconds"/>.
/// </summary>
/// <remarks>
/// The watcher's events arrive on a thread of their own; they only queue the path. Stamping and settling
/// happen in <see cref="TakeSettled"/> on the game's thread, with the game's clock, so the same events give
/// the same result on a deterministic host.
/// </remarks>
public sealed class ContentWatcher : IDisposable
{
    public const float SettleSeconds = 0.25f;

    private readonly ConcurrentQueue<string> _events = new();
    private readonly Dictionary<string, double> _lastSeen = new(StringComparer.Ordinal);
    private readonly FileSystemWatcher? _watcher;

    /// <param name="root">The content folder.</param>
    /// <param name="watch">False for a watcher fed only through <see cref="Notify"/> (tests).</param>
    public ContentWatcher(string root, bool watch = true)
    {
        Root = Path.GetFullPath(root);
        if (!watch)
        {
            return;
        }

        _watcher = new FileSystemWatcher(Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            // Saving a large level raises many events at once; a full buffer loses them.
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += (_, e) => Notify(e.FullPath);
        _watcher.Created += (_, e) => Notify(e.FullPath);
        _watcher.Deleted += (_, e) => Notify(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Notify(e.OldFullPath);
            Notify(e.FullPath);
        };
        // An overflow forgets which files changed: treat it as a change of everything.
        _watcher.Error += (_, _) => Notify(Root);
        _watcher.EnableRaisingEvents = true;
    }

    public string Root { get; }

    /// <summary>Marks a file (a full path under the root) as changed; callable from any thread.</summary>
    public void Notify(string fullPath) => _events.Enqueue(fullPath);

    /// <summary>The content paths ("pieces/sky.json", "" for the whole folder) changed and then left alone for the settle time.</summary>
    public List<string> TakeSettled(double now)
    {
        while (_events.TryDequeue(out string? full))
        {
            string relative = Path.GetRelativePath(Root, full).Replace('\\', '/');
            if (relative == ".")
            {
                relative = "";
            }

            if (!relative.StartsWith("../", StringComparison.Ordinal))
            {
                _lastSeen[relative] = now;
            }
        }

        var settled = new List<string>();
        foreach ((string path, double seen) in _lastSeen)
        {
            if (now - seen >= SettleSeconds)
            {
                settled.Add(path);
            }
        }

        foreach (string path in settled)
        {
            _lastSeen.Remove(path);
        }

        settled.Sort(StringComparer.Ordinal);
        return settled;
    }

    /// <summary>True while a change waits to settle.</summary>
    public bool HasPending => !_events.IsEmpty || _lastSeen.Count > 0;

    public void Dispose() => _watcher?.Dispose();
}
