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

    private readonly Output timing;
    private readonly Output sounds;

    // The current stage's row, written out when the next stage begins or the level is won.
    private readonly StringBuilder stageRow = new();

    // The level's line waits for its story's time (levels 1, 6, 11, ...).
    private bool levelLineOpen;

    /// <summary>Starts both reports with their headers, in <paramref name="folder"/> when one is given.</summary>
    public AutoRunReport(string? folder)
    {
        timing = new Output(folder is null ? null : Path.Join(folder, TimingFile));
        sounds = new Output(folder is null ? null : Path.Join(folder, SoundFile));
        timing.Append(TimingHeader);
        timing.EndPiece();
        sounds.Append(SoundHeader);
        sounds.EndPiece();
    }

    /// <summary>The timing report so far when it is kept in memory; empty when it goes to a file.</summary>
    public string TimingText => timing.Text;

    /// <summary>The sound report so far when it is kept in memory; empty when it goes to a file.</summary>
    public string SoundText => sounds.Text;

    /// <summary>The current stage's row, being built.</summary>
    public string StageRow => stageRow.ToString();

    /// <summary>Files that could not be written, each as "path: error: message"; their report stops there.</summary>
    public IEnumerable<string> Errors
    {
        get
        {
            if (timing.Error is { } t)
            {
                yield return t;
            }

            if (sounds.Error is { } s)
            {
                yield return s;
            }
        }
    }

    /// <summary>A level's line: its number, left open for the story time on levels 1, 6, 11, ...</summary>
    public void BeginLevel(int number)
    {
        timing.Append(number);
        levelLineOpen = number % 5 == 1;
        if (!levelLineOpen)
        {
            timing.Append('\n');
        }

        timing.EndPiece();
        stageRow.Clear();
    }

    /// <summary>A level with a story slot that played no story ends its line before its first stage row.</summary>
    public void CloseLevelLine()
    {
        if (!levelLineOpen)
        {
            return;
        }

        levelLineOpen = false;
        timing.Append('\n');
        timing.EndPiece();
    }

    /// <summary>Writes out the previous stage's row, if it has more than its id, and starts this stage's.</summary>
    public void BeginStage(int stageId)
    {
        if (stageRow.Length > 3)
        {
            WriteStageRow();
        }

        stageRow.Clear().Append(',').Append(stageId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A stage intro's or an option clip's time, on the stage's row.</summary>
    public void AddTime(float seconds) => stageRow.Append(',').Append(seconds.ToString("F2", CultureInfo.InvariantCulture));

    /// <summary>The story's time ends the level's line.</summary>
    public void AddStoryTime(float seconds)
    {
        timing.Append(",,");
        timing.Append(seconds);
        timing.Append('\n');
        timing.EndPiece();
        levelLineOpen = false;
    }

    /// <summary>The level is won: its last stage's row goes out as it is.</summary>
    public void EndLevel()
    {
        WriteStageRow();
        stageRow.Clear();
    }

    /// <summary>One sound line: the level number (from 1), " , ", the clip's name.</summary>
    public void AddSound(int levelNumber, string clipName)
    {
        sounds.Append(levelNumber);
        sounds.Append(" , ");
        sounds.Append(clipName);
        sounds.Append('\n');
        sounds.EndPiece();
    }

    /// <summary>Closes the files; the kept text stays readable.</summary>
    public void Dispose()
    {
        timing.Dispose();
        sounds.Dispose();
    }

    private void WriteStageRow()
    {
        foreach (ReadOnlyMemory<char> chunk in stageRow.GetChunks())
        {
            timing.Append(chunk.Span);
        }

        timing.Append('\n');
        timing.EndPiece();
    }

    /// <summary>One report: kept text, or a file written piece by piece.</summary>
    private sealed class Output(string? path) : IDisposable
    {
        private readonly StringBuilder? kept = path is null ? new StringBuilder() : null;
        private StreamWriter? file;
        private bool opened;

        public string? Error { get; private set; }

        public string Text => kept?.ToString() ?? "";

        public void Append(ReadOnlySpan<char> text)
        {
            if (kept is not null)
            {
                kept.Append(text);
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
            if (file is not null)
            {
                Try([], static (w, _) => w.Flush());
            }
        }

        public void Dispose()
        {
            try
            {
                file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error ??= path + ": error: " + e.Message;
            }

            file = null;
            opened = true;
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
                if (!opened)
                {
                    opened = true;
                    file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                }

                if (file is { } w)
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
