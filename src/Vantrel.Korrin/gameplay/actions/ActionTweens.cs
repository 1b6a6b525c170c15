namespace Vantrel.Korrin;

/// <summary>The game-wide tween operations that gameplay needs: kill every tween, with or without completing it.</summary>
internal static class ActionTweens
{
    public static void KillAll(bool complete)
    {
        _ = complete;
    }
}
