/*
 * Feeds thousands of damaged files to each loader and checks how it copes. Loaders maps a name to
 * a run count, a factory for inputs and a check; the theory takes one name, creates the input
 * source once and passes each input to the check. Text seeds go through JsonMutator and binary
 * ones through ByteMutator, both started from Seed, so a run can be repeated with the same
 * setting. The checks share one temporary folder per test case and overwrite or remove their files
 * between inputs.
 */
using System.Security.Cryptography;
using System.Text;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.RaylibBackend;
using Vantrel.Engine.Storage;
using Vantrel.Korrin.Tests.Notifications;
using Vantrel.Notifications;
using Vantrel.Notifications.Android;

namespace Vantrel.Korrin.Tests.Fuzz;

/// <summary>
/// The mutation fuzzer over the loaders that read the game's own files: the key-value store, the stored
/// records, localisation tables, both notification files, the window size and art. Every input ends in a
/// result or in a message naming the file; the damaged file is moved aside where the loader says so.
/// KORRIN_FUZZ_RUNS and KORRIN_FUZZ_SEED make it the long run, as for <see cref="LoaderFuzzTests"/>.
/// </summary>
public sealed class FileLoaderFuzzTests : IDisposable
{
    private static readonly string ContentRoot = Path.Join(AppContext.BaseDirectory, "content");
    /// <summary>
    /// xUnit creates an instance per case, so each loader gets its own folder and parallel runs do
    /// not meet in it.
    /// </summary>
    private readonly string _folder = Path.Join(Path.GetTempPath(), "korrin-fuzz-" + Guid.NewGuid().ToString("N"));

    public FileLoaderFuzzTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static readonly AndroidNotificationsPlatform Platform =
        new(new SimulatedNotificationService(null, new TestWallClock(NotificationFixture.Start), EngineLog.Null));

    // Each loader: its seed, the short run's length, and a check of one input (text or bytes).
    private sealed record Loader(int Runs, Func<string, Func<byte[]>> Inputs, Action<string, byte[]> Check);

    /// <summary>
    /// The inputs are factories rather than ready data, so seed files are read or written only when
    /// their case runs and can use that case's folder.
    /// </summary>
    private static readonly Dictionary<string, Loader> Loaders = new()
    {
        ["store"] = new(3000, StoreInputs, static (folder, bytes) =>
        {
            string file = Path.Join(folder, "store.json");
            File.WriteAllBytes(file, bytes);
            var log = new EngineLog(null);
            // The store is disposed before the messages are read, so anything reported while
            // closing is checked too.
            using (var store = new FileKeyValueStore(file, log))
            {
                _ = store.GetString("Data");
            }

            foreach (string message in log.RecentEngineMessages)
            {
                Assert.Contains(file, message, StringComparison.Ordinal);
            }

            // Removes the store file and whatever was put beside it, so the next input starts from
            // an empty folder.
            foreach (string left in Directory.GetFiles(folder))
            {
                File.Delete(left);
            }
        }),
        ["records"] = new(5000, static _ => Texts(RecordSeed), static (_, bytes) =>
        {
            // One text is read as three record types, so each meets both its own fields and those
            // of the others.
            string text = Encoding.UTF8.GetString(bytes);
            Read<UserData>(text);
            Read<LevelData>(text);
            Read<GameConfig>(text);
        }),
        ["localisation"] = new(3000, static _ => Texts(File.ReadAllText(Path.Join(ContentRoot, "localisation/English.json"))), static (folder, bytes) =>
        {
            Directory.CreateDirectory(Path.Join(folder, "localisation"));
            File.WriteAllBytes(Path.Join(folder, "localisation/English.json"), bytes);
            var log = new EngineLog(null);
            // A new library and table for each input, so nothing kept from the previous file can
            // hide an error in this one.
            var table = new LocalisationTable(new ContentLibrary(folder, log), new MemoryKeyValueStore());
            _ = table.Get("any", "fallback");
            foreach (string message in log.RecentEngineMessages)
            {
                // The position is optional: both "localisation/English.json: error: " and
                // "localisation/English.json:3:14: error: " match.
                Assert.Matches(@"localisation/English\.json(:\d+:\d+)?: error: ", message);
            }
        }),
        ["pending notifications"] = new(5000, static _ => Bytes(PendingSeed()), static (folder, bytes) =>
        {
            string file = Path.Join(folder, "notifications.bin");
            File.WriteAllBytes(file, bytes);
            // Only these two exceptions are accepted outcomes. Any other type reaches the test
            // method and fails the run.
            try
            {
                _ = new DefaultSerializer(file).Deserialize(Platform);
            }
            catch (EndOfStreamException)
            {
                // A cut file: the caller starts without pending notifications.
            }
            catch (InvalidDataException e)
            {
                Assert.Contains(file, e.Message, StringComparison.Ordinal);
            }
        }),
        ["device notifications"] = new(2000, static folder => Texts(DeviceSeed(folder)), static (folder, bytes) =>
        {
            string file = Path.Join(folder, SimulatedNotificationService.FileName);
            File.WriteAllBytes(file, bytes);
            // The listing read comes before the service is constructed, because the service may
            // move a damaged file aside and leave nothing to list.
            if (SimulatedNotificationService.ReadForListing(file, out string? error) is null)
            {
                Assert.False(string.IsNullOrEmpty(error));
            }

            var log = new EngineLog(null);
            _ = new SimulatedNotificationService(file, new TestWallClock(NotificationFixture.Start), log);
            foreach (string message in log.RecentEngineMessages)
            {
                Assert.Contains(file + ": error: ", message, StringComparison.Ordinal);
            }

            // Only the copies moved aside are deleted; the file itself is overwritten by the next
            // input.
            foreach (string left in Directory.GetFiles(folder, SimulatedNotificationService.FileName + ".bad*"))
            {
                File.Delete(left);
            }
        }),
        ["window"] = new(5000, static _ => Texts("""{"width":540,"height":1170}"""), static (folder, bytes) =>
        {
            string file = Path.Join(folder, "window.json");
            File.WriteAllBytes(file, bytes);
            // A loaded size must lie in the range checked here, and a refused file must give an
            // error that starts with its path.
            if (WindowStateFile.Load(file, out string? error) is { } size)
            {
                Assert.InRange(size.Width, 1, 32768);
                Assert.InRange(size.Height, 1, 32768);
            }
            else
            {
                Assert.StartsWith(file + ": error: ", error, StringComparison.Ordinal);
            }
        }),
        ["svg"] = new(300, static _ => Texts(File.ReadAllText(Path.Join(ContentRoot, "art/ui/badge_rewarded.svg"))), static (_, bytes) =>
        {
            using var bitmap = SvgRasterizer.Rasterize(Encoding.UTF8.GetString(bytes), 48, 48, out string? error);
            // No bitmap is a valid result only together with an error text.
            Assert.True(bitmap is not null || !string.IsNullOrEmpty(error));
        }),
    };

    /// <summary>
    /// A single object with the fields for all three reads of the "records" loader, so one mutated
    /// text serves them all.
    /// </summary>
    private const string RecordSeed = """
        {"failCount":3,"appOpenCount":12,"firstOpen":false,"LastProcessing":4,"Current":2,"LastWin":3,"Count":10,
         "MaxStageIndex":2,"playedStageIndex":1,"runningMode":0,"levelCount":40,"levelStart":1,"levelPerChapter":5}
        """;

    public static TheoryData<string> LoaderNames => [.. Loaders.Keys];

    [Theory]
    [MemberData(nameof(LoaderNames))]
    public void MutatedFilesEndInResultsOrNamedErrorsNeverInExceptions(string name)
    {
        Loader loader = Loaders[name];
        // Created once per case: the mutator behind it keeps its random state, so each call gives
        // the next input of the sequence.
        Func<byte[]> next = loader.Inputs(_folder);
        // The environment setting replaces the run count of whichever loader is being tested.
        int runs = Setting("KORRIN_FUZZ_RUNS") ?? loader.Runs;
        for (int i = 0; i < runs; i++)
        {
            byte[] input = next();
            try
            {
                // A failed assertion and an exception from the loader are caught apart below. Both
                // end in a failure that gives the loader, the input's index and the input itself,
                // and an exception also adds the top of its stack trace.
                loader.Check(_folder, input);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                string where = string.Join('\n', (e.StackTrace ?? "").Split('\n').Take(4));
                Assert.Fail($"{name}, input {i}: {e.GetType().Name}: {e.Message}\n{where}\n{Excerpt(input)}");
            }
            catch (Xunit.Sdk.XunitException e)
            {
                Assert.Fail($"{name}, input {i}: {e.Message}\n{Excerpt(input)}");
            }
        }
    }

    /// <summary>
    /// The fixed default makes the ordinary run use the same inputs each time.
    /// </summary>
    private static int Seed => Setting("KORRIN_FUZZ_SEED") ?? 20261225;

    /// <summary>
    /// Text that is no number, zero and negative values all count as not set, so the defaults
    /// apply.
    /// </summary>
    private static int? Setting(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int value) && value > 0 ? value : null;

    private static void Read<T>(string text) where T : class, new()
    {
        if (!JsonRecord.TryRead(text, out T record, out string? error))
        {
            Assert.False(string.IsNullOrEmpty(error));
        }

        // The record must exist after a failed read as well, so callers can go on with it.
        Assert.NotNull(record);
    }

    private static Func<byte[]> Texts(string seed)
    {
        var mutator = new JsonMutator(seed, Seed);
        return () => Encoding.UTF8.GetBytes(mutator.Next());
    }

    private static Func<byte[]> Bytes(byte[] seed)
    {
        var mutator = new ByteMutator(seed, Seed);
        return mutator.Next;
    }

    // Most store inputs carry a right checksum over a mutated payload, so they reach the entry reader;
    // the rest are the whole file mutated, bytes or text.
    private static Func<byte[]> StoreInputs(string folder)
    {
        // Covers the three value kinds s, f and i, a string that itself holds JSON, and a float
        // written as the text "NaN".
        const string payload = """{"generation":7,"entries":{"Data":{"s":"{\"failCount\":1}"},"Music":{"f":0.5},"Level":{"i":3},"Odd":{"f":"NaN"}}}""";
        var payloads = new JsonMutator(payload, Seed);
        byte[] good = Wrap(payload);
        // The three mutators get different seeds so that they do not repeat the same random
        // choices.
        var files = new JsonMutator(Encoding.UTF8.GetString(good), Seed + 1);
        var bytes = new ByteMutator(good, Seed + 2);
        int n = 0;
        // Of each four inputs two are correctly wrapped payloads, one is the whole file mutated as
        // text and one as bytes.
        return () => (n++ % 4) switch
        {
            0 or 1 => Wrap(payloads.Next()),
            2 => Encoding.UTF8.GetBytes(files.Next()),
            _ => bytes.Next(),
        };
    }

    /// <summary>
    /// The checksum is taken over the exact payload bytes, and those bytes are then placed in the
    /// file unchanged. Parsing and writing the payload again could alter them and break the match.
    /// </summary>
    private static byte[] Wrap(string payload)
    {
        byte[] raw = Encoding.UTF8.GetBytes(payload);
        string sum = Convert.ToHexStringLower(SHA256.HashData(raw));
        return [.. Encoding.UTF8.GetBytes($"{{\"format\":\"vantrel-kv\",\"version\":1,\"checksum\":\"sha256:{sum}\",\"payload\":"), .. raw, (byte)'}'];
    }

    /// <summary>
    /// The seed is written by the real serializer, so it follows the format that Deserialize reads.
    /// It uses a temporary file of its own, deleted once its bytes are in memory.
    /// </summary>
    private static byte[] PendingSeed()
    {
        string file = Path.Join(Path.GetTempPath(), "korrin-fuzz-seed-" + Guid.NewGuid().ToString("N"));
        DateTime when = new(2027, 1, 2, 3, 4, 5, DateTimeKind.Local);
        // The first notification sets an Id, a badge number and non-ASCII text. The second leaves
        // out the numbers and has empty strings, so both forms are in the seed.
        new DefaultSerializer(file).Serialize(
        [
            new PendingNotification(new AndroidGameNotification { Id = 7, Title = "Hé ✓", Body = "Come back", Group = "g", BadgeNumber = 2, DeliveryTime = when }),
            new PendingNotification(new AndroidGameNotification { Title = "Two", Body = "", Group = "", DeliveryTime = when.AddDays(1) }),
        ]);
        byte[] bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    /// <summary>
    /// Lets the service write its own file, with one channel and two notifications, the second with
    /// fewer fields set. The "seed-" prefix keeps it apart from the file that the check writes in
    /// the same folder.
    /// </summary>
    private static string DeviceSeed(string folder)
    {
        string file = Path.Join(folder, "seed-" + SimulatedNotificationService.FileName);
        var service = new SimulatedNotificationService(file, new TestWallClock(NotificationFixture.Start), EngineLog.Null);
        service.RegisterChannel(new ServiceChannel("c", "C", "d", 3, false, true, false, false, [100, 200], 1));
        service.SendNotification(new ServiceNotification { Title = "T", Text = "x", FireTime = NotificationFixture.Start.AddHours(1), Number = 2, IntentData = "i" }, "c");
        service.SendNotification(new ServiceNotification { Title = "U", FireTime = NotificationFixture.Start.AddDays(2) }, "c");
        string text = File.ReadAllText(file);
        File.Delete(file);
        return text;
    }

    /// <summary>
    /// Limits a failure message to 2000 characters of input. Bytes that are not valid UTF-8 appear
    /// as replacement characters, so for binary files the text is only a hint.
    /// </summary>
    private static string Excerpt(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        return text.Length <= 2000 ? text : text[..2000] + "…";
    }
}
