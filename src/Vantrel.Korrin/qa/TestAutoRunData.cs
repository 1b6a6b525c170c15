namespace Vantrel.Korrin;

/// <summary>
/// What the repeat mode's next-stage button hands to the play-through of the reloaded test scene.
/// Process-wide, so it outlives the scene that set it.
/// </summary>
public static class TestAutoRunData
{
    /// <summary>The button was pressed: the next play-through takes the level and stage below.</summary>
    public static bool OnNextStage;

    /// <summary>Level to repeat, counted from 1; -1 until the button sets it.</summary>
    public static int repeatLevelId = -1;

    /// <summary>Stage to repeat, counted from 1; -1 until the button sets it.</summary>
    public static int repeatStageId = -1;

    /// <summary>Back to the values of a fresh process.</summary>
    public static void Reset()
    {
        OnNextStage = false;
        repeatLevelId = -1;
        repeatStageId = -1;
    }
}
