namespace Vantrel.Core;

/// <summary>A launched review flow; done when the player has left it. What they did is not told.</summary>
public sealed class ReviewLaunch : ReviewOperation;
