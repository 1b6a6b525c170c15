namespace Vantrel.Engine.Diagnostics;

/// <summary>Severity of a log message; written as the first word of its line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
