/*
 * Checks how ad settings are built from defaults, a JSON file and command-line overrides. File
 * tests write into a temporary folder through LoadText, then look at both the returned settings
 * and the messages gathered in the log. A single bad value costs only that value, while text that
 * cannot be read as a settings object costs the whole file.
 */
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.Ads;

public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so folder and log start empty and the
    /// error counts below belong to one load.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new(null);

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private AdSettings LoadText(string json)
    {
        File.WriteAllText(Path.Join(_folder, AdSettings.FileName), json);
        return AdSettings.Load(_folder, _log);
    }

    [Fact]
    public void WithoutAFileTheDefaultsArePlaceholdersOfTheDocumentedForms()
    {
        AdSettings s = AdSettings.Load(_folder, _log);

        // Compares by value, so the loaded settings must match freshly built ones although they
        // are separate results.
        Assert.Equal(new AdSettings(), s);
        Assert.Equal(0.9, s.FillRate);
        Assert.Equal(0.02, s.DisplayFailRate);
        Assert.True(IdForms.IsSdkKey(s.SdkKey));
        Assert.True(IdForms.IsUnitId(s.InterstitialUnitId) && IdForms.IsUnitId(s.RewardedUnitId) && IdForms.IsUnitId(s.BannerUnitId));
        Assert.Equal(3, s.AppOpenUnitIds.Count);
        Assert.All(s.AppOpenUnitIds, id => Assert.True(IdForms.IsAppOpenUnitId(id)));
        Assert.True(IdForms.IsTestDeviceId(s.TestDeviceId));
        Assert.Empty(_log.RecentEngineMessages);
    }

    [Fact]
    public void TheFileSetsRatesDelaysAndIdsAndEachBadValueIsReportedWhereItStands()
    {
        // Three entries are wrong: a rate of 1.5, a unit id in capitals and the misspelt
        // "fillRat". Equal minimum and maximum delays are accepted.
        AdSettings s = LoadText("""
            {
              "fillRate": 0.25,
              "displayFailRate": 1.5,
              "networkOff": true,
              "loadDelayMinSeconds": 2,
              "loadDelayMaxSeconds": 2,
              "interstitialUnitId": "0123456789abcdef",
              "rewardedUnitId": "0123456789ABCDEF",
              "appOpenUnitIds": ["ca-app-pub-1234567890123456/1234567890", "ca-app-pub-1234567890123456/1234567891", "ca-app-pub-1234567890123456/1234567892"],
              "testDeviceId": "0123456789ABCDEF0123456789ABCDEF",
              "fillRat": 1
            }
            """);

        Assert.Equal(0.25, s.FillRate);
        // A refused value falls back to its default while its neighbours in the file still apply.
        Assert.Equal(new AdSettings().DisplayFailRate, s.DisplayFailRate);
        Assert.True(s.NetworkOff);
        Assert.Equal(2, s.LoadDelayMinSeconds);
        Assert.Equal("0123456789abcdef", s.InterstitialUnitId);
        Assert.Equal(new AdSettings().RewardedUnitId, s.RewardedUnitId);
        Assert.Equal("ca-app-pub-1234567890123456/1234567892", s.AppOpenUnitIds[2]);
        Assert.Equal("0123456789ABCDEF0123456789ABCDEF", s.TestDeviceId);

        string file = Path.Join(_folder, AdSettings.FileName);
        IReadOnlyList<string> errors = _log.RecentEngineMessages;
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains(file + ":3:22: error: expected a rate between 0 and 1", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains(file + ":8:21: error: expected 16 lowercase hexadecimal digits", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("unknown ad setting \"fillRat\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are a cut-off object, an array, empty text, a trailing comma and an escaped lone
    /// surrogate. In the trailing-comma case the valid 0.5 before the error must be dropped too.
    /// </summary>
    [Theory]
    [InlineData("{ \"fillRate\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{ \"fillRate\": 0.5, }")]
    [InlineData("{ \"countryCode\": \"\\ud800\" }")]
    public void A_file_that_is_not_an_object_of_settings_leaves_the_defaults_with_one_error(string json)
    {
        Assert.Equal(new AdSettings(), LoadText(json));
        Assert.Single(_log.RecentEngineMessages);
    }

    [Fact]
    public void CommandLineOverridesApplyOnTopAndRefuseRatesOutsideZeroToOne()
    {
        AdSettings s = new AdSettings().WithOverrides(fillRate: 0, displayFailRate: 1, noAdNetwork: true);

        // One override sets the rate for both ad services: 0 reaches the app-open fill rate as
        // well, and 1 the app-open presentation failure rate. Both ends of the range are allowed.
        Assert.Equal(0, s.FillRate);
        Assert.Equal(0, s.AppOpenFillRate);
        Assert.Equal(1, s.DisplayFailRate);
        Assert.Equal(1, s.AppOpenPresentFailRate);
        Assert.True(s.NetworkOff);
        // Null rates and a false switch leave the settings as they were.
        Assert.Equal(new AdSettings(), new AdSettings().WithOverrides(null, null, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AdSettings().WithOverrides(1.2, null, false));
    }
}
