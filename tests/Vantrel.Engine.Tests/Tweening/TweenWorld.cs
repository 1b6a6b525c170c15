using System.Numerics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Tweening;

namespace Vantrel.Engine.Tests.Tweening;

/// <summary>A world on the deterministic host (60 frames a second) with its tween runner.</summary>
internal sealed class TweenWorld
{
    public TweenWorld()
    {
        Host = new DeterministicHost(World) { Render = false };
        Tweens = Vantrel.Engine.Tweening.Tweens.For(World);
    }

    public World World { get; } = new();

    public DeterministicHost Host { get; }

    public TweenRunner Tweens { get; }

    public Transform Object(string name = "thing", float x = 0f, float y = 0f)
    {
        var go = new GameObject(World, name);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        return go.Transform;
    }

    /// <summary>One frame with a chosen delta (the host's own frames are 1/60 s).</summary>
    public void Step(float seconds) => World.Step(seconds);
}
