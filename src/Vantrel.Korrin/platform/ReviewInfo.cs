namespace Vantrel.Core;

/// <summary>The ticket a successful request hands out; a launch needs it.</summary>
public sealed record ReviewInfo(string Ticket);
