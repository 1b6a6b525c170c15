/*
 * Checks how JsonRecord turns plain objects into JSON text and back. Nested record types supply
 * the shapes, theory tables pair inputs with expected results, and the test methods run those
 * pairs through Write and TryRead. A successful read must keep the initial values of members the
 * text leaves out. A failed read must hand back a default record together with a message that says
 * where the text went wrong.
 */
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Tests.Storage;

public sealed class JsonRecordTests
{
    public sealed class UserRecord
    {
        public int failCount;
        public int appOpenCount;
        /// <summary>
        /// Starts as true, unlike the bool default, so a read that bypassed the initialisers would
        /// show up as false.
        /// </summary>
        public bool firstOpen = true;
    }

    public sealed class ProgressRecord
    {
        public int LastProcessing;
        public int Current;
        /// <summary>
        /// Starts at -1 rather than 0, which lets the partial-read test tell an initialiser that
        /// ran from a zeroed field.
        /// </summary>
        public int LastWin = -1;
        public int Count;
        public int MaxStageIndex;
        public int playedStageIndex;
    }

    // Fields and properties interleaved; members that are not plain settable data stay out.
    public sealed class MixedRecord
    {
#pragma warning disable CA2211 // present to show a static field stays out
        public static int Shared = 6;
#pragma warning restore CA2211
        public int first;
        public readonly int frozen = 4;
        public float third = 1.5f;
#pragma warning disable CS0414, IDE0052 // present to show it is not written
        private int _hidden = 5;
#pragma warning restore CS0414, IDE0052

        public string Second { get; set; } = "s";

        public int Computed => first + 1;

        public int PrivateSet { get; private set; } = 8;

        public List<int> items = [1, 2];
    }

    public class BaseRecord
    {
        public int inherited = 1;
    }

    /// <summary>
    /// Its expected text puts inherited before own, so base class fields come first in the output.
    /// </summary>
    public sealed class DerivedRecord : BaseRecord
    {
        public int own = 2;
    }

    /// <summary>
    /// Holds delegates instead of finished strings, so Write runs inside the test method and not
    /// while the table is built.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Written => new()
    {
        { "new user", () => JsonRecord.Write(new UserRecord()), "{\"failCount\":0,\"appOpenCount\":0,\"firstOpen\":true}" },
        { "used user", () => JsonRecord.Write(new UserRecord { failCount = 12, appOpenCount = -3, firstOpen = false }), "{\"failCount\":12,\"appOpenCount\":-3,\"firstOpen\":false}" },
        { "first progress", () => JsonRecord.Write(new ProgressRecord { Count = 30 }), "{\"LastProcessing\":0,\"Current\":0,\"LastWin\":-1,\"Count\":30,\"MaxStageIndex\":0,\"playedStageIndex\":0}" },
        { "mixed", () => JsonRecord.Write(new MixedRecord()), "{\"first\":0,\"third\":1.5,\"Second\":\"s\",\"items\":[1,2]}" },
        { "derived", () => JsonRecord.Write(new DerivedRecord()), "{\"inherited\":1,\"own\":2}" },
        { "text", () => JsonRecord.Write(new MixedRecord { Second = "é \"q\" <b>\n", third = float.NaN, items = [] }), "{\"first\":0,\"third\":\"NaN\",\"Second\":\"é \\\"q\\\" <b>\\n\",\"items\":[]}" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void RecordsAreWrittenByFieldNameInDeclarationOrder(string name, Func<string> write, string expected)
    {
        // The message is interpolated before the assertion runs, so write is called twice even
        // when the row passes.
        Assert.True(expected == write(), $"{name}: {write()}");
    }

    /// <summary>
    /// The values after the JSON are the expected failCount, appOpenCount and firstOpen. Names
    /// match by exact case: FailCount 7 and failcount 8 both miss, leaving 0, 0 and true. Unknown
    /// members are skipped, nested objects and nulls included.
    /// </summary>
    public static TheoryData<string, int, int, bool> StoredUsers => new()
    {
        { "{\"failCount\":0,\"appOpenCount\":0,\"firstOpen\":true}", 0, 0, true },
        { "{\"failCount\":4,\"appOpenCount\":9,\"firstOpen\":false}", 4, 9, false },
        { "{\"firstOpen\":false,\"appOpenCount\":2,\"failCount\":1}", 1, 2, false },
        { "{}", 0, 0, true },
        { "{\"appOpenCount\":3}", 0, 3, true },
        { "{\"failCount\":2,\"newerField\":{\"a\":[1,2]},\"other\":null}", 2, 0, true },
        { "{\"FailCount\":7,\"failcount\":8}", 0, 0, true },
        { " \n\t{ \"failCount\" : 5 }\r\n", 5, 0, true },
    };

    [Theory]
    [MemberData(nameof(StoredUsers))]
    public void StoredRecordsReadBackWithDefaultsForMissingMembers(string json, int failCount, int appOpenCount, bool firstOpen)
    {
        Assert.True(JsonRecord.TryRead<UserRecord>(json, out var record, out var error), error);
        Assert.Null(error);
        Assert.Equal((failCount, appOpenCount, firstOpen), (record.failCount, record.appOpenCount, record.firstOpen));
    }

    [Fact]
    public void APartialProgressRecordKeepsTheConstructorDefaults()
    {
        Assert.True(JsonRecord.TryRead<ProgressRecord>("{\"Current\":4,\"Count\":30}", out var record, out _));
        Assert.Equal((0, 4, -1, 30), (record.LastProcessing, record.Current, record.LastWin, record.Count));
    }

    [Fact]
    public void WritingThenReadingGivesTheSameRecord()
    {
        var original = new ProgressRecord { LastProcessing = 7, Current = 6, LastWin = 6, Count = 30, MaxStageIndex = 73, playedStageIndex = 74 };
        Assert.True(JsonRecord.TryRead<ProgressRecord>(JsonRecord.Write(original), out var copy, out _));
        // ProgressRecord defines no equality of its own, so the two instances are compared through
        // their JSON text.
        Assert.Equal(JsonRecord.Write(original), JsonRecord.Write(copy));

        // frozen and PrivateSet are present in the text yet keep 4 and 8. The list is replaced,
        // not extended: Single would throw on [1,2,5].
        Assert.True(JsonRecord.TryRead<MixedRecord>("{\"first\":3,\"frozen\":9,\"PrivateSet\":9,\"Second\":\"x\",\"items\":[5]}", out var mixed, out _));
        Assert.Equal((3, 4, 8, "x", 5), (mixed.first, mixed.frozen, mixed.PrivateSet, mixed.Second, mixed.items.Single()));
    }

    /// <summary>
    /// The second value is a fragment the error must contain, either a position or a member path.
    /// An unclosed text of 14 characters is reported one past its end, at column 15. 99999999999 is
    /// a whole number but exceeds int.MaxValue, 2147483647. In the last row é and ✓ take five UTF-8
    /// bytes but two columns, so x is at 23, not 26.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "", "line 1, column 1:" },
        { "not json", "line 1, column 2:" },
        { "null", "null" },
        { "[1,2]", "line 1, column 2:" },
        { "{\"failCount\":1", "line 1, column 15:" },
        { "{\"failCount\":\"3\"}", "$.failCount" },
        { "{\"failCount\":1.5}", "$.failCount" },
        { "{\"failCount\":99999999999}", "$.failCount" },
        { "{\"firstOpen\":1}", "$.firstOpen" },
        // Positions are 1-based and count characters, not bytes.
        { "{\n  \"failCount\": x\n}", "line 2, column 16:" },
        { "{\"é✓\":1, \"failCount\": x}", "line 1, column 23:" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableTextGivesAFreshRecordAndALocatedReason(string json, string expectedInError)
    {
        Assert.False(JsonRecord.TryRead<UserRecord>(json, out var record, out var error));
        // Values seen before the fault must not leak out: the unclosed text holds failCount 1, yet
        // the record shows 0.
        Assert.Equal((0, 0, true), (record.failCount, record.appOpenCount, record.firstOpen));
        Assert.NotNull(error);
        Assert.Contains(expectedInError, error, StringComparison.Ordinal);
        // System.Text.Json puts this word in its own messages with a zero-based byte offset, which
        // would contradict the 1-based character position.
        Assert.DoesNotContain("BytePositionInLine", error, StringComparison.Ordinal);
    }
}
