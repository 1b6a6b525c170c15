/*
 * Replays hostile files against the key-value store, the window-size loader and the
 * pending-notifications deserializer, and checks how each one refuses them. Each test writes its
 * input to disk, loads it through the real loader and looks for the file's path in what comes
 * back. The three report differently: the store logs and recovers an older generation, the window
 * loader returns null with an error text, and the deserializer throws InvalidDataException.
 */
using System.Security.Cryptography;
using System.Text;
using Vantrel.Core.Simulated;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.RaylibBackend;
using Vantrel.Engine.Storage;
using Vantrel.Korrin.Tests.Notifications;
using Vantrel.Notifications;
using Vantrel.Notifications.Android;

namespace Vantrel.Korrin.Tests.Fuzz;

/// <summary>Inputs the fuzzer found that once ended in an exception, kept as fixtures of their loaders.</summary>
public sealed class FoundInputsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps one case's store.json or
    /// window.json out of the next case's folder.
    /// </summary>
    private readonly string _folder = Path.Join(Path.GetTempPath(), "korrin-found-" + Guid.NewGuid().ToString("N"));

    public FoundInputsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("""{"generation":7,"entries":{"\udc00x":{"i":3}}}""", "format")] // a key with a lone surrogate
    [InlineData("""{"generation":7,"entries":{"Data":{"s":"\ud800"}}}""", "format")] // a text with one
    [InlineData("""{"generation":7,"entries":{}}""", "\\udc00x")] // the wrapper's format member named with one
    public void AStoreWithAGoodChecksumOverBrokenTextIsMovedAsideAndThePreviousGenerationLoads(string payload, string formatName)
    {
        string file = Path.Join(_folder, "store.json");
        // Two flushes are needed: the second leaves the generation with Level 4 behind as the one
        // to fall back to. The store is disposed before its file is overwritten.
        using (var first = new FileKeyValueStore(file, EngineLog.Null))
        {
            first.SetInt("Level", 4);
            first.Flush();
            first.SetInt("Level", 5);
            first.Flush();
        }

        byte[] raw = Encoding.UTF8.GetBytes(payload);
        File.WriteAllText(file, $"{{\"{formatName}\":\"vantrel-kv\",\"version\":1,\"checksum\":\"sha256:{Convert.ToHexStringLower(SHA256.HashData(raw))}\",\"payload\":{payload}}}");
        var log = new EngineLog(null);
        using var store = new FileKeyValueStore(file, log);

        // 4 and not 5, because the newer value was in the file that the broken text replaced.
        Assert.Equal(4, store.GetInt("Level"));
        Assert.True(File.Exists(file + ".bad"));
        Assert.Contains(log.RecentEngineMessages, m => m.Contains(file + ": an entry cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"\ud800":540,"\ud800":"#GGGGGG"}""", "surrogate")]
    [InlineData("""{"width":1e308,"height":-1}""", "no usable")]
    public void ABrokenWindowFileGivesNoSizeAndNamesTheFile(string text, string reason)
    {
        string file = Path.Join(_folder, "window.json");
        File.WriteAllText(file, text);

        Assert.Null(WindowStateFile.Load(file, out string? error));
        Assert.StartsWith(file + ": error: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AWindowFileThatIsAFifoIsRefusedWithoutWaitingForAWriter()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "FIFOs are made with mkfifo");
        string file = Path.Join(_folder, "window.json");
        // Opening a FIFO for reading blocks until a writer opens it, and none does here, so a
        // loader that simply opened the path would hang this test.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", file))
        {
            mk.WaitForExit();
        }

        Assert.Null(WindowStateFile.Load(file, out string? error));
        Assert.StartsWith(file + ": error: ", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, "byte 11")] // ticks past the last date
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, "byte 6")] // a string length that is too long
    public void APendingNotificationsFileWithFieldsOutOfRangeIsBadDataNamingFileAndByte(byte[] bytes, string place)
    {
        string file = Path.Join(_folder, "notifications.bin");
        File.WriteAllBytes(file, bytes);
        var platform = new AndroidNotificationsPlatform(new SimulatedNotificationService(null, new TestWallClock(NotificationFixture.Start), EngineLog.Null));

        var e = Assert.Throws<InvalidDataException>(() => new DefaultSerializer(file).Deserialize(platform));
        // The place is the zero-based offset where the bad field starts: 11 is the index of the
        // first 0xFF in the first row, 6 in the second. The trailing colon keeps "byte 6" from
        // matching "byte 60".
        Assert.Contains($"{file}: {place}:", e.Message, StringComparison.Ordinal);
    }
}
