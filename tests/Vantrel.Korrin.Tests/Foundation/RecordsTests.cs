/*
 * Pins the JSON form of the saved UserData and LevelData records, and what happens to text that
 * cannot be read. The earlier tests call JsonRecord directly on strings; the last goes through
 * StoredRecords with the test game's store and log, which also sets the bad text aside and reports
 * it.
 */
using Vantrel.Core;
using Vantrel.Engine.Storage;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class RecordsTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void NewRecordsAreWrittenInTheStoredForm()
    {
        // Whole strings are compared, so member order and the lack of spaces are part of the
        // stored form.
        Assert.Equal("""{"failCount":0,"appOpenCount":0,"firstOpen":true}""", JsonRecord.Write(new UserData()));
        Assert.Equal(
            """{"LastProcessing":0,"Current":0,"LastWin":-1,"Count":0,"MaxStageIndex":0,"playedStageIndex":0}""",
            JsonRecord.Write(new LevelData()));
    }

    [Fact]
    public void StoredRecordsReadBackFieldByField()
    {
        Assert.True(JsonRecord.TryRead("""{"failCount":7,"appOpenCount":3,"firstOpen":false}""", out UserData user, out _));
        Assert.Equal((7, 3, false), (user.failCount, user.appOpenCount, user.firstOpen));

        // The six numbers all differ, so two members read into each other's place would show up.
        const string level = """{"LastProcessing":4,"Current":2,"LastWin":3,"Count":10,"MaxStageIndex":53,"playedStageIndex":54}""";
        Assert.True(JsonRecord.TryRead(level, out LevelData data, out _));
        Assert.Equal((4, 2, 3, 10, 53, 54), (data.LastProcessing, data.Current, data.LastWin, data.Count, data.MaxStageIndex, data.playedStageIndex));
        Assert.Equal(level, JsonRecord.Write(data));
    }

    [Fact]
    public void MembersAreFoundByNameWhateverTheirOrderAndSpacing()
    {
        const string text = """
            {
              "firstOpen" : false,
              "failCount" : 12
            }
            """;

        Assert.True(JsonRecord.TryRead(text, out UserData user, out _));
        Assert.Equal((12, 0, false), (user.failCount, user.appOpenCount, user.firstOpen));
        Assert.Equal("""{"failCount":12,"appOpenCount":0,"firstOpen":false}""", JsonRecord.Write(user));
    }

    [Fact]
    public void MissingMembersKeepTheDefaultsOfANewRecord()
    {
        Assert.True(JsonRecord.TryRead("""{"failCount":2}""", out UserData user, out _));
        // firstOpen stays true because missing members keep the new record's values, not the
        // type's zero. The next read shows the same for LastWin and that an unknown member is
        // ignored.
        Assert.Equal((2, 0, true), (user.failCount, user.appOpenCount, user.firstOpen));

        Assert.True(JsonRecord.TryRead("""{"Current":5,"somethingElse":1}""", out LevelData level, out _));
        Assert.Equal(5, level.Current);
        Assert.Equal(-1, level.LastWin);
    }

    /// <summary>
    /// The last row is valid JSON but holds no record, so it must fail like the broken ones.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"failCount":"many"}""")]
    [InlineData("""{"failCount":1,""")]
    [InlineData("null")]
    public void UnreadableStoredTextIsKeptAsideAndReported(string text)
    {
        _game.Store.SetString(SectionSettings.UserDataKey, text);

        bool read = StoredRecords.TryRead(_game.Store, _game.Log, SectionSettings.UserDataKey, out UserData user);

        Assert.False(read);
        // A failed read still hands back a whole new record: the cut-off row's failCount of 1 does
        // not leak through.
        Assert.Equal((0, 0, true), (user.failCount, user.appOpenCount, user.firstOpen));
        // "absent" differs from the text of each row, so a copy that was never written cannot
        // pass.
        Assert.Equal(text, _game.Store.GetString("Data.bad", "absent"));
        Assert.True(_game.EngineLogMentions("Data: error: unreadable saved record"));
    }
}
