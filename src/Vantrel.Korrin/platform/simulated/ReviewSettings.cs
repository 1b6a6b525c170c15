using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;

namespace Vantrel.Core.Simulated;

/// <summary>
/// How the simulated store review service behaves, so that QA can see both paths: a request answers
/// after <see cref="RequestDelaySeconds"/> of real time, with <see cref="ErrorCode"/> when
/// <see cref="FailRequest"/> is set. Read from "review.json" in the data folder; a missing file or key
/// keeps the default, and a bad value is reported as "file:line:column: error: …" and ignored.
/// </summary>
public sealed record ReviewSettings
{
    public const string FileName = "review.json";

    /// <summary>Every request ends with <see cref="ErrorCode"/> and no ticket.</summary>
    public bool FailRequest { get; init; }

    /// <summary>The error code of a failed request; never zero.</summary>
    public int ErrorCode { get; init; } = ReviewErrorCodes.ServiceUnavailable;

    /// <summary>Real seconds before a request answers.</summary>
    public double RequestDelaySeconds { get; init; } = 0.6;

    /// <summary>The command line's switch on top of the file: make every request fail.</summary>
    public ReviewSettings WithOverrides(bool failRequest) => failRequest ? this with { FailRequest = true } : this;

    /// <summary>Reads "review.json" from <paramref name="dataFolder"/>; the defaults when there is none.</summary>
    public static ReviewSettings Load(string dataFolder, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Join(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new ReviewSettings();
        }

        if (InputFile.TryReadText(path, InputFile.MaxJsonBytes, out string? unreadable) is not { } text)
        {
            log.Engine(LogLevel.Error, $"{path}: error: {unreadable}; the default review settings apply");
            return new ReviewSettings();
        }

        return Parse(text, path, log);
    }

    /// <summary>Reads settings from JSON text; <paramref name="fileName"/> names it in error messages.</summary>
    public static ReviewSettings Parse(string json, string fileName, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var settings = new ReviewSettings();
        var reader = new JsonFileReader(fileName, "; the default is kept");
        JNode? root = reader.ParseDocument(json);
        if (root is null)
        {
            log.Engine(LogLevel.Error, reader.Errors[0] + "; the default review settings apply");
            return settings;
        }

        if (root.Kind != JKind.Object || root.Members is null)
        {
            log.Engine(LogLevel.Error, new LoadError(fileName, root.Line, root.Column, "expected an object of review settings").ToString());
            return settings;
        }

        foreach ((string key, JNode value) in root.Members)
        {
            switch (key)
            {
                case "failRequest":
                    settings = reader.ExpectBool(value, key) is { } fail ? settings with { FailRequest = fail } : settings;
                    break;
                case "errorCode" when value.IsNumber && value.Number == Math.Floor(value.Number) && value.Number != 0 && Math.Abs(value.Number) <= int.MaxValue:
                    settings = settings with { ErrorCode = (int)value.Number };
                    break;
                case "requestDelaySeconds" when value.IsNumber && value.Number is >= 0 and <= 60:
                    settings = settings with { RequestDelaySeconds = value.Number };
                    break;
                case "errorCode":
                    reader.Error(value, $"errorCode: expected a whole number other than 0, found {value.Describe()}; the default is kept");
                    break;
                case "requestDelaySeconds":
                    reader.Error(value, $"requestDelaySeconds: expected seconds from 0 to 60, found {value.Describe()}; the default is kept");
                    break;
                default:
                    reader.Error(value, $"unknown review setting '{key}'; ignored");
                    break;
            }
        }

        foreach (LoadError e in reader.Errors)
        {
            log.Engine(LogLevel.Error, e.ToString());
        }

        return settings;
    }
}
