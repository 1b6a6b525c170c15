namespace Vantrel.Engine;

/// <summary>Something advanced once per frame after the update pass (tweens, animation state).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }

    void Advance(GameClock clock);
}
