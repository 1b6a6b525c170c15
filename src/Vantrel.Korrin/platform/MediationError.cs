namespace Vantrel.Core;

/// <summary>Why a load or a show failed.</summary>
public sealed record MediationError(int Code, string Message);
