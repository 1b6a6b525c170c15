/*
 * Checks that a key-value store kept in one JSON file survives reopening, damage and failed saves.
 * A save replaces the main file and keeps the one before it as ".prev"; opening falls back to that
 * copy when the main file cannot be used and moves a damaged main file to ".bad". Most tests save
 * two known generations, change the files directly, then open a new store and compare its contents
 * and log messages with what is expected. The others make saving itself fail and check that the
 * change stays pending until it can be written.
 */
using System.Text;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Tests.Storage;

/// <summary>
/// Every test case runs in its own instance with its own temporary folder, so the files left beside
/// the store come from that case alone.
/// </summary>
public sealed class FileKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _path;

    public FileKeyValueStoreTests()
    {
        _path = _folder.File("prefs.json");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each opening gets a fresh log, so the messages a test reads belong to that one store and not
    /// to the setup before it.
    /// </summary>
    private static FileKeyValueStore Open(string file, out EngineLog log)
    {
        log = new EngineLog(null);
        return new FileKeyValueStore(file, log);
    }

    private FileKeyValueStore Open(out EngineLog log) => Open(_path, out log);

    // Generation A, then generation B: main holds B, .prev holds A.
    private void SaveTwoGenerations()
    {
        // The first flush writes generation 1 and the second moves it to ".prev". OptionPosY is
        // set only for the second, so its absence also shows which generation was loaded.
        var store = Open(out _);
        store.SetInt("level", 1);
        store.SetString("Data", "{\"failCount\":0}");
        store.Flush();
        store.SetInt("level", 2);
        store.SetString("Data", "{\"failCount\":5}");
        store.SetFloat("OptionPosY", 260f);
        store.Flush();
    }

    /// <summary>
    /// Sums up a store in one comparable string. The defaults are values the tests do not save
    /// under these keys, so a missing key is visible, and the invariant culture keeps the text the
    /// same on every machine.
    /// </summary>
    private static string Contents(IKeyValueStore store) => string.Join(
        ";",
        store.GetInt("level", -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        store.GetString("Data", "absent"),
        store.GetFloat("OptionPosY", -1f).ToString(System.Globalization.CultureInfo.InvariantCulture));

    private const string GenerationA = "1;{\"failCount\":0};-1";
    private const string GenerationB = "2;{\"failCount\":5};260";
    private const string Empty = "-1;absent;-1";

    [Fact]
    public void ValuesComeBackExactlyAfterReopening()
    {
        // The values sit at the edges of each type, and the keys include an empty one and one
        // outside ASCII.
        var values = new (string Key, object Value)[]
        {
            ("int.min", int.MinValue), ("int.max", int.MaxValue), ("zero", 0),
            ("tenth", 0.1f), ("negzero", -0f), ("epsilon", float.Epsilon), ("fmax", float.MaxValue),
            ("nan", float.NaN), ("inf", float.PositiveInfinity), ("neginf", float.NegativeInfinity),
            ("empty", ""), ("unicode", "héllo ✓ 😀"), ("escapes", "\"\\\n\t\u0001</script>"),
            ("", "empty key"), ("ключ with spaces", "v"),
        };
        using (var store = Open(out var writerLog))
        {
            foreach (var (key, value) in values)
            {
                // The runtime type picks the setter, and the same switch below picks the matching
                // getter.
                switch (value)
                {
                    case int i: store.SetInt(key, i); break;
                    case float f: store.SetFloat(key, f); break;
                    default: store.SetString(key, (string)value); break;
                }
            }

            store.Flush();
            // Also shows the folder sync after the rename worked.
            Assert.Empty(writerLog.RecentEngineMessages);
        }

        var reopened = Open(out var log);
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i:
                    // The default 12345 is not among the saved values, so a lost key cannot pass
                    // as a stored one.
                    Assert.Equal(i, reopened.GetInt(key, 12345));
                    break;
                case float f:
                    // Floats are compared by their bits, as an ordinary comparison treats -0 and 0
                    // as equal and would not tell one NaN from another.
                    Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, 12345f)));
                    break;
                default:
                    Assert.Equal((string)value, reopened.GetString(key, "absent"));
                    break;
            }
        }

        Assert.Empty(log.RecentEngineMessages);
        // Loading and reading do not count as changes.
        Assert.False(reopened.IsDirty);
    }

    [Fact]
    public void FramesHandTheWriteToTheStoreWriterAndClosingWaitsForIt()
    {
        using (var store = Open(out _))
        {
            store.SetInt("level", 1);
            // Only asks for the save; the write itself happens on the store's writer, which is why
            // the test has to wait below.
            store.FlushSoon();

            // The writer gets there on its own (bounded wait, not a timing check).
            for (int i = 0; i < 500 && store.Generation == 0; i++)
            {
                // At most 500 rounds of 10 ms, about five seconds. Generation stays 0 until the
                // first save is done, so it serves as the signal.
                Thread.Sleep(10);
            }

            Assert.Equal(1, store.Generation);
            Assert.False(store.IsDirty);

            // Asked and closed at once: closing still leaves every change on disk.
            store.SetInt("level", 2);
            store.SetString("name", "Mirel");
            store.FlushSoon();
        }

        using var reopened = Open(out _);
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.Equal("Mirel", reopened.GetString("name"));
    }

    [Fact]
    public void EachFlushKeepsThePreviousGenerationAndACleanStoreWritesNothing()
    {
        SaveTwoGenerations();
        var store = Open(out _);
        // The generation number is read from the file, so counting goes on across openings.
        Assert.Equal(2, store.Generation);
        Assert.Equal(GenerationB, Contents(store));
        // A ".prev" file has the same format as the main one and can be opened as a store of its
        // own.
        Assert.Equal(GenerationA, Contents(Open(_path + ".prev", out _)));

        var before = File.ReadAllBytes(_path);
        // Setting a key to the value it already has is not a change, so the flush leaves both the
        // bytes and the generation as they were.
        store.SetInt("level", 2);
        store.Flush();
        Assert.Equal(before, File.ReadAllBytes(_path));
        Assert.Equal(2, store.Generation);

        // Deleting a key is a change: it makes generation 3, and generation 2, still with the key,
        // becomes the previous one.
        store.DeleteKey("OptionPosY");
        store.Flush();
        Assert.Equal(3, store.Generation);
        Assert.False(Open(out _).HasKey("OptionPosY"));
        Assert.Equal(GenerationB, Contents(Open(_path + ".prev", out _)));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    /// <summary>
    /// A good main file loads without a word, whatever state ".prev" is in. Both files missing is
    /// an ordinary first start and is silent as well. A missing main file beside an existing
    /// ".prev" does warn, since it shows that something had been saved.
    /// </summary>
    public static TheoryData<string, string, string, bool> Damage => new()
    {
        // main file, previous file, what loads, whether a warning is expected
        { "good", "good", GenerationB, false },
        { "good", "missing", GenerationB, false },
        { "good", "garbage", GenerationB, false },
        { "missing", "missing", Empty, false },
        { "missing", "good", GenerationA, true },
        { "empty", "good", GenerationA, true },
        { "truncated", "good", GenerationA, true },
        { "garbage", "good", GenerationA, true },
        { "zeros", "good", GenerationA, true },
        { "checksum", "good", GenerationA, true },
        { "other-json", "good", GenerationA, true },
        { "empty", "missing", Empty, true },
        { "checksum", "checksum", Empty, true },
        { "missing", "truncated", Empty, true },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsMovedAsideAndTheLastGoodGenerationLoads(string main, string prev, string expected, bool warns)
    {
        SaveTwoGenerations();
        Spoil(_path, main);
        Spoil(_path + ".prev", prev);

        var store = Open(out var log);

        Assert.Equal(expected, Contents(store));
        var messages = log.RecentEngineMessages;
        if (warns)
        {
            // The path of ".prev" begins with the main path, so a warning that names either file
            // is accepted.
            Assert.Contains(messages, m => m.StartsWith("Warning ", StringComparison.Ordinal) && m.Contains(_path, StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(messages);
        }

        // Only a main file that exists and cannot be used is set aside; a good or missing one
        // leaves no ".bad".
        Assert.Equal(main is not ("good" or "missing"), File.Exists(_path + ".bad"));

        // The next flush writes the recovered generation back as a good main file.
        store.SetString("after", "x");
        // The added key is a real change, so this flush has something to write.
        store.Flush();
        var again = Open(out var log2);
        Assert.Empty(log2.RecentEngineMessages);
        Assert.Equal(expected, Contents(again));
        Assert.Equal("x", again.GetString("after"));
    }

    /// <summary>
    /// Puts one file into the state named in the table, overwriting or deleting it in place.
    /// </summary>
    private static void Spoil(string file, string how)
    {
        switch (how)
        {
            case "good":
                break;
            case "missing":
                File.Delete(file);
                break;
            case "empty":
                File.WriteAllBytes(file, []);
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(file);
                // Keeps the first half of the bytes, rounded down, which cuts the JSON off before
                // its end.
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "garbage":
                File.WriteAllText(file, "\u0000\u0000\u0000 not a store");
                break;
            case "zeros":
                // What a power cut can leave of a file whose size reached the disk before its data.
                File.WriteAllBytes(file, new byte[File.ReadAllBytes(file).Length]);
                break;
            case "checksum":
                // Valid JSON whose payload no longer matches its checksum.
                var text = File.ReadAllText(file);
                // Puts a 9 in front of the number, so level 2 becomes 92 and level 1 becomes 91.
                // This relies on the exact text the store writes: if that changed, nothing would
                // be replaced and the file would stay good.
                File.WriteAllText(file, text.Replace("\"level\":{\"i\":", "\"level\":{\"i\":9", StringComparison.Ordinal));
                break;
            case "other-json":
                // Valid JSON without the store's format name or checksum, which must count as
                // damage and not as an empty store.
                File.WriteAllText(file, "{\"level\":2}");
                break;
            default:
                // A misspelt state in the table fails here instead of passing as an undamaged
                // file.
                throw new ArgumentException(how);
        }
    }

    [Fact]
    public void ASaveCutOffAtAnyLengthLoadsThePreviousGeneration()
    {
        SaveTwoGenerations();
        var full = File.ReadAllBytes(_path);
        var prev = File.ReadAllBytes(_path + ".prev");
        // Runs from an empty file up to one that lacks only its last byte. The full length is left
        // out, as that file is good.
        for (var length = 0; length < full.Length; length++)
        {
            // Without this the ".bad" file of the round before would still be there, and the next
            // damaged copy would get another name.
            ResetFolder();
            File.WriteAllBytes(_path, full[..length]);
            File.WriteAllBytes(_path + ".prev", prev);

            var store = Open(out var log);

            // A plain truth check with its own message, so a failure tells at which length the
            // file was cut.
            Assert.True(GenerationA == Contents(store), $"cut at {length} of {full.Length}: loaded {Contents(store)}");
            // The damaged file is moved as it was, byte for byte, so its content can still be
            // examined.
            Assert.Equal(full[..length], File.ReadAllBytes(_path + ".bad"));
            Assert.Contains(log.RecentEngineMessages, m => m.Contains(_path, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AnyFlippedBitIsCaughtAndThePreviousGenerationLoads()
    {
        SaveTwoGenerations();
        var full = File.ReadAllBytes(_path);
        var prev = File.ReadAllBytes(_path + ".prev");
        // Covers every bit of the file, in the names and the checksum as well as in the payload,
        // so even a change in the case of one letter has to be noticed.
        for (var bit = 0; bit < full.Length * 8; bit++)
        {
            ResetFolder();
            // Each round damages a fresh copy, so exactly one bit is wrong at a time.
            var damaged = (byte[])full.Clone();
            // Bit 13, for example, is in byte 1 with the mask 1 << 5.
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(_path, damaged);
            File.WriteAllBytes(_path + ".prev", prev);

            var store = Open(out _);

            Assert.True(GenerationA == Contents(store), $"bit {bit} ('{(char)full[bit / 8]}' at {bit / 8}): loaded {Contents(store)}");
            Assert.True(File.Exists(_path + ".bad"), $"bit {bit}: not moved aside");
        }
    }

    /// <summary>
    /// Removes the files directly in the folder and keeps the folder itself for the next round.
    /// </summary>
    private void ResetFolder()
    {
        foreach (var file in Directory.GetFiles(_folder.Path))
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void DamagedCopiesAlreadySetAsideAreKept()
    {
        SaveTwoGenerations();
        File.WriteAllText(_path, "first damage");
        // Opening moves the first damaged file to ".bad", which has to be taken before the second
        // damage is written.
        Open(out _).Flush();
        File.WriteAllText(_path, "second damage");
        // Opening alone sets the file aside; no save is needed. With ".bad" taken, the copy gets a
        // number.
        _ = Open(out _);

        Assert.Equal("first damage", File.ReadAllText(_path + ".bad"));
        Assert.Equal("second damage", File.ReadAllText(_path + ".bad.1"));
    }

    [Fact]
    public void ATemporaryFileLeftByACrashIsIgnored()
    {
        SaveTwoGenerations();
        // Looks like a save that stopped partway, before the temporary file took the main file's
        // place.
        File.WriteAllText(_path + ".tmp", "{\"format\":\"vantrel-kv\",\"ver");

        var store = Open(out var log);
        Assert.Equal(GenerationB, Contents(store));
        Assert.Empty(log.RecentEngineMessages);

        // The leftover must not get in the way of the next save either.
        store.SetInt("level", 3);
        store.Flush();
        Assert.Equal(3, Open(out _).GetInt("level"));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileLoadsTheLastGoodGenerationAndIsReported()
    {
        SaveTwoGenerations();
        File.Delete(_path);
        // A folder under the file's name makes both reading and saving fail without relying on
        // permissions, which would not stop root.
        Directory.CreateDirectory(_path);

        var store = Open(out var log);

        // Nothing is silently reset: the previous generation loads, and the log names the file.
        Assert.Equal(GenerationA, Contents(store));
        Assert.Contains(log.RecentEngineMessages, m => m.StartsWith("Warning ", StringComparison.Ordinal) && m.Contains(_path, StringComparison.Ordinal));

        // Saving over the folder fails, is reported once and stays pending.
        store.SetInt("level", 7);
        store.Flush();
        // A second attempt fails in the same way but must not add a second error to the log.
        store.Flush();
        Assert.True(store.IsDirty);
        Assert.Single(log.RecentEngineMessages, m => m.StartsWith("Error ", StringComparison.Ordinal) && m.Contains(_path, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void OnAFullDiskTheLastGoodGenerationStaysAndTheSaveWaitsForRoom()
    {
        // Mounting needs root on Linux; elsewhere the test is skipped and not counted as failed.
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small disk of its own needs root to mount");
        string disk = _folder.File("disk");
        Directory.CreateDirectory(disk);
        // A file system of 256 KB in memory can be filled quickly without touching the real disk.
        // A refused mount, as in many containers, skips the test.
        Skip.IfNot(Run("mount", $"-t tmpfs -o size=256k tmpfs {disk}") == 0, "tmpfs could not be mounted here");
        try
        {
            string file = Path.Join(disk, "prefs.json");
            var store = Open(file, out var log);
            store.SetInt("level", 3);
            store.Flush();

            // Fill the disk to its last byte.
            string filler = Path.Join(disk, "filler");
            using (var fill = new FileStream(filler, FileMode.Create))
            {
                var block = new byte[4096];
                try
                {
                    // Ends only through the IOException that a full disk raises, so the empty
                    // catch below is the normal way out.
                    while (true)
                    {
                        fill.Write(block);
                        // Pushes each block out of the stream's buffer, so that the lack of room
                        // shows up inside the try.
                        fill.Flush();
                    }
                }
                catch (IOException)
                {
                }
            }

            store.SetInt("level", 4);
            // The 64 KB value makes sure the new file needs far more room than is left.
            store.SetString("Data", new string('x', 64 * 1024));
            store.Flush();
            store.Flush();
            Assert.True(store.IsDirty);
            Assert.Single(log.RecentEngineMessages, m => m.StartsWith("Error ", StringComparison.Ordinal) && m.Contains(file, StringComparison.Ordinal));
            // Opened from disk, the store still has the last value saved in full, while 4 exists
            // only in memory.
            Assert.Equal(3, Open(file, out _).GetInt("level"));

            // Room again: the save goes out (at the latest on the forced flush at quit).
            File.Delete(filler);
            // Closing makes one more attempt to save what is pending, and this time there is room.
            store.Dispose();
            Assert.False(store.IsDirty);
            Assert.Equal(4, Open(file, out _).GetInt("level"));
        }
        finally
        {
            // Runs on failure too and before the temporary folder is deleted, as a folder in use
            // as a mount point cannot be removed.
            Run("umount", disk);
        }
    }

    [SkippableFact]
    public void OnAReadOnlyDiskTheSavesLoadAndASaveIsReportedAndKept()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a disk of its own needs root to mount");
        string disk = _folder.File("ro-disk");
        Directory.CreateDirectory(disk);
        Skip.IfNot(Run("mount", $"-t tmpfs -o size=256k tmpfs {disk}") == 0, "tmpfs could not be mounted here");
        try
        {
            string file = Path.Join(disk, "prefs.json");
            var first = Open(file, out _);
            first.SetInt("level", 5);
            // Saves the value and closes the store before the remount, which Linux refuses while a
            // file is open for writing.
            first.Dispose();
            // Asserted and not skipped: once the mount has worked, the test would prove nothing on
            // a disk still writable.
            Assert.Equal(0, Run("mount", $"-o remount,ro {disk}"));

            // Read-only even for root: the progress loads, a change stays in memory and is reported once.
            var store = Open(file, out var log);
            Assert.Equal(5, store.GetInt("level"));
            store.SetInt("level", 6);
            store.Flush();
            // Closing tries to save again, does not throw when that fails, and logs no second
            // error.
            store.Dispose();
            Assert.True(store.IsDirty);
            Assert.Single(log.RecentEngineMessages, m => m.StartsWith("Error ", StringComparison.Ordinal) && m.Contains(file, StringComparison.Ordinal));
            Assert.Equal(5, Open(file, out _).GetInt("level"));
        }
        finally
        {
            Run("umount", disk);
        }
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code. Its output is redirected, which keeps
    /// it out of the test run's own.
    /// </summary>
    private static int Run(string program, string arguments)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program could not be started, for instance because it is not installed. Callers
            // compare with 0, so this counts as a failure like any other.
            return -1;
        }
    }

    [Fact]
    public void AFailingSaveIsLoggedOnceKeptPendingAndWrittenWhenPossible()
    {
        // A regular file where the store's folder should be: creating the folder fails, even for root.
        var blocker = _folder.File("blocked");
        File.WriteAllText(blocker, "");
        var file = Path.Join(blocker, "prefs.json");
        var store = Open(file, out var log);

        store.SetInt("level", 4);
        // Stands for a game loop that flushes on every frame: a hundred failures may leave only
        // one error in the log.
        for (var frame = 0; frame < 100; frame++)
        {
            store.Flush();
        }

        Assert.True(store.IsDirty);
        Assert.Single(log.RecentEngineMessages, m => m.StartsWith("Error ", StringComparison.Ordinal) && m.Contains(file, StringComparison.Ordinal));

        // With the file gone the store can create its folder, and closing then writes the change
        // that was kept.
        File.Delete(blocker);
        store.Dispose();

        Assert.False(store.IsDirty);
        Assert.Equal(4, Open(file, out _).GetInt("level"));
    }

    [Fact]
    public void TheFileIsJsonNamingItsFormatWithAChecksum()
    {
        using (var store = Open(out _))
        {
            // There is no flush here: leaving the using block is what writes the file.
            store.SetInt("SoundEnable", 1);
        }

        // Decoding the raw bytes keeps a byte order mark if there is one, so the check below also
        // shows that the file starts directly with "{".
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(_path));
        Assert.StartsWith("{\"format\":\"vantrel-kv\",\"version\":1,\"checksum\":\"sha256:", text, StringComparison.Ordinal);
        // The payload comes last, without spaces or a final newline. The order and spelling of the
        // members are part of the check, so a change to the written form has to show up here.
        Assert.EndsWith("\"payload\":{\"generation\":1,\"entries\":{\"SoundEnable\":{\"i\":1}}}}", text, StringComparison.Ordinal);
    }
}
