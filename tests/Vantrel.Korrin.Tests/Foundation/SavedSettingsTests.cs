/*
 * Pins how the static SectionSettings maps settings to keys and values in the running world's
 * store. Tests write the store and read the property, or the other way round, so key names and
 * stored forms are fixed from both sides. The last test puts a world with a throwing store in
 * GameHost.World to show that a refused write does not reach the caller as an exception.
 */
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Storage;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class SavedSettingsTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        // A missing key is not the same as a stored 0: sound is on with nothing stored, while a
        // stored 0 reads as off in the flag test.
        Assert.True(SectionSettings.SoundEnable);
        Assert.True(SectionSettings.MusicEnable);
        Assert.False(SectionSettings.HasRate);
        Assert.Equal(180f, SectionSettings.OptionPosY);
        Assert.Equal("English", SectionSettings.CurrentLanguage);
        Assert.False(SectionSettings.HasWatchedStory(0));
        Assert.False(SectionSettings.HasWatchedStory(12));
        Assert.False(SectionSettings.HasUserData());
        Assert.False(SectionSettings.HasLevelData());
        Assert.Equal("", SectionSettings.UserData);
    }

    /// <summary>
    /// The rows with 2, -1 and 7 rule out a "non-zero means true" reading.
    /// </summary>
    public static TheoryData<string, int, bool> StoredFlags => new()
    {
        { SectionSettings.SoundKey, 1, true },
        { SectionSettings.SoundKey, 0, false },
        { SectionSettings.SoundKey, 2, false },
        { SectionSettings.MusicKey, -1, false },
        { SectionSettings.RateKey, 1, true },
        { SectionSettings.RateKey, 2, false },
        { "StoryIntro_3", 1, true },
        { "StoryIntro_3", 7, false },
    };

    [Theory]
    [MemberData(nameof(StoredFlags))]
    public void AFlagIsTrueOnlyWhenTheStoredIntIsOne(string key, int stored, bool expected)
    {
        // Written straight to the store, because the bool properties could not produce values such
        // as 2 or 7.
        _game.Store.SetInt(key, stored);

        // The default arm serves the StoryIntro_3 rows, hence the fixed 3. A row for another key
        // needs an arm of its own, or it would be read as story 3.
        bool read = key switch
        {
            SectionSettings.SoundKey => SectionSettings.SoundEnable,
            SectionSettings.MusicKey => SectionSettings.MusicEnable,
            SectionSettings.RateKey => SectionSettings.HasRate,
            _ => SectionSettings.HasWatchedStory(3),
        };

        Assert.Equal(expected, read);
    }

    [Fact]
    public void FlagsAreWrittenAsOneAndZeroUnderTheirKeys()
    {
        SectionSettings.SoundEnable = false;
        SectionSettings.MusicEnable = true;
        SectionSettings.HasRate = true;
        Assert.True(SectionSettings.SetWatchedStory(12));

        // Keys are spelled out so that a renamed one, which would lose players' saved values,
        // fails here. The default of -9 is neither flag value, so an unwritten key fails too.
        Assert.Equal(0, _game.Store.GetInt("SoundEnable", -9));
        Assert.Equal(1, _game.Store.GetInt("MusicEnable", -9));
        Assert.Equal(1, _game.Store.GetInt("RateKey", -9));
        Assert.Equal(1, _game.Store.GetInt("StoryIntro_12", -9));
        Assert.True(SectionSettings.HasWatchedStory(12));
        // StoryIntro_1 is a prefix of StoryIntro_12, and the two must stay separate.
        Assert.False(SectionSettings.HasWatchedStory(1));
    }

    [Fact]
    public void PlainValuesAreKeptUnderTheirKeys()
    {
        SectionSettings.OptionPosY = 260f;
        SectionSettings.CurrentLanguage = "Deutsch";
        SectionSettings.UserData = "{}";

        Assert.Equal(260f, _game.Store.GetFloat("OptionPosY"));
        Assert.Equal("Deutsch", _game.Store.GetString("CurrentLanguageKey"));
        Assert.True(SectionSettings.HasUserData());
        Assert.Equal("{}", _game.Store.GetString("Data"));
    }

    [Fact]
    public void AFlagWriteTheStoreRefusesReportsFalseInsteadOfFailing()
    {
        var world = new World(new EngineServices { Store = new RefusingStore() });
        // The settings are static and find their store through the current world, so the swap is
        // enough to redirect them.
        GameHost.World = world;

        // These two methods return the outcome, so a caller who needs to know whether the flag was
        // saved should use them and not the property.
        Assert.False(SectionSettings.SetWatchedStory(1));
        Assert.False(SectionSettings.SetFlag(SectionSettings.SoundKey, false));
        SectionSettings.HasRate = true; // the property swallows the failure too
    }

    /// <summary>
    /// Reads answer with the caller's default and only the three setters throw, so the failure
    /// comes from the write itself and not from a read or a flush.
    /// </summary>
    private sealed class RefusingStore : IKeyValueStore
    {
        public bool IsDirty => false;

        public bool HasKey(string key) => false;

        public int GetInt(string key, int defaultValue = 0) => defaultValue;

        public float GetFloat(string key, float defaultValue = 0) => defaultValue;

        public string GetString(string key, string defaultValue = "") => defaultValue;

        public void SetInt(string key, int value) => throw new IOException("disk full");

        public void SetFloat(string key, float value) => throw new IOException("disk full");

        public void SetString(string key, string value) => throw new IOException("disk full");

        public void DeleteKey(string key)
        {
        }

        public void Flush()
        {
        }
    }
}
