/*
 * Pins down the binary file in which DefaultSerializer keeps pending notifications, and how it
 * behaves when saving or loading fails. The tests write through the serializer, then compare raw
 * bytes, read them with a plain BinaryReader, or damage them and load again. The layout is a
 * version byte, a four-byte count, then for each entry an optional id, the title, three more
 * strings, an optional badge and the delivery ticks. Each test case works on a temporary file of
 * its own, deleted afterwards.
 */
using Vantrel.Notifications;
using Vantrel.Notifications.Android;

namespace Vantrel.Korrin.Tests.Notifications;

public sealed class NotificationFileTests : IDisposable
{
    private static readonly DateTime When = new(2027, 1, 2, 3, 4, 5, DateTimeKind.Local);
    private readonly string _file = Path.Join(Path.GetTempPath(), "korrin-pending-" + Guid.NewGuid().ToString("N") + ".bin");

    /// <summary>
    /// File.Delete accepts a missing file, so tests that write nothing or delete it themselves can
    /// end here too.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    /// <summary>
    /// Body and Group are empty so that each takes a single zero length byte at most, which keeps
    /// the expected bytes and offsets easy to count.
    /// </summary>
    private static PendingNotification Pending(int? id, string title, int? badge = null) =>
        new(new AndroidGameNotification { Id = id, Title = title, Body = "", Group = "", BadgeNumber = badge, DeliveryTime = When });

    [Fact]
    public void TheFileIsWrittenByteForByte()
    {
        var serializer = new DefaultSerializer(_file);
        serializer.Serialize([]);
        // Version 0 and a count of 0: an empty list still writes a five-byte file, unlike the
        // missing file that loads as null.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0 }, File.ReadAllBytes(_file));

        // The platform's notifications have no subtitle, and badge -1 is none.
        serializer.Serialize([Pending(7, "Hi")]);
        // Version 0, count 1, has-id 1, id 7, length 2 with "Hi", three empty strings, has-badge
        // 0, then eight bytes of ticks: 25 bytes in all.
        byte[] expected = [0, 1, 0, 0, 0, 1, 7, 0, 0, 0, 2, 0x48, 0x69, 0, 0, 0, 0, .. BitConverter.GetBytes(When.Ticks)];
        Assert.Equal(expected, File.ReadAllBytes(_file));
    }

    [Fact]
    public void AFileReadsBackThroughTheStandardBinaryReaderAndTheSerializer()
    {
        new DefaultSerializer(_file).Serialize([Pending(null, "Hé ✓", badge: 3), Pending(-5, "Two")]);
        using (var reader = new BinaryReader(File.OpenRead(_file)))
        {
            Assert.Equal((byte)0, reader.ReadByte());
            Assert.Equal(2, reader.ReadInt32());
            // The first entry has no id, so its title follows the flag directly, with no
            // placeholder number between them.
            Assert.False(reader.ReadBoolean());
            Assert.Equal("Hé ✓", reader.ReadString());
            Assert.Equal(("", "", ""), (reader.ReadString(), reader.ReadString(), reader.ReadString()));
            Assert.True(reader.ReadBoolean());
            Assert.Equal(3, reader.ReadInt32());
            Assert.Equal(When.Ticks, reader.ReadInt64());
        }

        IList<IGameNotification> loaded = new DefaultSerializer(_file).Deserialize(new AndroidNotificationsPlatform(new Vantrel.Core.Simulated.SimulatedNotificationService(null, new TestWallClock(When), Vantrel.Engine.Diagnostics.EngineLog.Null)))!;
        Assert.Equal([null, -5], loaded.Select(n => n.Id));
        Assert.Equal(["Hé ✓", "Two"], loaded.Select(n => n.Title));
        Assert.Equal(3, loaded[0].BadgeNumber);
        // DateTime equality compares ticks and ignores the Kind, so this line does not check that
        // the time comes back as local.
        Assert.Equal(When, loaded[1].DeliveryTime);
    }

    [Fact]
    public void LoadingCases()
    {
        var platform = new AndroidNotificationsPlatform(new Vantrel.Core.Simulated.SimulatedNotificationService(null, new TestWallClock(When), Vantrel.Engine.Diagnostics.EngineLog.Null));
        var serializer = new DefaultSerializer(_file);
        Assert.Null(serializer.Deserialize(platform)); // no file: no list at all

        File.WriteAllBytes(_file, [9, 0, 0, 0, 0]);
        Assert.Empty(serializer.Deserialize(platform)!); // the version byte is not checked

        serializer.Serialize([Pending(7, "Hi")]);
        byte[] whole = File.ReadAllBytes(_file);
        // Cuts the 25 bytes to 22, which leaves five of the eight tick bytes, so the load runs out
        // inside the last field.
        File.WriteAllBytes(_file, whole[..^3]);
        Assert.Throws<EndOfStreamException>(() => serializer.Deserialize(platform));
        File.Delete(_file); // closed after the failure, or this would throw on some systems
        Assert.False(File.Exists(_file));
    }

    [Fact]
    public void SavingANotificationWithoutADeliveryTimeFailsAndClosesTheFile()
    {
        // The failed save leaves the previous file whole, closed, and no temporary file beside it.
        var serializer = new DefaultSerializer(_file);
        serializer.Serialize([Pending(7, "Hi")]);
        byte[] before = File.ReadAllBytes(_file);
        var undated = new PendingNotification(new FakeNotification { Title = "x" });
        // The good entry comes first, so the save fails on a later entry and not on the first one
        // it meets.
        Assert.Throws<InvalidOperationException>(() => serializer.Serialize([Pending(8, "Second"), undated]));
        Assert.Equal(before, File.ReadAllBytes(_file));
        // The pattern finds files whose names begin with this file's name, so a leftover with an
        // added suffix would show up as a second entry.
        Assert.Equal([_file], Directory.GetFiles(Path.GetDirectoryName(_file)!, Path.GetFileName(_file) + "*"));
        using FileStream reopened = new(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>
    /// Offset 5 follows the version byte and the four-byte count. Offset 16 adds the has-id byte,
    /// four id bytes, three title bytes and three empty strings: 5 + 1 + 4 + 3 + 3.
    /// BinaryReader.ReadBoolean takes any nonzero byte as true, so the load has to reject 2 and
    /// 0xFF by itself.
    /// </summary>
    [Theory]
    [InlineData(5, 2)] // the has-id byte
    [InlineData(5, 0xFF)]
    [InlineData(16, 2)] // the has-badge byte
    public void AFlagByteOtherThanZeroOrOneFailsTheLoad(int offset, byte value)
    {
        var platform = new AndroidNotificationsPlatform(new Vantrel.Core.Simulated.SimulatedNotificationService(null, new TestWallClock(When), Vantrel.Engine.Diagnostics.EngineLog.Null));
        var serializer = new DefaultSerializer(_file);
        serializer.Serialize([Pending(7, "Hi")]);
        byte[] bytes = File.ReadAllBytes(_file);
        // The byte must be 0 or 1 before it is overwritten, a guard against offsets that no longer
        // point at a flag after a layout change.
        Assert.Equal(0, bytes[offset] & 0xFE);
        bytes[offset] = value;
        File.WriteAllBytes(_file, bytes);
        Assert.Contains(_file, Assert.Throws<InvalidDataException>(() => serializer.Deserialize(platform)).Message);
    }

    [Fact]
    public void APendingEntryNeedsANotification() =>
        Assert.Equal("notification", Assert.Throws<ArgumentNullException>(() => new PendingNotification(null!)).ParamName);
}

/// <summary>A notification of another platform, for the type checks.</summary>
internal sealed class FakeNotification : IGameNotification
{
    public int? Id { get; set; }

    public string? Title { get; set; }

    public string? Body { get; set; }

    public string? Subtitle { get; set; }

    public string? Data { get; set; }

    public string? Group { get; set; }

    public int? BadgeNumber { get; set; }

    public bool ShouldAutoCancel { get; set; }

    /// <summary>
    /// Stays null unless set, which is what the tests for undated notifications rely on.
    /// </summary>
    public DateTime? DeliveryTime { get; set; }

    public bool Scheduled => false;

    public string? SmallIcon { get; set; }

    public string? LargeIcon { get; set; }
}
