using System.Globalization;
using System.Text;

namespace Vantrel.Korrin;

/// <summary>
/// The play-through's two reports: a timing row per level and stage (stage intro and option clip
/// times, the story's time on the level's line) and a line per sound the loaded levels use. Given a
/// folder, every finished piece goes to its file at once, so a long soak keeps no report text in
/// memory; without one the text is kept, for a tester's look and for tests.
/// </summary>
public sealed class AutoRunReport : IDisposable
{
    public const string TimingHeader = "level,stage,stageIntro,clip1,clip2,clip3\n";
    public const string SoundHeader = "level,soundused\n";
    public const string TimingFile = "timing.csv";
    public const string SoundFile = "sounds.csv";

    private readonly Output _timing;
    private readonly Output _sounds;

    // The current stage's row, written out when the next stage begins or the level is won.
    private readonly StringBuilder _stageRow = new();

    // The level's line waits for its story's time (levels 1, 6, 11, ...).
    private bool _levelLineOpen;

    /// <summary>Starts both reports with their headers, in <paramref name="folder"/> when one is given.</summary>
    public AutoRunReport(string? folder)
    {
        _timing = new Output(folder is null ? null : Path.Join(folder, TimingFile));
        _sounds = new Output(folder is null ? null : Path.Join(folder, SoundFile));
        _timing.Append(TimingHeader);
        _timing.EndPiece();
        _sounds.Append(SoundHeader);
        _sounds.EndPiece();
    }

    /// <summary>The timing report so far when it is kept in memory; empty when it goes to a file.</summary>
    public string TimingText => _timing.Text;

    /// <summary>The sound report so far when it is kept in memory; empty when it goes to a file.</summary>
    public string SoundText => _sounds.Text;

    /// <summary>The current stage's row, being built.</summary>
    public string StageRow => _stageRow.ToString();

    /// <summary>Files that could not be written, each as "path: error: message"; their report stops there.</summary>
    public IEnumerable<string> Errors
    {
        get
        {
            if (_timing.Error is { } t)
            {
                yield return t;
            }

            if (_sounds.Error is { } s)
            {
                yield return s;
            }
        }
    }

    /// <summary>A level's line: its number, left open for the story time on levels 1, 6, 11, ...</summary>
    public void BeginLevel(int number)
    {
        _timing.Append(number);
        _levelLineOpen = number % 5 == 1;
        if (!_levelLineOpen)
        {
            _timing.Append('\n');
        }

        _timing.EndPiece();
        _stageRow.Clear();
    }

    /// <summary>A level with a story slot that played no story ends its line before its first stage row.</summary>
    public void CloseLevelLine()
    {
        if (!_levelLineOpen)
        {
            return;
        }

        _levelLineOpen = false;
        _timing.Append('\n');
        _timing.EndPiece();
    }

    /// <summary>Writes out the previous stage's row, if it has more than its id, and starts this stage's.</summary>
    public void BeginStage(int stageId)
    {
        if (_stageRow.Length > 3)
        {
            WriteStageRow();
        }

        _stageRow.Clear().Append(',').Append(stageId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A stage intro's or an option clip's time, on the stage's row.</summary>
    public void AddTime(float seconds) => _stageRow.Append(',').Append(seconds.ToString("F2", CultureInfo.InvariantCulture));

    /// <summary>The story's time ends the level's line.</summary>
    public void AddStoryTime(float seconds)
    {
        _timing.Append(",,");
        _timing.Append(seconds);
        _timing.Append('\n');
        _timing.EndPiece();
        _levelLineOpen = false;
    }

    /// <summary>The level is won: its last stage's row goes out as it is.</summary>
    public void EndLevel()
    {
        WriteStageRow();
        _stageRow.Clear();
    }

    /// <summary>One sound line: the level number (from 1), " , ", the clip's name.</summary>
    public void AddSound(int levelNumber, string clipName)
    {
        _sounds.Append(levelNumber);
        _sounds.Append(" , ");
        _sounds.Append(clipName);
        _sounds.Append('\n');
        _sounds.EndPiece();
    }

    /// <summary>Closes the files; the kept text stays readable.</summary>
    public void Dispose()
    {
        _timing.Dispose();
        _sounds.Dispose();
    }

    private void WriteStageRow()
    {
        foreach (ReadOnlyMemory<char> chunk in _stageRow.GetChunks())
        {
            _timing.Append(chunk.Span);
        }

        _timing.Append('\n');
        _timing.EndPiece();
    }

    /// <summary>One report: kept text, or a file written piece by piece.</summary>
    private sealed class Output(string? path) : IDisposable
    {
        private readonly StringBuilder? _kept = path is null ? new StringBuilder() : null;
        private StreamWriter? _file;
        private bool _opened;

        public string? Error { get; private set; }

        public string Text => _kept?.ToString() ?? "";

        public void Append(ReadOnlySpan<char> text)
        {
            if (_kept is not null)
            {
                _kept.Append(text);
                return;
            }

            Try(text, static (w, t) => w.Write(t));
        }

        public void Append(string text) => Append(text.AsSpan());

        public void Append(char c) => Append([c]);

        public void Append(int value)
        {
            Span<char> digits = stackalloc char[12];
            value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
            Append(digits[..n]);
        }

        public void Append(float seconds)
        {
            Span<char> digits = stackalloc char[32];
            seconds.TryFormat(digits, out int n, "F2", CultureInfo.InvariantCulture);
            Append(digits[..n]);
        }

        /// <summary>A finished piece reaches the disk now, so a run that dies keeps what it had.</summary>
        public void EndPiece()
        {
            if (_file is not null)
            {
                Try([], static (w, _) => w.Flush());
            }
        }

        public void Dispose()
        {
            try
            {
                _file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error ??= path + ": error: " + e.Message;
            }

            _file = null;
            _opened = true;
        }

        private delegate void WriteAction(StreamWriter writer, ReadOnlySpan<char> text);

        private void Try(ReadOnlySpan<char> text, WriteAction write)
        {
            if (Error is not null || path is null)
            {
                return;
            }

            try
            {
                if (!_opened)
                {
                    _opened = true;
                    _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                }

                if (_file is { } w)
                {
                    write(w, text);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error = path + ": error: " + e.Message;
                Dispose();
            }
        }
    }
}
