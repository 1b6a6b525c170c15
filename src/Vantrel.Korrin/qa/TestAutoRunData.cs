namespace Vantrel.Korrin;

/// <summary>
/// What the repeat mode's next-stage button hands to the play-through of the reloaded test scene.
/// Kept by the world, so it outlives the scene that set it.
/// </summary>
public sealed class TestAutoRunData
{
    /// <summary>The button was pressed: the next play-through takes the level and stage below.</summary>
    public bool OnNextStage;

    /// <summary>Level to repeat, counted from 1; -1 until the button sets it.</summary>
    public int repeatLevelId = -1;

    /// <summary>Stage to repeat, counted from 1; -1 until the button sets it.</summary>
    public int repeatStageId = -1;

    /// <summary>The running world's data.</summary>
    public static TestAutoRunData Current => GameHost.Service<TestAutoRunData>();
}
