using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Storage;

/// <summary>
/// A key-value store kept in one JSON file with a checksum and a generation number.
/// </summary>
/// <remarks>
/// <para>Writing: the new generation goes to <c>&lt;file&gt;.tmp</c> in the same folder and is flushed to
/// disk, the current file becomes <c>&lt;file&gt;.prev</c> (a hard link where the file system has them,
/// so the main file never goes missing), the temporary file is renamed over the main file and the folder
/// is synced. Once <see cref="Flush"/> returns, the data survives the process being killed or the power
/// going off.</para>
/// <para>The frame loop asks with <see cref="FlushSoon"/>: a writer thread of the store's own does the
/// write, flush and rename, so a frame that changes a value only wakes it. A change is then durable within
/// one write (a few milliseconds, at most a fraction of a second on a slow disk) of the frame that made it;
/// <see cref="Flush"/> and <see cref="Dispose"/> wait for the disk.</para>
/// <para>Loading: a main file that is empty, truncated, not JSON or fails its checksum is moved aside to
/// <c>&lt;file&gt;.bad</c> (<c>.bad.1</c>, <c>.bad.2</c>, ... when taken), a warning naming the file and the
/// reason goes to the engine log, and the previous generation loads if it is good; otherwise the store
/// starts empty. Neither loading nor flushing throws for I/O problems: they are logged instead, and a
/// failed flush keeps the changes pending and retries on later flushes.</para>
/// <para>One process at a time may own a given file.</para>
/// </remarks>
public sealed class FileKeyValueStore : IKeyValueStore, IDisposable
{
    private const int FirstRetryDelay = 30;
    private const int MaxRetryDelay = 1800;

    private readonly KeyValueEntries _entries = new();
    private readonly EngineLog _log;
    private readonly Lock _flushGate = new();
    private long _generation;
    // True while the main file on disk is not a good generation: it must not be rotated into .prev.
    private bool _mainUnusable;
    private bool _writeFailing;
    private int _flushesToSkip;
    private int _retryDelay = FirstRetryDelay;
    private bool _folderSyncReported;
    private readonly AutoResetEvent _writeWanted = new(false);
    private Thread? _writer;
    private volatile bool _closing;

    public FileKeyValueStore(string filePath, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        this._log = log;
        FilePath = Path.GetFullPath(filePath);
        Load();

        // Started with the store, so that the first save of a session (often in the middle of play)
        // makes no thread in its frame.
        StartWriter();
    }

    /// <summary>The main file, as a full path.</summary>
    public string FilePath { get; }

    /// <summary>The generation of the last good file loaded or written; 0 for a store never saved.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    internal string PreviousPath => FilePath + ".prev";

    internal string TempPath => FilePath + ".tmp";

    public bool IsDirty => _entries.IsDirty;

    public bool HasKey(string key) => _entries.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => _entries.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _entries.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _entries.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _entries.Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => _entries.Set(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _entries.Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key) => _entries.Delete(key);

    public void Flush() => Flush(force: false);

    /// <summary>Wakes the writer thread to write what is pending.</summary>
    public void FlushSoon()
    {
        if (_closing)
        {
            Flush(force: false);
            return;
        }

        StartWriter();
        _writeWanted.Set();
    }

    private void StartWriter()
    {
        if (_writer is null)
        {
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "store writer" };
            _writer.Start();
        }
    }

    /// <summary>Stops the writer and flushes, retrying at once even if recent writes failed.</summary>
    public void Dispose()
    {
        _closing = true;
        if (_writer is not null)
        {
            _writeWanted.Set();
            _writer.Join();
            _writer = null;
        }

        Flush(force: true);
        _writeWanted.Dispose();
    }

    private void WriteLoop()
    {
        while (true)
        {
            _writeWanted.WaitOne();
            if (_closing)
            {
                return;
            }

            try
            {
                Flush(force: false);
            }
#pragma warning disable CA1031 // a fault in one write must not end the process: the changes stay pending
            catch (Exception e)
#pragma warning restore CA1031
            {
                _log.Engine(LogLevel.Error, $"{FilePath}: saving failed: {e.Message}");
            }
        }
    }

    private void Flush(bool force)
    {
        if (!_entries.IsDirty)
        {
            return;
        }

        lock (_flushGate)
        {
            if (_writeFailing && !force && _flushesToSkip-- > 0)
            {
                return;
            }

            var snapshot = _entries.TakeSnapshotIfDirty();
            if (snapshot is null)
            {
                return;
            }

            var next = _generation + 1;
            try
            {
                Write(StoreFileFormat.Encode(next, snapshot));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _entries.MarkDirty();
                if (!_writeFailing)
                {
                    _log.Engine(LogLevel.Error, $"{FilePath}: saving failed, changes kept in memory and retried: {e.Message}");
                }
                else
                {
                    _retryDelay = Math.Min(_retryDelay * 2, MaxRetryDelay);
                }

                _writeFailing = true;
                _flushesToSkip = _retryDelay;
                return;
            }

            Interlocked.Exchange(ref _generation, next);
            _mainUnusable = false;
            if (_writeFailing)
            {
                _writeFailing = false;
                _retryDelay = FirstRetryDelay;
                _log.Engine(LogLevel.Info, $"{FilePath}: saving works again");
            }
        }
    }

    private void Write(byte[] bytes)
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            stream.Write(bytes);
            // Without this a rename can reach the disk before the data and leave an empty file after a power cut.
            stream.Flush(flushToDisk: true);
        }

        if (!_mainUnusable && File.Exists(FilePath))
        {
            try
            {
                // Links the current file as .prev, then renames the new one over it.
                File.Replace(TempPath, FilePath, PreviousPath, ignoreMetadataErrors: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
            {
                // No hard links here (some removable or network file systems): copy instead, keeping the
                // main file in place until the rename.
                File.Copy(FilePath, PreviousPath, overwrite: true);
                File.Move(TempPath, FilePath, overwrite: true);
            }
        }
        else
        {
            File.Move(TempPath, FilePath, overwrite: true);
        }

        var syncError = DirectorySync.TryFlush(folder);
        if (syncError is not null && !_folderSyncReported)
        {
            _folderSyncReported = true;
            _log.Engine(LogLevel.Warning, $"{folder}: cannot sync the folder after saving {Path.GetFileName(FilePath)}: {syncError}");
        }
    }

    private void Load()
    {
        TryDelete(TempPath);
        var main = Read(FilePath);
        if (main.State == ReadState.Good)
        {
            Use(main);
            return;
        }

        var name = Path.GetFileName(FilePath);
        if (main.State == ReadState.Bad)
        {
            _log.Engine(LogLevel.Warning, $"{FilePath}: {main.Reason}; {MoveAside(FilePath)}");
        }

        var prev = Read(PreviousPath);
        switch (prev.State)
        {
            case ReadState.Good:
                Use(prev);
                _mainUnusable = true;
                // Write the recovered generation back as the main file at the next flush.
                _entries.MarkDirty();
                var why = main.State == ReadState.Missing ? "missing" : "not usable";
                _log.Engine(LogLevel.Warning, $"{FilePath}: main file {why}, loaded the previous generation {prev.Generation} from {name}.prev");
                break;
            case ReadState.Bad:
                _log.Engine(LogLevel.Warning, $"{PreviousPath}: {prev.Reason}; {MoveAside(PreviousPath)}");
                _mainUnusable = true;
                _log.Engine(LogLevel.Error, $"{FilePath}: no good generation left, starting with an empty store");
                break;
            default:
                _mainUnusable = main.State != ReadState.Missing;
                if (main.State == ReadState.Bad)
                {
                    _log.Engine(LogLevel.Error, $"{FilePath}: no previous generation, starting with an empty store");
                }

                break;
        }
    }

    private void Use(ReadResult result)
    {
        _entries.Load(result.Entries!);
        _generation = result.Generation;
    }

    private static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return new ReadResult(ReadState.Missing, "", 0, null);
            }

            if (InputFile.TryReadBytes(path, InputFile.MaxJsonBytes, out var unreadable) is not { } read)
            {
                return new ReadResult(ReadState.Bad, unreadable!, 0, null);
            }

            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(ReadState.Bad, "cannot be read: " + e.Message, 0, null);
        }

        return StoreFileFormat.TryDecode(bytes, out var gen, out var loaded, out var reason)
            ? new ReadResult(ReadState.Good, "", gen, loaded)
            : new ReadResult(ReadState.Bad, reason, 0, null);
    }

    /// <summary>Renames a damaged file out of the way and says where it went.</summary>
    private static string MoveAside(string path)
    {
        var target = path + ".bad";
        for (var n = 1; n <= 1000; n++)
        {
            try
            {
                if (!File.Exists(target))
                {
                    File.Move(path, target, overwrite: false);
                    return "moved aside to " + Path.GetFileName(target);
                }
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken meanwhile; try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "could not move it aside: " + e.Message;
            }

            target = path + ".bad." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return "could not move it aside: too many damaged copies already";
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file only costs space; the next write replaces it.
        }
    }

    private enum ReadState
    {
        Missing,
        Good,
        Bad,
    }

    private readonly record struct ReadResult(
        ReadState State,
        string Reason,
        long Generation,
        List<KeyValuePair<string, StoredValue>>? Entries);
}
