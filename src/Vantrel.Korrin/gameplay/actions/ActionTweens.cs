using Vantrel.Core;
using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

/// <summary>The game-wide tween operations gameplay needs: end every tween, with or without completing it.</summary>
internal static class ActionTweens
{
    public static void KillAll(bool complete)
    {
        if (GameHost.WorldOrNull is { } world)
        {
            Tweens.For(world).KillAll(complete);
        }
    }
}
