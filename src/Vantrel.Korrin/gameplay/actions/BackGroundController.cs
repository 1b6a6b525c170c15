using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>Marks a level's background; it has no fields and no behaviour of its own.</summary>
public sealed class BackGroundController : Component;
