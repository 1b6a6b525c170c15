namespace Vantrel.Core;

/// <summary>Why an app-open load or presentation failed.</summary>
public sealed record AppOpenError(int Code, string Message);
