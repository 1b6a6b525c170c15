namespace Vantrel.Engine.Tweening;

/// <summary>Finds (or makes and registers) the tween runner of a world.</summary>
public static class Tweens
{
    public static TweenRunner For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        TweenRunner? runner = world.GetSystem<TweenRunner>();
        if (runner is null)
        {
            runner = new TweenRunner(world);
            world.AddSystem(runner);
        }

        return runner;
    }

    /// <summary>The runner of the world a component lives in.</summary>
    public static TweenRunner For(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return For(component.World);
    }
}
