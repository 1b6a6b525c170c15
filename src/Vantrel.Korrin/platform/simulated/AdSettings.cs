using System.Globalization;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;

namespace Vantrel.Core.Simulated;

/// <summary>
/// Everything the simulated ad services and the ad managers read: the deployment's account and unit ids,
/// and every rate and delay of the simulation, so that QA can force each path. Read from "ads.json" in
/// the data folder; a missing file, a missing key or a bad value keeps the default, and each bad value
/// is reported once as "file:line:column: error: …". The ids shipped here are placeholders of the right
/// form, not an account.
/// </summary>
public sealed record AdSettings
{
    public const string FileName = "ads.json";

    // --- the deployment ---

    /// <summary>Mediation SDK key: 86 characters of letters, digits, "-" and "_".</summary>
    public string SdkKey { get; init; } = "TEST-SDK-KEY-0000000000000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>Interstitial unit: 16 lowercase hexadecimal digits.</summary>
    public string InterstitialUnitId { get; init; } = "00000000000000a1";

    /// <summary>Rewarded unit: 16 lowercase hexadecimal digits.</summary>
    public string RewardedUnitId { get; init; } = "00000000000000b2";

    /// <summary>Banner unit: 16 lowercase hexadecimal digits.</summary>
    public string BannerUnitId { get; init; } = "00000000000000c3";

    /// <summary>The three app-open units, tried in this order: "ca-app-pub-", 16 digits, "/", 10 digits.</summary>
    public IReadOnlyList<string> AppOpenUnitIds { get; init; } = DefaultAppOpenUnitIds;

    // One shared list, so that two default settings compare equal.
    private static readonly IReadOnlyList<string> DefaultAppOpenUnitIds = Array.AsReadOnly(
    [
        "ca-app-pub-0000000000000000/0000000001",
        "ca-app-pub-0000000000000000/0000000002",
        "ca-app-pub-0000000000000000/0000000003",
    ]);

    /// <summary>Test device registered outside production: 32 uppercase hexadecimal digits.</summary>
    public string TestDeviceId { get; init; } = "00000000000000000000000000000000";

    // --- the simulated mediation service ---

    /// <summary>Share of full-screen and banner loads that fill (0-1).</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Share of shows that fail to display (0-1).</summary>
    public double DisplayFailRate { get; init; } = 0.02;

    /// <summary>The ad network cannot be reached: every load fails with a network error.</summary>
    public bool NetworkOff { get; init; }

    /// <summary>Loads answer after a real-time wait drawn between these two (seconds).</summary>
    public double LoadDelayMinSeconds { get; init; } = 1.0;

    public double LoadDelayMaxSeconds { get; init; } = 3.0;

    /// <summary>Real seconds the service takes to initialise.</summary>
    public double SdkInitSeconds { get; init; } = 0.5;

    /// <summary>Seconds before an interstitial may be closed.</summary>
    public double InterstitialCloseSeconds { get; init; } = 3.0;

    /// <summary>Seconds a rewarded video must be watched to earn its reward.</summary>
    public double RewardedSeconds { get; init; } = 5.0;

    /// <summary>Seconds between two banner loads.</summary>
    public double BannerRefreshSeconds { get; init; } = 30.0;

    /// <summary>Each paid impression earns a revenue drawn between these two (US dollars).</summary>
    public double RevenueMin { get; init; } = 0.002;

    public double RevenueMax { get; init; } = 0.03;

    /// <summary>Country code of the service's configuration.</summary>
    public string CountryCode { get; init; } = "US";

    // --- the simulated app-open service ---

    public double AppOpenFillRate { get; init; } = 0.9;

    public double AppOpenPresentFailRate { get; init; } = 0.02;

    /// <summary>Seconds before an app-open ad may be closed.</summary>
    public double AppOpenCloseSeconds { get; init; } = 1.0;

    /// <summary>Reads "ads.json" from <paramref name="dataFolder"/>; the defaults when there is none.</summary>
    public static AdSettings Load(string dataFolder, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Join(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new AdSettings();
        }

        if (InputFile.TryReadText(path, InputFile.MaxJsonBytes, out string? unreadable) is not { } text)
        {
            log.Engine(LogLevel.Error, $"{path}: error: {unreadable}; the default ad settings apply");
            return new AdSettings();
        }

        return Parse(text, path, log);
    }

    /// <summary>Reads settings from JSON text; <paramref name="fileName"/> names it in error messages.</summary>
    public static AdSettings Parse(string json, string fileName, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var settings = new AdSettings();
        var reader = new Reader(fileName);
        JNode? root = reader.ParseDocument(json);
        if (root is null)
        {
            log.Engine(LogLevel.Error, reader.Errors[0] + "; the default ad settings apply");
            return settings;
        }

        if (root.Kind != JKind.Object || root.Members is null)
        {
            log.Engine(LogLevel.Error, new LoadError(fileName, root.Line, root.Column, "expected an object of ad settings").ToString());
            return settings;
        }

        foreach ((string key, JNode value) in root.Members)
        {
            settings = key switch
            {
                "sdkKey" => reader.Id(value, IdForms.IsSdkKey, "86 letters, digits, '-' or '_'") is { } v ? settings with { SdkKey = v } : settings,
                "interstitialUnitId" => reader.Id(value, IdForms.IsUnitId, "16 lowercase hexadecimal digits") is { } v ? settings with { InterstitialUnitId = v } : settings,
                "rewardedUnitId" => reader.Id(value, IdForms.IsUnitId, "16 lowercase hexadecimal digits") is { } v ? settings with { RewardedUnitId = v } : settings,
                "bannerUnitId" => reader.Id(value, IdForms.IsUnitId, "16 lowercase hexadecimal digits") is { } v ? settings with { BannerUnitId = v } : settings,
                "appOpenUnitIds" => reader.AppOpenUnits(value) is { } v ? settings with { AppOpenUnitIds = v } : settings,
                "testDeviceId" => reader.Id(value, IdForms.IsTestDeviceId, "32 uppercase hexadecimal digits") is { } v ? settings with { TestDeviceId = v } : settings,
                "fillRate" => reader.Rate(value) is { } v ? settings with { FillRate = v } : settings,
                "displayFailRate" => reader.Rate(value) is { } v ? settings with { DisplayFailRate = v } : settings,
                "networkOff" => reader.Bool(value) is { } v ? settings with { NetworkOff = v } : settings,
                "loadDelayMinSeconds" => reader.Seconds(value) is { } v ? settings with { LoadDelayMinSeconds = v } : settings,
                "loadDelayMaxSeconds" => reader.Seconds(value) is { } v ? settings with { LoadDelayMaxSeconds = v } : settings,
                "sdkInitSeconds" => reader.Seconds(value) is { } v ? settings with { SdkInitSeconds = v } : settings,
                "interstitialCloseSeconds" => reader.Seconds(value) is { } v ? settings with { InterstitialCloseSeconds = v } : settings,
                "rewardedSeconds" => reader.Seconds(value) is { } v ? settings with { RewardedSeconds = v } : settings,
                "bannerRefreshSeconds" => reader.Seconds(value, minimum: 1) is { } v ? settings with { BannerRefreshSeconds = v } : settings,
                "revenueMin" => reader.Money(value) is { } v ? settings with { RevenueMin = v } : settings,
                "revenueMax" => reader.Money(value) is { } v ? settings with { RevenueMax = v } : settings,
                "countryCode" => reader.Id(value, IdForms.IsCountryCode, "two uppercase letters") is { } v ? settings with { CountryCode = v } : settings,
                "appOpenFillRate" => reader.Rate(value) is { } v ? settings with { AppOpenFillRate = v } : settings,
                "appOpenPresentFailRate" => reader.Rate(value) is { } v ? settings with { AppOpenPresentFailRate = v } : settings,
                "appOpenCloseSeconds" => reader.Seconds(value) is { } v ? settings with { AppOpenCloseSeconds = v } : settings,
                _ => reader.Unknown(key, value, settings),
            };
        }

        if (settings.LoadDelayMaxSeconds < settings.LoadDelayMinSeconds)
        {
            reader.Error(root, "loadDelayMaxSeconds is below loadDelayMinSeconds; both are taken as the smaller");
            settings = settings with { LoadDelayMaxSeconds = settings.LoadDelayMinSeconds };
        }

        if (settings.RevenueMax < settings.RevenueMin)
        {
            reader.Error(root, "revenueMax is below revenueMin; both are taken as the smaller");
            settings = settings with { RevenueMax = settings.RevenueMin };
        }

        foreach (LoadError e in reader.Errors)
        {
            log.Engine(LogLevel.Error, e.ToString());
        }

        return settings;
    }

    /// <summary>
    /// The command line's overrides on top of the file: a fill rate and a display failure rate (0-1) when
    /// given, and the ad network switched off when asked. Rates outside 0-1 are refused.
    /// </summary>
    public AdSettings WithOverrides(double? fillRate, double? displayFailRate, bool noAdNetwork)
    {
        AdSettings s = this;
        if (fillRate is { } fill)
        {
            s = s with { FillRate = CheckRate(fill, nameof(fillRate)), AppOpenFillRate = CheckRate(fill, nameof(fillRate)) };
        }

        if (displayFailRate is { } fail)
        {
            s = s with { DisplayFailRate = CheckRate(fail, nameof(displayFailRate)), AppOpenPresentFailRate = CheckRate(fail, nameof(displayFailRate)) };
        }

        return noAdNetwork ? s with { NetworkOff = true } : s;
    }

    private static double CheckRate(double value, string name) =>
        value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(name, value, "a rate lies between 0 and 1");

    private sealed class Reader(string file) : JsonFileReader(file, "; the default is kept")
    {
        public string? Id(JNode value, Func<string, bool> form, string expected)
        {
            if (value.Kind == JKind.String && value.Text is { } text && form(text))
            {
                return text;
            }

            Report(value, $"expected {expected}, found {value.Describe()}; the default is kept");
            return null;
        }

        public IReadOnlyList<string>? AppOpenUnits(JNode value)
        {
            if (value.Kind == JKind.Array && value.Items is { Count: 3 } items)
            {
                var ids = new List<string>(3);
                foreach (JNode item in items)
                {
                    if (Id(item, IdForms.IsAppOpenUnitId, "an app-open unit id: \"ca-app-pub-\", 16 digits, \"/\", 10 digits") is not { } id)
                    {
                        return null;
                    }

                    ids.Add(id);
                }

                return ids;
            }

            Report(value, $"expected an array of 3 app-open unit ids, found {value.Describe()}; the default is kept");
            return null;
        }

        public double? Rate(JNode value) => Number(value, 0, 1, "a rate between 0 and 1");

        public double? Seconds(JNode value, double minimum = 0) =>
            Number(value, minimum, 86_400, string.Create(CultureInfo.InvariantCulture, $"seconds from {minimum} to 86400"));

        public double? Money(JNode value) => Number(value, 0, 100, "US dollars between 0 and 100");

        public bool? Bool(JNode value) => ExpectBool(value);

        public AdSettings Unknown(string key, JNode value, AdSettings settings)
        {
            Report(value, $"unknown ad setting \"{key}\", ignored");
            return settings;
        }

        private double? Number(JNode value, double min, double max, string expected)
        {
            if (value.IsNumber && value.Number >= min && value.Number <= max && double.IsFinite(value.Number))
            {
                return value.Number;
            }

            Report(value, $"expected {expected}, found {value.Describe()}; the default is kept");
            return null;
        }

        private void Report(JNode at, string message) => Error(at, message);
    }
}
